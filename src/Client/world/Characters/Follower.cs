using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Physics;
using GamePlay;
using LuaHost.References;

/// <summary>
/// Trails a target (a pet or a companion behind the leader): each physics step, outside its range it closes a
/// share of the gap proportional to the step time, so the approach slows as it nears; it tells the scripts when
/// it starts running (1) and comes to rest (0). A target that has been destroyed is not followed (said once).
/// </summary>
public class Follower : Behaviour
{
    public const int Running = 1;
    public const int Idle = 0;

    public GameObject? m_FollowTo;
    [DoNotClone] public CharacterController? m_CharacterCtrl;
    public float m_FollowRange;
    public float m_FollowerMoveSpeed;
    [DoNotClone] public LuaFunction? runAndIdleChangeCallBack;
    [DoNotClone] public int m_State = Running;
    public bool m_EnabledFollower = true;
    [DoNotClone] public Transform? model;
    public int m_OrientationType;
    [DoNotClone] public int m_CurOrientationType;
    [DoNotClone] bool _saidTargetGone;

    protected override void Start()
    {
        m_CharacterCtrl = GetComponent<CharacterController>();
        model = CharacterFacing.FirstChild(transform);
    }

    /// <summary>Sets target, range, catch-up factor and facing mode, and switches following on.</summary>
    public void setFollowTo(GameObject? obj, float followRange, float followerMoveSpeed, int orientationType)
    {
        m_FollowTo = obj;
        m_FollowRange = followRange;
        m_FollowerMoveSpeed = followerMoveSpeed;
        m_OrientationType = orientationType;
        m_EnabledFollower = true;
        _saidTargetGone = false;
    }

    public void setFollowRange(float followRange) => m_FollowRange = followRange;

    public void setEnabled(bool value) => m_EnabledFollower = value;

    public void setRunAndIdleChangeCallBack(LuaFunction? func) => runAndIdleChangeCallBack = func;

    protected override void FixedUpdate()
    {
        if (!m_EnabledFollower || m_FollowTo is null) return;
        if (!EngineObject.IsAlive(m_FollowTo))
        {
            if (!_saidTargetGone) Log.Warning("Follower '" + name + "': its target is gone; it stands until it gets a new one");
            _saidTargetGone = true;
            return;
        }
        var here = transform.position;
        var target = m_FollowTo.transform.position;
        var gap = target - here;
        if (gap.Length() > m_FollowRange)
        {
            if (EngineObject.IsAlive(m_CharacterCtrl))
                m_CharacterCtrl!.Move(gap * Engine.Time.Time.deltaTime * m_FollowerMoveSpeed);
            FaceWhileRunning(gap);
            if (m_State == Idle)
            {
                m_State = Running;
                CharacterFacing.Call(runAndIdleChangeCallBack, Running, "Follower run and idle");
            }
        }
        else
        {
            if (m_OrientationType is CharacterFacing.Right or CharacterFacing.Left && m_CurOrientationType != m_OrientationType)
                ApplyFacing(m_OrientationType);
            if (m_State == Running)
            {
                m_State = Idle;
                CharacterFacing.Call(runAndIdleChangeCallBack, Idle, "Follower run and idle");
            }
        }
    }

    void FaceWhileRunning(Vector3 gap)
    {
        switch (m_OrientationType)
        {
            case CharacterFacing.Right:
                if (m_CurOrientationType != CharacterFacing.Right) ApplyFacing(CharacterFacing.Right);
                break;
            case CharacterFacing.Left:
                if (m_CurOrientationType != CharacterFacing.Left) ApplyFacing(CharacterFacing.Left);
                break;
            case 0:
                // Keeps the template's facing until a fixed mode has applied one.
                if (m_CurOrientationType == 0) break;
                ApplyFacing(Yaw(gap) >= 180f ? CharacterFacing.Left : CharacterFacing.Right);
                break;
        }
    }

    /// <summary>The yaw of the look rotation along the vector, in degrees from 0 to 360.</summary>
    static float Yaw(Vector3 direction)
    {
        float yaw = MathF.Atan2(direction.X, direction.Z) * (180f / MathF.PI);
        return yaw < 0f ? yaw + 360f : yaw;
    }

    void ApplyFacing(int facing)
    {
        CharacterFacing.Apply(model, facing);
        m_CurOrientationType = facing;
    }
}

using System.Numerics;
using Engine.Core;
using Engine.Physics;
using LuaHost.References;

namespace GamePlay;

/// <summary>
/// Walks one character on the ground plane through its character controller, at <see cref="m_Speed"/> units per
/// second, and flips its model (the first child) to face the way it walks; x = 0 counts as right.
/// </summary>
public class CharacterBase : Behaviour, IMovable
{
    /// <summary>Shorter direction vectors than this are treated as no direction at all.</summary>
    const float MinDirection = 0.00001f;

    [DoNotClone] public int m_OrientationType = CharacterFacing.Left;
    [DoNotClone] public CharacterController? m_CharacterController;
    [DoNotClone] public LuaFunction? m_MoveCallback;
    [DoNotClone] public LuaFunction? m_ChangeOrientationCallback;
    public float m_Speed;
    public bool m_EnableMove;
    [DoNotClone] public Transform? m_Body;

    public float Speed => m_Speed;

    protected override void Awake()
    {
        m_CharacterController = GetComponent<CharacterController>();
        m_Body = CharacterFacing.FirstChild(transform);
    }

    public void SetSpeed(float speed) => m_Speed = speed;

    public void EnableMove(bool flag) => m_EnableMove = flag;

    public virtual void SetMoveCallback(LuaFunction? callback) => m_MoveCallback = callback;

    public virtual void SetChangeOrientationCallback(LuaFunction? callback) => m_ChangeOrientationCallback = callback;

    public void Move2D(Vector2 movement) => Move(new Vector3(movement.X, 0f, movement.Y));

    /// <summary>
    /// One movement step: with a direction and movement allowed, turns toward it and walks along its ground part;
    /// otherwise stands (still falling under gravity).
    /// </summary>
    public virtual void Move(Vector3 movement)
    {
        var controller = m_CharacterController;
        bool canMove = EngineObject.IsAlive(controller);
        if (movement.Length() > 0f && m_EnableMove)
        {
            Turn(movement.X);
            var flat = new Vector3(movement.X, 0f, movement.Z);
            float length = flat.Length();
            var direction = length > MinDirection ? flat / length : Vector3.Zero;
            if (canMove) controller!.SimpleMove(direction * m_Speed);
        }
        else if (canMove) controller!.SimpleMove(Vector3.Zero);
    }

    void Turn(float x)
    {
        int facing = x >= 0f ? CharacterFacing.Right : CharacterFacing.Left;
        if (m_OrientationType == facing) return;
        CharacterFacing.Call(m_ChangeOrientationCallback, facing, "CharacterBase orientation");
        CharacterFacing.Apply(m_Body, facing);
        m_OrientationType = facing;
    }
}

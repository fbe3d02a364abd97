using Engine.Physics;

namespace GamePlay;

/// <summary>
/// A trigger owner for short hit windows: between switching its collider on and off it reports each collider's
/// enter at most once and its exit at most once. It starts switched off; switching off, or disabling the
/// component, forgets what it reported.
/// </summary>
public class FrameColliderController : CollisionObjectBase
{
    public HashSet<int> m_EnteredNames = new();
    public HashSet<int> m_ExitedNames = new();

    protected override void Awake()
    {
        base.Awake();
        m_EnteredNames = new HashSet<int>();
        m_ExitedNames = new HashSet<int>();
        EnableCollider(false);
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (other == null || !m_EnteredNames.Add(other.GetInstanceID())) return;
        base.OnTriggerEnter(other);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other == null || !m_ExitedNames.Add(other.GetInstanceID())) return;
        base.OnTriggerExit(other);
    }

    public override void EnableCollider(bool flag)
    {
        base.EnableCollider(flag);
        if (!flag) Forget();
    }

    protected override void OnDisable() => Forget();

    void Forget()
    {
        m_EnteredNames.Clear();
        m_ExitedNames.Clear();
    }
}

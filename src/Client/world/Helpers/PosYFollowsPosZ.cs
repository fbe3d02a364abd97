using System.Numerics;
using Engine.Core;

namespace ScriptApi;

/// <summary>
/// Sits on a child that marks its parent's ground point and keeps the parent's drawing depth (y) at that
/// point's z / -10 every frame, so objects higher up the screen draw behind those lower down.
/// </summary>
public class PosYFollowsPosZ : Behaviour
{
    [DoNotClone] public Transform? m_ParentTrans;

    protected override void Awake() => m_ParentTrans = transform.parent;

    protected override void Update()
    {
        if (!EngineObject.IsAlive(m_ParentTrans)) return;
        var parent = m_ParentTrans!.position;
        m_ParentTrans.position = new Vector3(parent.X, transform.position.Z / -10f, parent.Z);
    }
}

using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.UI;

/// <summary>
/// Mirrors its scroll view's position onto <see cref="m_TargetScrollRect"/>: each reported position change
/// sets the target's normalized position. Two views mirroring each other settle: a scroll view reports only
/// real moves, and a write of the position it already has moves nothing.
/// </summary>
public class SyncScrollRect : Behaviour
{
    public ScrollRect? m_TargetScrollRect;

    [DoNotClone] ScrollRect? m_Own;

    protected override void Start()
    {
        m_Own = GetComponent<ScrollRect>();
        if (m_Own == null)
        {
            Log.Warning("SyncScrollRect on '" + name + "': there is no scroll view on the object; it does nothing");
            return;
        }
        if (m_TargetScrollRect == null)
            Log.Warning("SyncScrollRect on '" + name + "': no target scroll view is set; it does nothing");
        m_Own.onValueChanged.AddListener(Mirror);
    }

    protected override void OnDestroy()
    {
        if (m_Own != null) m_Own.onValueChanged.RemoveListener(Mirror);
    }

    void Mirror(Vector2 position)
    {
        var target = m_TargetScrollRect;
        if (target != null) target.normalizedPosition = position;
    }
}

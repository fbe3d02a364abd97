using Engine.Core;
using Engine.Rendering;

namespace Engine.UI.Events;

/// <summary>
/// Finds what lies under a pointer for the event system. Each live, enabled ray caster is asked in turn by
/// <see cref="EventSystem.RaycastAll"/>, which sorts everything they found, front first.
/// </summary>
public abstract class BaseRaycaster : UIBehaviour
{
    [DoNotClone] BaseRaycaster? m_RootRaycaster;

    /// <summary>Appends this ray caster's hits for the pointer; must not clear the list.</summary>
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList);

    /// <summary>The camera the hits are seen through; null when they are in screen pixels.</summary>
    public abstract Camera? eventCamera { get; }

    /// <summary>For scripts that rank ray casters themselves; the event system's ordering uses each hit's own keys.</summary>
    public virtual int sortOrderPriority => int.MinValue;

    public virtual int renderOrderPriority => int.MinValue;

    /// <summary>The topmost ray caster at or above this one.</summary>
    public BaseRaycaster rootRaycaster
    {
        get
        {
            if (m_RootRaycaster is null || !IsAlive(m_RootRaycaster))
            {
                m_RootRaycaster = this;
                for (var t = transform._parent; t is not null; t = t._parent)
                    if (t.gameObject.GetComponent<BaseRaycaster>() is { } r) m_RootRaycaster = r;
            }
            return m_RootRaycaster;
        }
    }

    protected internal override void OnEnable() => RaycasterManager.AddRaycaster(this);

    protected internal override void OnDisable() => RaycasterManager.RemoveRaycaster(this);

    protected internal override void OnTransformParentChanged() => m_RootRaycaster = null;

    protected internal override void OnCanvasHierarchyChanged() => m_RootRaycaster = null;

    public override string ToString() => IsAlive(this) ? $"Name: {gameObject.name}\neventCamera: {eventCamera}\nsortOrderPriority: {sortOrderPriority}\nrenderOrderPriority: {renderOrderPriority}" : "null";
}

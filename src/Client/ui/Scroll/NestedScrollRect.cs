using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.UI;
using Engine.UI.Events;

/// <summary>
/// What the outer and the inner side of a nested vertical scroll pair share: the two scroll views, their
/// contents (at "View/Content" under each view), the content y at which each side hands the drag over,
/// and the last drag event seen. A side that cannot find its views, contents or partner logs once and
/// does nothing from then on.
/// </summary>
public abstract class NestedScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    internal const string ContentPath = "View/Content";

    public ScrollRect? outerScrollRect;
    public ScrollRect? innerScrollRect;
    public Transform? outerContent;
    public Transform? innerContent;
    /// <summary>The outer content's y past which the drag moves on into the inner list.</summary>
    public float outerCritical;
    /// <summary>The inner content's y below which the drag goes back to the outer view.</summary>
    public float innerCritical;
    /// <summary>The last drag event seen.</summary>
    [DoNotClone] public PointerEventData? tempPointerEventData;
    /// <summary>The inner side's component.</summary>
    public InnerScrollRect? innerController;

    [DoNotClone] bool m_Inert;

    /// <summary>True when the pair could not be put together; the component then does nothing.</summary>
    public bool IsInert => m_Inert;

    public abstract void OnBeginDrag(PointerEventData eventData);

    public abstract void OnDrag(PointerEventData eventData);

    public abstract void OnEndDrag(PointerEventData eventData);

    /// <summary>The pair's parts are all there; logs once and turns the component inert when one is missing.</summary>
    protected bool Ready()
    {
        if (m_Inert) return false;
        string? missing = Missing();
        if (missing is null) return true;
        m_Inert = true;
        Log.Error(GetType().Name + " on '" + name + "': " + missing + "; the nested scrolling is off");
        return false;
    }

    /// <summary>What is missing for the hand-over, or null when nothing is.</summary>
    protected virtual string? Missing()
    {
        if (outerScrollRect == null) return "there is no outer scroll view";
        if (innerScrollRect == null) return "there is no inner scroll view";
        if (outerContent == null) return "the outer scroll view has no \"" + ContentPath + "\"";
        if (innerContent == null) return "the inner scroll view has no \"" + ContentPath + "\"";
        if (innerController == null) return "there is no inner scroll component";
        return null;
    }

    internal static Transform? FindContent(ScrollRect? view) => view == null ? null : view.transform.Find(ContentPath);

    internal static void Pin(Transform content, float y) => content.localPosition = new Vector3(0f, y, 0f);
}

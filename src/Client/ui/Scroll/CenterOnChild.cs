using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.UI;
using Engine.UI.Events;
using LuaHost.References;
using Time = Engine.Time.Time;

/// <summary>
/// Snaps a scroll view so that one child of its content (a page, indexed from 0 in sibling order) is
/// centred: after a drag it glides to the nearest page, or, with <see cref="m_distance"/> set, a drag at
/// least that long on the current page turns to the next or previous one. Scripts page with
/// <see cref="CenterOn(int)"/>, <see cref="LeftMove"/> and <see cref="RightMove"/> and hear each page choice
/// through <see cref="onCenter"/> (child object, index).
/// </summary>
public class CenterOnChild : Behaviour, IDragHandler, IEndDragHandler
{
    public enum Axis { Horizontal = 0, Vertical = 1 }

    /// <summary>Share of the remaining distance glided per second.</summary>
    public float speed = 9f;
    public ScrollRect? scrollRect;
    public RectTransform? content;
    public Axis axis = Axis.Horizontal;
    /// <summary>Drag length that turns the page; 0 snaps to the nearest page instead.</summary>
    public float m_distance;

    [DoNotClone] public float centerPos;
    [DoNotClone] public bool centering;
    [DoNotClone] public float start;
    [DoNotClone] public int index;
    [DoNotClone] public float m_delta;

    [DoNotClone] LuaFunction? m_OnCenter;

    /// <summary>Called with (child object, index) each time a page is chosen; called only while the function lives.</summary>
    public LuaFunction? onCenter { get => m_OnCenter; set => m_OnCenter = value; }

    protected override void Awake()
    {
        if (scrollRect == null) scrollRect = GetComponent<ScrollRect>();
        if (scrollRect == null)
        {
            Log.Error("CenterOnChild on '" + name + "': there is no scroll view to snap; it does nothing");
            return;
        }
        content = scrollRect.content;
        if (scrollRect.horizontal) axis = Axis.Horizontal;
        else if (scrollRect.vertical) axis = Axis.Vertical;
        var view = (scrollRect.viewport ?? scrollRect.rectTransform).rect;
        start = axis == Axis.Vertical ? view.height * -0.5f : view.width * 0.5f;
        if (content == null) Log.Error("CenterOnChild on '" + name + "': the scroll view has no content; it does nothing");
    }

    /// <summary>The content coordinate on the snap axis that centres child <paramref name="i"/>.</summary>
    public float CenterPositionOf(int i)
    {
        if (content == null || i < 0 || i >= content.childCount) return 0f;
        if (content.GetChild(i) is not RectTransform child) return 0f;
        var p = child.anchoredPosition;
        var r = child.rect;
        return axis == Axis.Vertical ? start - p.Y + r.height * 0.5f : start - p.X - r.width * 0.5f;
    }

    /// <summary>Glides to page <paramref name="i"/> and announces it; an index outside the pages is refused with a log line.</summary>
    public void CenterOn(int i)
    {
        int count = PageCount;
        if (i < 0 || i >= count)
        {
            if (count > 0) Log.Warning("CenterOnChild.CenterOn on '" + name + "': there is no page " + i + " of " + count);
            return;
        }
        GlideTo(i);
        Announce(i);
    }

    /// <summary>Glides to the page that is <paramref name="target"/> and announces it; nothing when no page is.</summary>
    public void CenterOn(GameObject? target)
    {
        if (content == null || target == null) return;
        for (int i = 0; i < content.childCount; i++)
        {
            if (!ReferenceEquals(content.GetChild(i)!.gameObject, target)) continue;
            CenterOn(i);
            return;
        }
    }

    /// <summary>The previous page (the first page stays).</summary>
    public void LeftMove()
    {
        if (PageCount == 0) return;
        CenterOn(Math.Max(index - 1, 0));
    }

    /// <summary>The next page (the last page stays, and is announced again).</summary>
    public void RightMove()
    {
        int count = PageCount;
        if (count == 0) return;
        CenterOn(Math.Min(index + 1, count - 1));
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData is null) return;
        centering = false;
        m_delta += axis == Axis.Vertical ? eventData.delta.Y : eventData.delta.X;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        int count = PageCount;
        if (count == 0)
        {
            m_delta = 0f;
            return;
        }
        centering = true;
        int nearest = NearestPage(count);
        int chosen = nearest;
        bool announce = true;
        if (m_distance > 0f && nearest == index)
        {
            if (MathF.Abs(m_delta) < m_distance)
            {
                announce = false;
            }
            else
            {
                int turned = m_delta > 0f ? index - 1 : index + 1;
                if (turned < 0 || turned >= count)
                {
                    announce = false;
                }
                else
                {
                    chosen = turned;
                    if (scrollRect != null) scrollRect.StopMovement();
                }
            }
        }
        centerPos = CenterPositionOf(chosen);
        if (announce) Announce(chosen);
        m_delta = 0f;
    }

    protected override void Update()
    {
        if (!centering || content == null) return;
        var p = content.anchoredPosition;
        float current = axis == Axis.Vertical ? p.Y : p.X;
        float step = Math.Clamp(speed * Time.deltaTime, 0f, 1f);
        float next = current + (centerPos - current) * step;
        content.anchoredPosition = axis == Axis.Vertical ? new Vector2(p.X, next) : new Vector2(next, p.Y);
        if (MathF.Abs(current - centerPos) < 0.01f) centering = false;
    }

    int PageCount => content == null ? 0 : content.childCount;

    int NearestPage(int count)
    {
        var p = content!.anchoredPosition;
        float current = axis == Axis.Vertical ? p.Y : p.X;
        int best = 0;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < count; i++)
        {
            float d = MathF.Abs(CenterPositionOf(i) - current);
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        return best;
    }

    void GlideTo(int i)
    {
        centerPos = CenterPositionOf(i);
        centering = true;
    }

    void Announce(int i)
    {
        index = i;
        var f = m_OnCenter;
        if (f is not { IsAlive: true } || content == null) return;
        var child = content.GetChild(i)!.gameObject;
        AppCore.LuaCalls.Guard("CenterOnChild.onCenter", () => f.Call(child, i));
    }
}

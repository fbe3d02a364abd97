using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Client.Tests.UI;

/// <summary>
/// A screen template for a pooled list: a scroll view ("View", the viewport) with its content ("Content",
/// anchored and pivoted at its top-left) and a card template ("Card") beside it, and the list's component,
/// filled from Lua with a callback that journals the indices it binds in the global "bound".
/// </summary>
public abstract class ScrollPoolTest : UiWorldTest
{
    protected ScrollRect View = null!;
    protected RectTransform Content = null!;
    protected RectTransform Card = null!;

    protected ScrollPoolTest() =>
        Run("""
            bound = {}
            cards = {}
            finished = 0
            function onCard(i, go) bound[#bound + 1] = i; cards[i] = go end
            function onFinish() finished = finished + 1 end
            """);

    /// <summary>The template and a list of layout <typeparamref name="T"/>, its callbacks set from Lua (but not initialised).</summary>
    protected T Make<T>(float viewW, float viewH, float cardW, float cardH, bool withScrollView = true, bool withCallback = true) where T : ScrollPool
    {
        var viewRect = withScrollView
            ? Box("View", Canvas.transform, 0, 0, viewW, viewH, typeof(Image), typeof(RectMask2D), typeof(ScrollRect))
            : Box("View", Canvas.transform, 0, 0, viewW, viewH, typeof(Image));
        Content = Box("Content", viewRect, 0, 0, viewW, 0);
        Content.anchorMin = Content.anchorMax = Content.pivot = new Vector2(0, 1);
        Content.anchoredPosition = Vector2.Zero;
        Card = Box("Card", Canvas.transform, 600, 0, cardW, cardH, typeof(Image));
        if (withScrollView)
        {
            View = viewRect.GetComponent<ScrollRect>()!;
            View.content = Content;
            View.viewport = viewRect;
            View.movementType = ScrollRect.MovementType.Clamped;
            View.horizontal = typeof(T) == typeof(ScrollPoolHorizontal);
            View.vertical = !View.horizontal;
        }
        var pool = new GameObject("List").AddComponent<T>()!;
        pool.scrollRect = viewRect.gameObject;
        pool.scrollList = Content.gameObject;
        pool.prefab = Card.gameObject;
        Set("pool", pool);
        if (withCallback) Run("pool:SetUpdateCallBack(onCard)");
        Run("pool:OnInitFinish(onFinish)");
        return pool;
    }

    protected int[] Bound() => ((string)Run("local t = {} for i, v in ipairs(bound) do t[i] = tostring(v) end return table.concat(t, ',')")!)
        .Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();

    protected void ClearBound() => Run("bound = {}");

    protected int Finished() => Convert.ToInt32(Run("return finished"));

    protected GameObject CardOf(int index) => Assert.IsType<GameObject>(Run("return cards[" + index + "]"));

    /// <summary>Puts the content at <paramref name="y"/> (scrolled down by y) and lets the scroll view report it.</summary>
    protected void ScrollTo(float y)
    {
        Content.anchoredPosition = new Vector2(Content.anchoredPosition.X, y);
        Frame();
    }

    protected static int[] Range(int from, int to) => Enumerable.Range(from, to - from + 1).ToArray();
}

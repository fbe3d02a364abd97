/*
 * Checks how far ScrollViewEx lets its content travel under default limits, script limits and a
 * cached drag range. MakeView builds a fresh view, and Move on the derived class feeds a requested
 * position into the inherited setter, where the clamping shows at once, so no frames are run. The
 * range is content height minus viewport height plus the extra length: 1000 - 400 + 100 = 700.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Client.Tests.Ui.Scroll;

public sealed class ScrollViewExTests : PointerWorldTest
{
    /// <summary>Moves the content the way a drag, the wheel or coasting would.</summary>
    public sealed class MovableScrollViewEx : ScrollViewEx
    {
        public void Move(Vector2 position) => SetContentAnchoredPosition(position);
    }

    // A 400 x 400 view whose viewport has its pivot at the top, over content 1000 high anchored at the top.
    MovableScrollViewEx MakeView()
    {
        var rt = Rect("View", Canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400));
        var viewport = Rect("Viewport", rt, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(400, 400));
        var content = Rect("Content", viewport, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(400, 1000));
        var view = rt.gameObject.AddComponent<MovableScrollViewEx>()!;
        view.viewport = viewport;
        view.content = content;
        view.horizontal = false;
        return view;
    }

    /// <summary>
    /// The rows cover a request before the start, one inside, one exactly on the end and one past
    /// it. The x of 25 must come back as 0 because horizontal movement is off.
    /// </summary>
    [Theory]
    [InlineData(-50f, 0f)]
    [InlineData(300f, 300f)]
    [InlineData(700f, 700f)]
    [InlineData(800f, 700f)]
    public void With_default_limits_content_1000_in_a_view_of_400_travels_from_0_to_700(float requested, float expected)
    {
        var view = MakeView();
        view.Move(new Vector2(25, requested));
        Assert.Equal(new Vector2(0, expected), view.content!.anchoredPosition);
        Assert.Equal(700f, view.DragRange);
    }

    /// <summary>
    /// The higher limit bounds the top: -50 permits 50 units past it, 200 keeps the content from
    /// returning below 200. In the rows with 99999 the request is near the top, so the lower limit
    /// plays no part.
    /// </summary>
    [Theory]
    [InlineData(500f, 0f, 800f, 500f)]
    [InlineData(99999f, -50f, -80f, -50f)]
    [InlineData(99999f, -300f, -300f, -100f)] // never further past the top than the extra length
    [InlineData(99999f, 200f, 100f, 200f)]
    public void Script_limits_narrow_the_travel(float lowerLimit, float higherLimit, float requested, float expected)
    {
        var view = MakeView();
        view.SetLowerLimit(lowerLimit);
        view.SetHigherLimit(higherLimit);
        view.Move(new Vector2(0, requested));
        Assert.Equal(expected, view.content!.anchoredPosition.Y);
    }

    [Fact]
    public void The_drag_range_is_kept_until_set_to_zero()
    {
        var view = MakeView();
        view.Move(new Vector2(0, 10));
        view.content!.sizeDelta = new Vector2(400, 2000);
        // The content has doubled, yet 1500 is still cut to the 700 worked out by the first move.
        view.Move(new Vector2(0, 1500));
        Assert.Equal(700f, view.content.anchoredPosition.Y);

        // Zero makes the next move work the range out again: 2000 - 400 + 100 = 1700.
        view.DragRange = 0f;
        view.ExtraLength = float.NaN; // refused, the 100 stays
        view.Move(new Vector2(0, 1800));
        Assert.Equal((1700f, 1700f), (view.content.anchoredPosition.Y, view.DragRange));
    }
}

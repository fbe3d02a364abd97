/*
 * Tests a pager that glides a scroll view's content until a chosen page is centred and reports
 * that page to a Lua callback. MakePager builds the view, its pages and the pager, and installs a
 * recorder that appends "name=index" to the Lua global centred, which Centred reads back as one
 * string. Tests then page by index, object, move or simulated drag, and run frames where the
 * content's final position matters. The index and the callback change within the call itself,
 * while the content follows over later frames.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Engine.UI.Events;
using LuaHost;
using LuaHost.References;

namespace Client.Tests.Ui.Scroll;

public sealed class CenterOnChildTests : PointerWorldTest
{
    /// <summary>
    /// This state holds the callbacks and the centred list, so it must stay open until a test has
    /// made its last Centred call.
    /// </summary>
    readonly LuaState m_Lua = Client.Tests.Bound.BoundMemberProbe.NewState();
    ScrollRect m_View = null!;

    public override void Dispose()
    {
        m_Lua.Dispose();
        base.Dispose();
    }

    // A horizontal view 400 wide over <pages> pages 400 wide, laid side by side from the content's left edge.
    CenterOnChild MakePager(int pages, float distance = 0f)
    {
        var rt = Rect("Pager", Canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400));
        // Anchor and pivot sit on the left edge, so page i is centred when the content's x is -400
        // × i. With no pages the content still gets the width of one.
        var content = Rect("Content", rt, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(400 * Math.Max(pages, 1), 400));
        for (int i = 0; i < pages; i++)
            Rect("Page" + i, content, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(400 * i, 0), new Vector2(400, 400));
        m_View = rt.gameObject.AddComponent<ScrollRect>()!;
        m_View.content = content;
        m_View.vertical = false;
        // The pager is added once the scroll view has its content and single axis, because tests
        // read axis and start straight afterwards, with no frame between.
        var pager = rt.gameObject.AddComponent<CenterOnChild>()!;
        pager.m_distance = distance;
        pager.onCenter = Recorder();
        return pager;
    }

    /// <summary>
    /// Each call empties the list. The returned function looks centred up as a global on every
    /// call, so a test can also clear the record by assigning a new table.
    /// </summary>
    LuaFunction Recorder() => (LuaFunction)m_Lua.DoString("""
        centred = {}
        return function(child, index) centred[#centred + 1] = child.name .. "=" .. index end
        """)[0]!;

    string Centred() => (string)m_Lua.DoString("return table.concat(centred, ' ')")[0]!;

    float ContentX(CenterOnChild pager) => pager.content!.anchoredPosition.X;

    void Drag(CenterOnChild pager, float dx)
    {
        // The scroll view moves the content with the pointer; the pager only measures the drag.
        pager.content!.anchoredPosition += new Vector2(dx, 0);
        pager.OnDrag(new PointerEventData(Events) { delta = new Vector2(dx, 0) });
        pager.OnEndDrag(new PointerEventData(Events));
    }

    [Fact]
    public void Pages_are_centred_by_index_and_the_glide_arrives()
    {
        var pager = MakePager(5);
        Assert.Equal(CenterOnChild.Axis.Horizontal, pager.axis);
        // Half of the 400 wide view, which is where the middle of page 0 lies when the content is
        // at 0.
        Assert.Equal(200f, pager.start);
        pager.CenterOn(2);
        Frames(200);
        Assert.Equal(-800f, ContentX(pager), 1);
        Assert.False(pager.centering);
        Assert.Equal("Page2=2", Centred());
    }

    /// <summary>
    /// The drag starts from page 2 at x = -800. A move of -80 leaves the content at -880, still
    /// nearest to page 2, so it is the distance of 50 that turns the page and not the nearest
    /// position.
    /// </summary>
    [Theory]
    [InlineData(30f, 2, "")]          // shorter than the turning distance: back to the same page, silently
    [InlineData(-80f, 3, "Page3=3")]  // dragged left far enough: the next page
    [InlineData(80f, 1, "Page1=1")]   // dragged right far enough: the previous page
    public void A_drag_on_the_current_page_turns_only_past_the_distance(float dx, int page, string announced)
    {
        var pager = MakePager(5, distance: 50f);
        pager.CenterOn(2);
        Frames(200);
        // Centring page 2 was already announced, so the list is emptied to leave what the drag
        // itself reports.
        m_Lua.DoString("centred = {}");
        Drag(pager, dx);
        Frames(200);
        Assert.Equal((page, announced), (pager.index, Centred()));
        Assert.Equal(pager.CenterPositionOf(page), ContentX(pager), 1);
    }

    [Fact]
    public void Without_a_distance_the_drag_snaps_to_the_nearest_page_and_turning_stops_at_the_ends()
    {
        var pager = MakePager(3);
        // From 0 the content lands at -620, which is 180 from page 2 at -800 and 220 from page 1
        // at -400, so page 2 wins.
        Drag(pager, -620f);
        Frames(200);
        Assert.Equal("Page2=2", Centred());

        var turner = MakePager(3, distance: 50f);
        Drag(turner, 90f); // past the first page: glides back, nothing announced
        Frames(200);
        Assert.Equal((0, 0f), (turner.index, MathF.Round(ContentX(turner))));
    }

    [Fact]
    public void Left_and_right_moves_stay_within_the_pages()
    {
        var pager = MakePager(3);
        // Already on the first page, so the index stays at 0, yet the page is announced.
        pager.LeftMove();
        pager.RightMove();
        pager.RightMove();
        pager.RightMove(); // on the last page: announced again
        pager.CenterOn(pager.content!.GetChild(1)!.gameObject);
        // An object that is not one of the pages is ignored and adds nothing to the list. No frame
        // runs in this test, so the announcements come from the calls themselves.
        pager.CenterOn(new GameObject("Elsewhere"));
        Assert.Equal("Page0=0 Page1=1 Page2=2 Page2=2 Page1=1", Centred());
    }

    [Fact]
    public void Without_pages_paging_does_nothing()
    {
        var pager = MakePager(0);
        pager.LeftMove();
        pager.RightMove();
        pager.CenterOn(0);
        Drag(pager, -80f);
        Frames(5);
        Assert.Equal("", Centred());
        Assert.False(pager.centering);
        Assert.DoesNotContain(Logged.Entries, e => e.Level >= Engine.Logging.LogLevel.Warning);
    }

    [Fact]
    public void A_released_callback_is_not_called()
    {
        var pager = MakePager(3);
        // Disposing the function leaves the pager holding a dead reference; the move must still
        // change the index, without calling it.
        pager.onCenter!.Dispose();
        pager.RightMove();
        Assert.Equal(1, pager.index);
        Assert.Equal("", Centred());
    }

    [Fact]
    public void Scripts_page_by_index_by_page_object_and_set_the_callback()
    {
        var pager = MakePager(3);
        // The new callback adds the prefix "lua:", which shows that it replaced the recorder.
        // Indexes passed from Lua count from 0, as in C#, so CenterOn(2) is the last of three
        // pages.
        var page = (LuaFunction)m_Lua.DoString("""
            return function(pager, target)
              pager.onCenter = function(child, index) centred[#centred + 1] = "lua:" .. child.name .. "=" .. index end
              pager:CenterOn(2)
              pager:CenterOn(target)
              pager:LeftMove()
            end
            """)[0]!;
        page.Call(pager, pager.content!.GetChild(1)!.gameObject);
        Assert.Equal("lua:Page2=2 lua:Page1=1 lua:Page0=0", Centred());
    }

    [Fact]
    public void A_vertical_view_centres_pages_stacked_down_from_the_top()
    {
        var rt = Rect("Column", Canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400));
        var content = Rect("Content", rt, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(400, 1200));
        for (int i = 0; i < 3; i++)
            Rect("Row" + i, content, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -400 * i), new Vector2(400, 400));
        var view = rt.gameObject.AddComponent<ScrollRect>()!;
        view.content = content;
        view.horizontal = false;
        var pager = rt.gameObject.AddComponent<CenterOnChild>()!;
        // The start is negative because positions run downwards from the content's top: half of
        // the 400 tall view is -200.
        Assert.Equal((CenterOnChild.Axis.Vertical, -200f), (pager.axis, pager.start));
        // A row's top edge at -400 i: the content moves up by 400 i to bring it into the view.
        Assert.Equal(new[] { 0f, 400f, 800f }, Enumerable.Range(0, 3).Select(pager.CenterPositionOf));
        pager.CenterOn(2);
        Frames(200);
        Assert.Equal(800f, content.anchoredPosition.Y, 1);
    }
}

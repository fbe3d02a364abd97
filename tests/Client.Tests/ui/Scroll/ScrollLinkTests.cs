/*
 * Drives scroll views and the components hung on them through simulated frames, then checks
 * content positions, listener counts and Lua globals. MakeView builds the vertical views; the
 * right-end test lays out its own horizontal strip. In each test the parts are wired first, a few
 * frames let them start, a position is written, and further frames carry the change to the linked
 * view or callback. The callback tests own a private Lua state, and their Lua function reports
 * back through globals read after the frames.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Engine.UI.Events;
using LuaHost;
using LuaHost.References;

namespace Client.Tests.Ui.Scroll;

/// <summary>The helpers that tie a scroll view to another view or to the scripts: mirroring, the position callback, the right-end lock.</summary>
public sealed class ScrollLinkTests : PointerWorldTest
{
    // A vertical 400 x 400 view over content 1000 high anchored at the top.
    ScrollRect MakeView(string name, float x, float contentHeight = 1000f)
    {
        var rt = Rect(name, Canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(400, 400));
        // The travel is the content height minus 400: 600 for the default 1000, and 1200 for a
        // content of 1600.
        var content = Rect(name + "Content", rt, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(400, contentHeight));
        var view = rt.gameObject.AddComponent<ScrollRect>()!;
        view.content = content;
        view.horizontal = false;
        view.movementType = ScrollRect.MovementType.Clamped;
        return view;
    }

    [Fact]
    public void Two_views_mirroring_each_other_follow_and_settle()
    {
        var a = MakeView("A", -300);
        // The different height matters: the travels are 600 and 1200, so the views can agree on
        // the normalized position but not on the offset in units.
        var b = MakeView("B", 300, contentHeight: 1600);
        var syncA = a.gameObject.AddComponent<SyncScrollRect>()!;
        syncA.m_TargetScrollRect = b;
        b.gameObject.AddComponent<SyncScrollRect>()!.m_TargetScrollRect = a;
        int raisedA = 0, raisedB = 0;
        a.onValueChanged.AddListener(_ => raisedA++);
        b.onValueChanged.AddListener(_ => raisedB++);
        Frames(3);

        a.verticalNormalizedPosition = 0.25f;
        Frames(3);
        // Each view answers the other, so a change could echo for ever. The counts taken here must
        // still hold after 20 more frames, which shows the exchange has ended.
        int settledA = raisedA, settledB = raisedB;
        Frames(20);
        Assert.Equal((settledA, settledB), (raisedA, raisedB));
        Assert.InRange(raisedA + raisedB, 2, 4);
        Assert.Equal(0.25f, b.verticalNormalizedPosition, 2);
        Assert.Equal(0.25f, a.verticalNormalizedPosition, 2);
    }

    [Fact]
    public void A_mirror_without_a_target_logs_once_and_does_nothing()
    {
        var a = MakeView("A", 0);
        a.gameObject.AddComponent<SyncScrollRect>();
        Frames(2);
        a.verticalNormalizedPosition = 0.5f;
        Frames(5);
        // Single fails on a second entry too, so a message repeated per frame or per scroll would
        // break this.
        Assert.Single(Logged.Entries, e => e.Message.Contains("SyncScrollRect"));
    }

    [Fact]
    public void Clearing_the_scroll_callbacks_removes_only_the_items_own()
    {
        using var lua = new LuaState(new LuaStateOptions { OpenNativeModules = false });
        var view = MakeView("List", 0);
        // The row sits inside the content and is handed no view, so the item has to reach the
        // scroll view through its place in the hierarchy.
        var row = Rect("Row", view.content!, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(400, 100));
        var item = row.gameObject.AddComponent<ScrollItem>()!;
        int others = 0;
        view.onValueChanged.AddListener(_ => others++);
        var record = (LuaFunction)lua.DoString("seen = 0 return function(p) seen = seen + 1; last = p.y end")[0]!;
        item.SetScrollCallBack(record);
        Frames(2);

        view.verticalNormalizedPosition = 0.5f;
        Frames(2);
        // The float crosses into Lua as a double, hence the rounding before comparing with 0.5.
        Assert.Equal((1, 0.5), (Convert.ToInt32(lua.DoString("return seen")[0]), Math.Round(Convert.ToDouble(lua.DoString("return last")[0]), 3)));

        item.ClearScrollCallBack();
        view.verticalNormalizedPosition = 0f;
        Frames(2);
        Assert.Equal(1, Convert.ToInt32(lua.DoString("return seen")[0]));
        // One call for each of the two moves: clearing the item's callback left this listener
        // attached.
        Assert.Equal(2, others);
    }

    [Fact]
    public void A_released_scroll_callback_is_skipped()
    {
        using var lua = new LuaState(new LuaStateOptions { OpenNativeModules = false });
        var view = MakeView("List", 0);
        var item = view.gameObject.AddComponent<ScrollItem>()!;
        var record = (LuaFunction)lua.DoString("seen = 0 return function(p) seen = seen + 1 end")[0]!;
        item.SetScrollCallBack(record);
        // Disposed after being registered but before the view moves, so the scroll event meets a
        // dead function; the count must stay 0 and nothing may throw.
        record.Dispose();
        Frames(2);
        view.verticalNormalizedPosition = 0.5f;
        Frames(2);
        Assert.Equal(0, Convert.ToInt32(lua.DoString("return seen")[0]));
    }

    [Fact]
    public void The_controller_keeps_its_view_at_the_right_end()
    {
        var rt = Rect("Strip", Canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 100));
        var content = Rect("StripContent", rt, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(1000, 100));
        var view = rt.gameObject.AddComponent<ScrollRect>()!;
        view.content = content;
        view.vertical = false;
        rt.gameObject.AddComponent<ScrollViewController>();
        Frames(2);
        Assert.Equal(1f, view.horizontalNormalizedPosition, 3);
        // An offset of -100 is far from the right end, which lies at -(1000 - 400) = -600. One
        // frame is enough for the controller to pull the content back.
        content.anchoredPosition = new Vector2(-100, 0);
        Frames(1);
        Assert.Equal(-600f, content.anchoredPosition.X, 2);
    }
}

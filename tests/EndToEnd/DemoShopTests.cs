using System.Numerics;
using AppCore;
using AppCore.ResourceLoader;
using Engine.App;
using Engine.Core;
using Engine.Input;
using Engine.Logging;
using Engine.Loop;
using Engine.Time;
using Engine.UI;
using Engine.UI.Events;
using EndToEnd.ContentBuilderTests;
using LuaHost;
using LuaHost.Loading;

namespace EndToEnd;

/// <summary>
/// The demo's shop over content built from the demo sources, driven by the demo's own Lua module and by
/// scripted pointer input through the real event system: it opens with its entrance tween and sequence, a
/// fling turns the pages and they settle centred, a held press buys again and again, and a click on the gift pops it.
/// </summary>
[Collection(BuilderCollection.Name)]
public sealed class DemoShopTests : PointerModuleTest
{

    public DemoShopTests() : base("shop-e2e-") { }

    int Count(string text) => m_log.Entries.Count(e => e.Message.Contains(text, StringComparison.Ordinal));

    [Fact]
    public void The_shop_opens_turns_its_pages_and_answers_a_hold_and_a_click()
    {
        var (res, canvas) = OpenPanelCanvas();
        using var lua = DemoLua();
        lua.SetGlobal("res", res);
        lua.SetGlobal("canvas", canvas);
        lua.DoString("shop = require('demo.DemoShop'); shop.toggle(res, canvas)", "=test");
        FramesUntil(() => Said("DemoShop: the sequence is done"), "the shop's entrance");

        Assert.True(Said("DemoShop: the shop is open"), Said());
        Assert.True(Said("DemoShop: the panel is open"), "the entrance tween did not complete:\n" + Said());
        Assert.True(Said("DemoShop: offers 1 to "), "the pooled column:\n" + Said());
        Assert.True(Said("DemoShop: items 1 to "), "the pooled grid:\n" + Said());
        var shop = canvas!.transform.Find("DemoShop") ?? Enumerable.Range(0, canvas.transform.childCount)
            .Select(i => canvas.transform.GetChild(i)!).Single(t => t.name.StartsWith("DemoShop", StringComparison.Ordinal));
        Assert.Equal(Vector3.One, shop.localScale);
        var pages = shop.Find("Pages")!;
        var content = (RectTransform)pages.Find("Content")!;
        Assert.Equal(10_000, CountRowsCovered(pages));

        // A fling to the left across the pages: it lets go mid-page and the view settles on a page's centre.
        var centre = CentreOf(pages);
        m_input.Press(centre + new Vector2(120, 0)).DragTo(centre + new Vector2(-80, 0), 6).Release();
        PlayInput();
        for (int i = 0; i < 180; i++) Frame();
        Assert.True(Said("DemoShop: page 1 (GridPage) is centred") || Said("DemoShop: page 2 (ButtonsPage) is centred"), "no page was centred:\n" + Said());
        float x = content.anchoredPosition.X;
        Assert.True(MathF.Abs(x + 660) < 1f || MathF.Abs(x + 1320) < 1f, "the pages rest at " + x);

        // Page by page to the buttons, then a held press on the buy button: it shrinks, buys on the click
        // and once per hold interval while held.
        lua.DoString("local c = canvas.transform:Find('DemoShop/Pages').gameObject:GetComponent('CenterOnChild') c:CenterOn(2)", "=test");
        for (int i = 0; i < 120; i++) Frame();
        Assert.True(Said("DemoShop: page 2 (ButtonsPage) is centred"), Said());
        var buy = shop.Find("Pages/Content/ButtonsPage/Buy")!;
        m_input.Press(CentreOf(buy)).Idle(8);
        PlayInput();
        Assert.True(buy.localScale.X < 0.96f, "the held button is at scale " + buy.localScale.X);
        m_input.Idle(60).Release();
        PlayInput();
        for (int i = 0; i < 10; i++) Frame();
        int repeats = Count("DemoShop: held, bought one more");
        Assert.InRange(repeats, 3, 5);
        Assert.True(Said("DemoShop: the hold ended at"), Said());
        Assert.Equal(1, Count("DemoShop: bought one,"));
        Assert.Equal(1f, buy.localScale.X, 3);

        // A click on the gift: it pops back to full size and the coins go up by ten.
        var gift = shop.Find("Pages/Content/ButtonsPage/Gift")!;
        m_input.Press(CentreOf(gift)).Idle(4);
        PlayInput();
        Assert.True(gift.localScale.X < 0.9f, "the pressed gift is at scale " + gift.localScale.X);
        m_input.Release();
        PlayInput();
        for (int i = 0; i < 40; i++) Frame();
        Assert.Equal(1f, gift.localScale.X, 2);
        Assert.True(Said("DemoShop: the gift was opened, " + (repeats + 11) + " coins"), Said());

        lua.DoString("shop.toggle(res, canvas)", "=test");
        Assert.False(shop.gameObject.activeSelf);
        Assert.DoesNotContain(m_log.Entries, e => e.Level == LogLevel.Error);
    }

    [DisplayFact]
    public void In_a_real_window_a_fling_centres_the_grid_page_at_template_size_and_a_held_buy_button_shrinks() => DemoWindow.Shared.Run(() =>
    {
        DemoWindow.Shared.Attach();
        try
        {
            var (res, canvas) = OpenPanelCanvas();
            using var lua = DemoLua();
            lua.SetGlobal("res", res);
            lua.SetGlobal("canvas", canvas);
            lua.DoString("shop = require('demo.DemoShop'); shop.toggle(res, canvas)", "=test");
            FramesUntil(() => Said("DemoShop: the sequence is done"), "the shop's entrance");
            var shop = Enumerable.Range(0, canvas!.transform.childCount).Select(i => canvas.transform.GetChild(i)!)
                .Single(t => t.name.StartsWith("DemoShop", StringComparison.Ordinal));
            var pages = shop.Find("Pages")!;
            var content = (RectTransform)pages.Find("Content")!;

            // A fling to the left, let go mid-page: the view settles with the grid page in the middle.
            var centre = CentreOf(pages);
            m_input.Press(centre + new Vector2(120, 0)).DragTo(centre + new Vector2(-80, 0), 6).Release();
            PlayInput();
            for (int i = 0; i < 180; i++) Frame();
            Assert.True(Said("DemoShop: page 1 (GridPage) is centred"), "the grid page was not centred:\n" + Said());
            Assert.True(MathF.Abs(content.anchoredPosition.X + 660) < 1f, "the pages rest at " + content.anchoredPosition.X);

            // The grid's cards are 140 x 140 units, 70 x 70 px in this half-size window, 6 px apart: measured
            // along a row through the first line of cards above their icons, in the window's own picture.
            var shot = DemoWindow.Shared.Backend.CaptureScreen()!;
            if (Environment.GetEnvironmentVariable("SHOP_WINDOW_SCREENSHOT") is { Length: > 0 } keep) DemoWindow.Shared.Backend.SaveScreenshot(keep);
            var card = CentreOf(pages.Find("Content/GridPage/Grid/Content")!.GetChild(0)!);
            var runs = CardRuns(shot, (int)card.Y + 30);
            Assert.True(runs.Count >= 3, "the row through the first cards crosses " + runs.Count + " cards");
            foreach (var length in runs.Take(3)) Assert.InRange(length, 68, 72);

            // On to the buttons page and a held press on "Hold to buy": drawn narrower than its 220 px while held,
            // full width again once let go, and it bought on the click and again while held.
            lua.DoString("local c = canvas.transform:Find('DemoShop/Pages').gameObject:GetComponent('CenterOnChild') c:CenterOn(2)", "=test");
            for (int i = 0; i < 120; i++) Frame();
            var buy = shop.Find("Pages/Content/ButtonsPage/Buy")!;
            var at = CentreOf(buy);
            m_input.Press(at).Idle(20);
            PlayInput();
            int held = GreenRun(DemoWindow.Shared.Backend.CaptureScreen()!, (int)at.Y + 28);
            m_input.Release().Idle(30);
            PlayInput();
            int rest = GreenRun(DemoWindow.Shared.Backend.CaptureScreen()!, (int)at.Y + 28);
            Assert.True(rest >= 208 && rest <= 224 && held <= rest - 8, "the buy button is " + held + " px wide while held and " + rest + " px after");
            Assert.True(Said("DemoShop: bought one, ") && Said("DemoShop: held, bought one more"), Said());
        }
        finally { DemoWindow.Detach(); }
    });

    // The widest run of the buy button's green (its colour under the button's tint) along window row y (counted
    // from the bottom).
    static int GreenRun(Engine.Rendering.Texture2D shot, int y)
    {
        int best = 0, run = 0;
        for (int x = 0; x < shot.width; x++)
        {
            var p = shot.GetPixel32(x, y);
            bool on = p.g > p.r + 40 && p.g > p.b + 25;
            run = on ? run + 1 : 0;
            best = Math.Max(best, run);
        }
        return best;
    }

    // Lengths of the runs of card-coloured pixels along window row y (counted from the bottom, as the capture is).
    static List<int> CardRuns(Engine.Rendering.Texture2D shot, int y)
    {
        var runs = new List<int>();
        int start = -1;
        for (int x = 0; x <= shot.width; x++)
        {
            bool on = false;
            if (x < shot.width)
            {
                var p = shot.GetPixel32(x, y);
                on = Math.Abs(p.r - 0x3A) < 12 && Math.Abs(p.g - 0x4A) < 12 && Math.Abs(p.b - 0x7A) < 12;
            }
            if (on && start < 0) start = x;
            else if (!on && start >= 0) { runs.Add(x - start); start = -1; }
        }
        return runs;
    }

    static int CountRowsCovered(Transform pages)
    {
        var rows = (RectTransform)pages.Find("Content/RowsPage/Rows/Content")!;
        // 8 + 60 per row + 6 between rows + 8: the column is sized for every row while only a few cards exist.
        Assert.True(rows.childCount < 20, "the column made " + rows.childCount + " cards");
        return (int)MathF.Round((rows.sizeDelta.Y - 16 + 6) / 66);
    }
}

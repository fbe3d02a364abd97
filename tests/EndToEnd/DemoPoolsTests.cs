/*
 * Tests the demo's pooled column and grid through the Lua module that builds them. The Lua toggle
 * is called once to load and show the lists and once more to hide them; in between, the test
 * flings the column and compares the cards with their indices. Lua reaches the resource loader and
 * the canvas through two globals, which must be set before the first toggle.
 */
using System.Numerics;
using AppCore;
using AppCore.ResourceLoader;
using Engine.App;
using Engine.Core;
using Engine.Logging;
using Engine.Loop;
using Engine.Time;
using Engine.UI;
using EndToEnd.ContentBuilderTests;
using LuaHost;
using LuaHost.Loading;

namespace EndToEnd;

/// <summary>
/// The demo's pooled lists over content built from the demo sources, driven by the demo's own Lua module: the
/// first toggle loads them, the column shows 10,000 rows through a handful of cards, the grid its items, and a
/// fling keeps every card's label in step with its index.
/// </summary>
[Collection(BuilderCollection.Name)]
public sealed class DemoPoolsTests : DemoModuleTest
{
    public DemoPoolsTests() : base("pools-e2e-") { }

    [Fact]
    public void The_demo_lists_fill_from_Lua_and_keep_their_cards_in_step_through_a_fling()
    {
        var (res, canvas) = OpenPanelCanvas();
        using var lua = DemoLua();
        lua.SetGlobal("res", res);
        lua.SetGlobal("canvas", canvas);
        lua.DoString("pools = require('demo.DemoPools'); pools.toggle(res, canvas)", "=test");
        FramesUntil(() => Said("DemoPools: grid items"), "the grid's build");

        Assert.True(Said("DemoPools: rows 1 to 10 of 10000 are shown"), "the column's window");
        Assert.True(Said("DemoPools: grid items 1 to 18 of 60 are shown"), "the grid's window");
        var canvasTransform = canvas!.transform;
        var root = Enumerable.Range(0, canvasTransform.childCount).Select(i => canvasTransform.GetChild(i)!)
            .Single(t => t.name.StartsWith("DemoPools", StringComparison.Ordinal));
        var rows = root.Find("Rows")!;
        var content = (RectTransform)rows.Find("Content")!;
        Assert.Equal(10, content.childCount);
        // Padding of 8 at both ends, 10,000 rows of 60 and 9,999 gaps of 6 make 660,010: the
        // content is sized for all rows though only ten cards exist.
        Assert.Equal(8 + 60 * 10000 + 6 * 9999 + 8, content.sizeDelta.Y);
        AssertLabelsMatchIndices(content);

        rows.GetComponent<ScrollRect>()!.velocity = new Vector2(0, 60_000);
        for (int i = 0; i < 30; i++) Frame();
        // A row and its gap take 66, so 5,000 is over 75 rows, far beyond the ten cards; they must
        // have been reused to keep the count at 10.
        Assert.True(content.anchoredPosition.Y > 5_000, "the fling moved the content to " + content.anchoredPosition.Y);
        Assert.Equal(10, content.childCount);
        AssertLabelsMatchIndices(content);

        var grid = (RectTransform)root.Find("Grid/Content")!;
        // 6 times 3 is 18, the last item of the window logged above.
        Assert.NotNull(grid.Find("obj[6][3]"));
        // Icons may arrive after the cards, so they are waited for separately.
        FramesUntil(() => grid.Find("obj[1][2]/Icon")!.GetComponent<MImage>()!.sprite != null, "the grid's icons");

        lua.DoString("pools.toggle(res, canvas)", "=test");
        Assert.False(root.gameObject.activeSelf);
        Assert.DoesNotContain(m_log.Entries, e => e.Level == LogLevel.Error);
    }

    static void AssertLabelsMatchIndices(RectTransform content)
    {
        for (int i = 0; i < content.childCount; i++)
        {
            var card = content.GetChild(i)!;
            Assert.StartsWith("obj[", card.name);
            // Drops the leading "obj[" and the closing bracket: "obj[123]" gives "123", and the
            // label must read "Row 123".
            string index = card.name[4..^1];
            Assert.Equal("Row " + index, card.Find("Label")!.GetComponent<Text>()!.text);
            Assert.Equal(1f, card.GetComponent<CanvasGroup>()!.alpha);
        }
    }
}

using Engine.Imaging;

namespace EndToEnd;

/// <summary>
/// The pooled-lists screen in a real window (under Xvfb in ./test), from a copy of the demo whose start module
/// shows the lists at once: with the tutorial step started, the last frame shows the darkened screen with the
/// window open over the guide button; without it, the column's glowing bar stops at the column's edges.
/// </summary>
public sealed class DemoGuideWindowTests : IDisposable
{
    const int Width = 414, Height = 896;
    readonly DemoCopy m_demo = new("guide-src-");

    public void Dispose() => m_demo.Dispose();

    // The canvas is at half the reference size here: the lists' root stands 20 px below the top and is 270 px
    // tall; the column spans x 12..202, its glow x 183..197; the button is 120 x 40 px centred under the lists,
    // its top 12 px below them (rows counted from the top, as the picture runs).
    const int ListsTop = 20, ListsBottom = 290, ButtonTop = 302, ButtonBottom = 342;

    PngImage Shot(bool withGuide, params string[] expected)
    {
        var init = Path.Combine(m_demo.Scripts, "init.lua");
        string text = File.ReadAllText(init);
        const string Hook = "if OPEN_SHOP_AT_START then";
        Assert.Contains(Hook, text);
        string start = "local pools = require('demo.DemoPools') "
            + (withGuide ? "pools.onShown = function(r, c) pools.guide(r, c) end " : "")
            + "pools.toggle(res, canvas) ";
        File.WriteAllText(init, text.Replace(Hook, start + Hook, StringComparison.Ordinal));

        using var player = new LaunchPlayer(m_demo.Root);
        using var server = player.UseSilentGameServer();
        var shot = Path.Combine(player.Root, "guide.png");
        var run = player.Start("en_US.UTF-8", "--frames", "240", "--size", Width + "x" + Height, "--screenshot", shot);

        Assert.True(run.ExitCode == 0, "exit code " + run.ExitCode + "; the log was:\n" + run.Text);
        foreach (var line in expected) Assert.True(run.Has(line), "missing \"" + line + "\"; the log was:\n" + run.Text);
        Assert.True(Png.TryDecode(File.ReadAllBytes(shot), out var image, RowOrder.TopDown), "the screenshot is not a PNG");
        return image!;
    }

    [DisplayFact]
    public void The_tutorial_window_shows_the_button_bright_on_a_darkened_screen()
    {
        var image = Shot(true, "lua: DemoPools: the guide shows the grid", "lua: DemoPools: the guide has reached the button");
        // Inside the window: the button's own green.
        int green = Count(image, 160, ButtonTop + 6, 254, ButtonBottom - 6, (r, g, b) => Near(r, g, b, 0x3C, 0xB3, 0x71));
        // The label's white letters cover part of it.
        Assert.True(green > 94 * 28 * 7 / 10, "the window shows " + green + " button-green pixels");
        // Outside it, the screen is darkened: nothing bright over the lists or below the button.
        int bright = Count(image, 0, ListsTop, Width, ListsBottom, IsBright) + Count(image, 0, ButtonBottom + 20, Width, Height, IsBright);
        Assert.True(bright < 200, bright + " bright pixels outside the window");
        // Beside the button, outside the window: its green dimmed, not shown.
        Assert.Equal(0, Count(image, 0, ButtonTop + 6, 130, ButtonBottom - 6, (r, g, b) => Near(r, g, b, 0x3C, 0xB3, 0x71)));
    }

    [DisplayFact]
    public void The_glow_stops_at_its_column_edges()
    {
        var image = Shot(false, "lua: DemoPools: grid items 1 to 18 of 60 are shown");
        int inside = Count(image, 183, ListsTop + 2, 198, ListsBottom - 2, IsGlow);
        int outside = Count(image, 183, 0, 198, ListsTop - 1, IsGlow) + Count(image, 183, ListsBottom + 1, 198, ListsBottom + 60, IsGlow);
        Assert.True(inside > 14 * 260 * 8 / 10, "the column shows " + inside + " glow pixels");
        Assert.True(outside == 0, outside + " glow pixels outside the column");
    }

    static bool IsBright(byte r, byte g, byte b) => Math.Max(r, Math.Max(g, b)) > 110;

    static bool IsGlow(byte r, byte g, byte b) => r > 170 && g > 110 && b < 110 && r > b + 80;

    static bool Near(byte r, byte g, byte b, int er, int eg, int eb) =>
        Math.Abs(r - er) < 14 && Math.Abs(g - eg) < 14 && Math.Abs(b - eb) < 14;

    static int Count(PngImage image, int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> match)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(image.Height, y1); y++)
        for (int x = Math.Max(0, x0); x < Math.Min(image.Width, x1); x++)
        {
            int i = (y * image.Width + x) * 4;
            if (match(image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2])) n++;
        }
        return n;
    }
}

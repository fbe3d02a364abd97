using Engine.Imaging;

namespace EndToEnd;

/// <summary>
/// The demo's shop in a real window (under Xvfb in ./test): a copy of the demo whose start module opens the
/// shop with the panel, so the last frame shows the shop's frame around its pages and the pooled rows in them.
/// </summary>
public sealed class DemoShopWindowTests : IDisposable
{
    const int Width = 414, Height = 896;
    readonly DemoCopy m_demo = new("shop-src-");

    public void Dispose() => m_demo.Dispose();

    [DisplayFact]
    public void The_shop_reaches_the_screen_over_the_launch_screen()
    {
        m_demo.Replace("init.lua", "local OPEN_SHOP_AT_START = false", "local OPEN_SHOP_AT_START = true");

        using var player = new LaunchPlayer(m_demo.Root);
        using var server = player.UseSilentGameServer();
        var shot = Path.Combine(player.Root, "shop.png");
        var run = player.Start("en_US.UTF-8", "--frames", "120", "--size", Width + "x" + Height, "--screenshot", shot);

        Assert.True(run.ExitCode == 0, "exit code " + run.ExitCode + "; the log was:\n" + run.Text);
        Assert.True(run.Has("lua: DemoShop: the shop is open"), "the shop did not open; the log was:\n" + run.Text);
        Assert.True(run.Has("lua: DemoShop: the panel is open"), "the entrance did not finish; the log was:\n" + run.Text);
        Assert.True(Png.TryDecode(File.ReadAllBytes(shot), out var image, RowOrder.TopDown), "the screenshot is not a PNG");

        // The shop is 720 x 1040 reference units in the middle of the screen (360 x 520 px in a half-size
        // window); its pages fill 660 x 800 of it near the bottom. The frame's orange shows either side of them.
        int frame = Count(image!, 28, 250, 41, 650, IsFrame) + Count(image!, 373, 250, 386, 650, IsFrame);
        Assert.True(frame > 13 * 400 * 2 / 2, "the shop's frame has " + frame + " frame-coloured pixels");
        // The first page's pooled rows: card blue on the list's dark ground.
        int cards = Count(image!, 60, 330, 354, 680, (r, g, b) => Near(r, g, b, 0x3A, 0x4A, 0x7A));
        int ground = Count(image!, 60, 330, 354, 680, (r, g, b) => Near(r, g, b, 0x1B, 0x23, 0x38));
        // Full-size cards cover most of it; the ground shows in the 3 px gaps between them.
        Assert.True(cards > 60_000 && ground > 5_000, "the pages show " + cards + " card pixels and " + ground + " ground pixels");

        // Each row card is 604 x 60 reference units, so 302 x 30 pixels here, 33 pixels apart: measured down a
        // column right of the labels, and across each card's top edge above its label.
        var runs = Runs(image!, 340, 330, 680, IsCard);
        Assert.True(runs.Count >= 8, "the column right of the labels crosses " + runs.Count + " cards");
        foreach (var (top, length) in runs.Skip(1).SkipLast(1))
        {
            Assert.InRange(length, 28, 32);
            int width = RunAcross(image!, 340, top + 2, IsCard);
            Assert.InRange(width, 298, 306);
        }
        for (int i = 2; i < runs.Count - 1; i++) Assert.InRange(runs[i].Top - runs[i - 1].Top, 32, 34);
    }

    static bool IsCard(byte r, byte g, byte b) => Near(r, g, b, 0x3A, 0x4A, 0x7A);

    /// <summary>The runs of matching pixels down column <paramref name="x"/> between two rows: (first row, length).</summary>
    static List<(int Top, int Length)> Runs(PngImage image, int x, int y0, int y1, Func<byte, byte, byte, bool> match)
    {
        var runs = new List<(int, int)>();
        int start = -1;
        for (int y = y0; y <= y1; y++)
        {
            bool on = y < y1 && Matches(image, x, y, match);
            if (on && start < 0) start = y;
            else if (!on && start >= 0) { runs.Add((start, y - start)); start = -1; }
        }
        return runs;
    }

    /// <summary>The length of the run of matching pixels along row <paramref name="y"/> that holds column <paramref name="x"/>.</summary>
    static int RunAcross(PngImage image, int x, int y, Func<byte, byte, byte, bool> match)
    {
        if (!Matches(image, x, y, match)) return 0;
        int left = x, right = x;
        while (left > 0 && Matches(image, left - 1, y, match)) left--;
        while (right < image.Width - 1 && Matches(image, right + 1, y, match)) right++;
        return right - left + 1;
    }

    static bool Matches(PngImage image, int x, int y, Func<byte, byte, byte, bool> match)
    {
        int i = (y * image.Width + x) * 4;
        return match(image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2]);
    }

    static bool IsFrame(byte r, byte g, byte b) => r > g + 30 && g > b + 30;

    static bool Near(byte r, byte g, byte b, int er, int eg, int eb) =>
        Math.Abs(r - er) < 12 && Math.Abs(g - eg) < 12 && Math.Abs(b - eb) < 12;

    static int Count(PngImage image, int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
        for (int x = x0; x < x1; x++)
        {
            int i = (y * image.Width + x) * 4;
            if (match(image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2])) n++;
        }
        return n;
    }
}

using Engine.Imaging;

namespace EndToEnd;

/// <summary>The player in a window (under Xvfb in ./test): the launch screen reaches the screen.</summary>
public sealed class LaunchWindowTests : IDisposable
{
    const int Width = 414, Height = 896;
    readonly LaunchPlayer m_player = new();

    public void Dispose() => m_player.Dispose();

    [DisplayFact]
    public void TheLaunchScreenDrawsItsTitle()
    {
        var shot = Path.Combine(m_player.Root, "launch.png");
        var run = m_player.Start("en_US.UTF-8", "--frames", "60", "--size", Width + "x" + Height, "--screenshot", shot);

        Assert.True(run.ExitCode == 0, "exit code " + run.ExitCode + "; the log was:\n" + run.Text);
        Assert.True(Png.TryDecode(File.ReadAllBytes(shot), out var image, RowOrder.TopDown), "the screenshot is not a PNG");
        Assert.Equal((Width, Height), (image!.Width, image.Height));

        Assert.True(DistinctColours(image, 0, 0, Width, Height) > 8, "the screenshot is blank");
        // The title sits 360 reference units below the top, 200 tall and 760 wide; the window is half the reference size.
        int titlePixels = Count(image, 17, 180, 397, 280, (r, g, b) => r > 180 && g > 120 && b < 110);
        Assert.True(titlePixels > 400, "the title area has " + titlePixels + " title-coloured pixels");
        // Between the support button and the title nothing but the background is drawn (the demo's
        // panels and status lines come further down).
        int backgroundPixels = Count(image, 0, 70, Width, 170, (r, g, b) => r < 60 && g < 70 && b > 50 && b < 110);
        Assert.True(backgroundPixels > Width * 90, "the background is not the launch screen's");
    }

    [DisplayFact]
    public void WithTheMarkerTheVersionLineIsDrawn()
    {
        int Lit(bool marker)
        {
            using var player = new LaunchPlayer();
            // A game server that takes the connection and stays silent: the demo's session waits for its
            using var server = player.UseSilentGameServer();
            if (marker) File.WriteAllText(Path.Combine(player.Data, "showappinfo.txt"), "1");
            var shot = Path.Combine(player.Root, "launch.png");
            var run = player.Start("en_US.UTF-8", "--frames", "60", "--size", Width + "x" + Height, "--screenshot", shot);
            Assert.True(run.ExitCode == 0, "exit code " + run.ExitCode + "; the log was:\n" + run.Text);
            Assert.True(Png.TryDecode(File.ReadAllBytes(shot), out var image, RowOrder.TopDown), "the screenshot is not a PNG");
            // The version line sits 972 reference units above the bottom, 40 tall, between the game
            // session's lines and the demo panel: 486 px up in a half-size window.
            return Count(image!, 47, 398, 367, 422, (r, g, b) => r > 120 && g > 130 && b > 150);
        }

        int hidden = Lit(marker: false), shown = Lit(marker: true);
        Assert.True(shown > 60 && shown > hidden + 50, "the version area has " + shown + " text pixels with the marker and " + hidden + " without");
    }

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

    static int DistinctColours(PngImage image, int x0, int y0, int x1, int y1)
    {
        var seen = new HashSet<int>();
        for (int y = y0; y < y1; y += 4)
        for (int x = x0; x < x1; x += 4)
        {
            int i = (y * image.Width + x) * 4;
            seen.Add(image.Rgba[i] << 16 | image.Rgba[i + 1] << 8 | image.Rgba[i + 2]);
        }
        return seen.Count;
    }
}

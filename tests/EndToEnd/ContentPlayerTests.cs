using Engine.Imaging;

namespace EndToEnd;

/// <summary>
/// The headless player on the demo content built into a temporary folder: the start module loads the demo
/// canvas, panel and list rows by short name, and the rows show their icons through the content facade.
/// </summary>
public sealed class ContentPlayerTests : IDisposable
{
    const string English = "en_US.UTF-8";
    readonly LaunchPlayer m_player = new();

    public void Dispose() => m_player.Dispose();

    [Fact]
    public void TheStartModuleShowsThePanelAndItsRowsLoadedByShortName()
    {
        string shot = Path.Combine(m_player.Root, "panel.png");
        var run = m_player.Start(English, "--headless", "--frames", "90", "--screenshot", shot);

        Assert.True(run.ExitCode == 0, "exit code " + run.ExitCode + "; the log was:\n" + run.Text);
        run.AssertInOrder("GameManager Initialize OK!!!", "lua: init.start: the demo panel and the game session",
            "lua: init: the demo panel is shown", "lua: init: row 1 shows coin", "lua: init: row 2 shows gem",
            "lua: init: row 3 shows heart", "lua: init: row 4 shows star", "player: stopped after 90 frames");
        Assert.DoesNotContain(run.Lines, l => l.Contains("[error]", StringComparison.Ordinal));

        Assert.True(Png.TryDecode(File.ReadAllBytes(shot), RowOrder.TopDown, out var image, out var error), error);
        // 414 x 896 is half the reference screen: the rows' icons sit 108 px in, one row every 78 px from 559.
        Assert.True(IsRed(Pixel(image!, 108, 715)), "the heart row shows " + Describe(Pixel(image!, 108, 715)));
        Assert.True(IsCyan(Pixel(image!, 108, 637)), "the gem row shows " + Describe(Pixel(image!, 108, 637)));
        Assert.True(IsYellow(Pixel(image!, 108, 559)), "the coin row shows " + Describe(Pixel(image!, 108, 559)));
    }

    static (int r, int g, int b) Pixel(PngImage image, int x, int y)
    {
        int at = (y * image.Width + x) * 4;
        return (image.Rgba[at], image.Rgba[at + 1], image.Rgba[at + 2]);
    }

    static bool IsRed((int r, int g, int b) p) => p.r > 160 && p.g < 110 && p.b < 110;
    static bool IsCyan((int r, int g, int b) p) => p.b > 150 && p.g > 150 && p.r < 140;
    static bool IsYellow((int r, int g, int b) p) => p.r > 180 && p.g > 120 && p.b < 110;
    static string Describe((int r, int g, int b) p) => "rgb(" + p.r + ", " + p.g + ", " + p.b + ")";
}

using Engine.Imaging;

namespace EndToEnd;

/// <summary>
/// The shop's furniture in a real window (under Xvfb in ./test): a copy of the demo whose start module opens the
/// shop and, once its entrance is over, the About dialog, with a notch of 40 pixels simulated. The last frame
/// shows the dialog's box over the frozen screen, dimmed: the title bar grown by the notch and a red dot on a
/// tab are still there in the picture behind.
/// </summary>
public sealed class DemoShopBackdropWindowTests : IDisposable
{
    const int Width = 414, Height = 896;
    readonly DemoCopy m_demo = new("shop-backdrop-src-");

    public void Dispose() => m_demo.Dispose();

    [DisplayFact]
    public void The_dialog_stands_over_a_dimmed_picture_of_the_notched_shop()
    {
        m_demo.Replace("init.lua", "local OPEN_SHOP_AT_START = false", "local OPEN_SHOP_AT_START = true");
        m_demo.Replace(Path.Combine("demo", "DemoShop.lua"), "local OPEN_DIALOG_AT_START = false", "local OPEN_DIALOG_AT_START = true");

        using var player = new LaunchPlayer(m_demo.Root);
        using var server = player.UseSilentGameServer();
        player.Environment["GAMECLIENT_DESKTOP_NOTCH_HEIGHT"] = "40";
        var shot = Path.Combine(player.Root, "backdrop.png");
        var run = player.Start("en_US.UTF-8", "--frames", "200", "--size", Width + "x" + Height, "--screenshot", shot);

        Assert.True(run.ExitCode == 0, "exit code " + run.ExitCode + "; the log was:\n" + run.Text);
        Assert.True(run.Has("lua: DemoShop: the dialog is open over a frozen backdrop"), "the dialog did not open; the log was:\n" + run.Text);
        Assert.True(Png.TryDecode(File.ReadAllBytes(shot), out var image, RowOrder.TopDown), "the screenshot is not a PNG");

        // The dialog's box (540 x 320 units, 270 x 160 pixels) in the middle, in its own undimmed blue.
        int box = Count(image!, 100, 380, 314, 400, (r, g, b) => Near(r, g, b, 0x2E, 0x3B, 0x5E));
        Assert.True(box > 214 * 20 / 2, "the dialog box has " + box + " box-coloured pixels");

        // Behind it the picture of the shop, dimmed to 0x6E / 0xFF: the title bar, grown by 80 units for the
        // notch, reaches 107 pixels down (it would end at 54 without one).
        var bar = Dim(0x3C, 0x7A, 0x5A);
        int barRows = Count(image!, 4, 70, 100, 100, (r, g, b) => Near(r, g, b, bar.R, bar.G, bar.B));
        Assert.True(barRows > 96 * 30 / 2, "the notched bar shows " + barRows + " dimmed bar pixels below the notch-free bar");
        // The shop's orange frame either side of its pages, dimmed.
        var frame = Dim(0xC8, 0x87, 0x2E);
        int frameLeft = Count(image!, 29, 600, 40, 700, (r, g, b) => Near(r, g, b, frame.R, frame.G, frame.B));
        Assert.True(frameLeft > 11 * 100 / 2, "the dimmed frame has " + frameLeft + " pixels");
        // A red dot on the items tab, dimmed.
        int dot = Count(image!, 240, 240, 266, 266, (r, g, b) => r > 70 && g < 30 && b < 40 && r > 2 * g);
        Assert.True(dot > 40, "the items tab's red dot has " + dot + " pixels");
    }

    static (int R, int G, int B) Dim(int r, int g, int b) => (r * 0x6E / 255, g * 0x6E / 255, b * 0x6E / 255);

    static bool Near(byte r, byte g, byte b, int er, int eg, int eb) =>
        Math.Abs(r - er) < 10 && Math.Abs(g - eg) < 10 && Math.Abs(b - eb) < 10;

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

using Engine.Imaging;

namespace EndToEnd;

/// <summary>
/// The demo's chat in a real player window (under Xvfb in ./test), once per language: a copy of the demo whose
/// start module opens the chat with the panel in English, Thai or Chinese. Each screenshot shows the chat's texts
/// in its language's font, the link's colour and the emoji overlays, and each language draws glyphs of its own.
/// </summary>
public sealed class DemoChatWindowTests : IDisposable
{
    const int Width = 414, Height = 896;
    readonly DemoCopy m_demo = new("chat-src-");

    public void Dispose() => m_demo.Dispose();

    // The chat is 720 x 1040 reference units in the middle of the screen: 360 x 520 px from (27, 188) here.
    static readonly ScreenRegion Title = new(47, 198, 367, 238);
    static readonly ScreenRegion SecondLine = new(37, 327, 377, 359);
    static readonly ScreenRegion Link = new(37, 510, 377, 541);
    static readonly ScreenRegion Hint = new(50, 625, 270, 675);

    static bool Gold(byte r, byte g, byte b) => r > 120 && r > b + 40 && g > b;
    static bool Light(byte r, byte g, byte b) => r > 150 && g > 150 && b > 150 && Math.Abs(r - b) < 40;
    static bool LinkBlue(byte r, byte g, byte b) => b > 170 && g > 130 && r < 150;
    static bool HeartRed(byte r, byte g, byte b) => r > 180 && g < 90 && b < 90;
    static bool StarGold(byte r, byte g, byte b) => r > 220 && g > 150 && g < 215 && b < 70;
    static bool HintGrey(byte r, byte g, byte b) => r > 90 && b > r && b > 120;

    [DisplayFact]
    public void The_chat_draws_each_language_in_its_own_glyphs_with_the_link_colour_and_the_emoji()
    {
        var init = Path.Combine(m_demo.Scripts, "init.lua");
        string start = File.ReadAllText(init);
        const string Closed = "local OPEN_CHAT_AT_START = nil";
        Assert.Contains(Closed, start);

        var shots = new Dictionary<string, PngImage>();
        foreach (var (code, font) in new[] { ("us", "DejaVuSans"), ("th", "ThaiFont"), ("cn", "ChineseFont") })
        {
            File.WriteAllText(init, start.Replace(Closed, "local OPEN_CHAT_AT_START = \"" + code + "\"", StringComparison.Ordinal));
            using var player = new LaunchPlayer(m_demo.Root);
            using var server = player.UseSilentGameServer();
            var shot = Path.Combine(player.Root, "chat.png");
            var run = player.Start("en_US.UTF-8", "--frames", "90", "--size", Width + "x" + Height, "--screenshot", shot);

            Assert.True(run.ExitCode == 0, "exit code " + run.ExitCode + "; the log was:\n" + run.Text);
            run.AssertInOrder("lua: DemoChat: the chat is open", "lua: DemoChat: language " + code + ", font " + font);
            Assert.True(Png.TryDecode(File.ReadAllBytes(shot), out var image, RowOrder.TopDown), "the screenshot is not a PNG");
            shots[code] = image!;

            var found = new[]
            {
                ("title ink", Title.Count(image!, Gold), 60),
                ("link text", Link.Count(image!, Light), 40),
                ("link colour", Link.Count(image!, LinkBlue), 60),
                ("heart emoji", SecondLine.Count(image!, HeartRed), 100),
                ("star icon", SecondLine.Count(image!, StarGold), 40),
                ("hint text", Hint.Count(image!, HintGrey), 60),
            };
            foreach (var (what, count, least) in found)
                Assert.True(count >= least, code + ": the " + what + " has " + count + " pixels, fewer than " + least);
        }

        // The same places in the three languages hold different glyphs: each script is drawn, not one set of boxes.
        foreach (var (a, b) in new[] { ("us", "th"), ("us", "cn"), ("th", "cn") })
        {
            int title = ScreenRegion.Differences(Title.Mask(shots[a], Gold), Title.Mask(shots[b], Gold));
            int link = ScreenRegion.Differences(Link.Mask(shots[a], Light), Link.Mask(shots[b], Light));
            Assert.True(title > 100 && link > 100, a + " and " + b + " differ in " + title + " title and " + link + " link pixels");
        }
    }
}

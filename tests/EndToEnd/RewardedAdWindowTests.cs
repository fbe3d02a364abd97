using Engine.Imaging;

namespace EndToEnd;

/// <summary>
/// The desktop rewarded ad in a real window (under Xvfb in ./test): a copy of the demo whose start shows an
/// ad as soon as one is loaded, so the last frame shows the ad screen over the game with its countdown running.
/// </summary>
public sealed class RewardedAdWindowTests : IDisposable
{
    const int Width = 414, Height = 896;
    readonly DemoCopy m_demo = new("ad-src-");

    public void Dispose() => m_demo.Dispose();

    [DisplayFact]
    public void A_shown_ad_covers_the_window_until_it_is_closed()
    {
        const string Start = "local function startDemo()\n";
        m_demo.Replace("init.lua", Start, Start + """
                GameTween.Sequence():AppendInterval(0.3):AppendCallback(function()
                    local ads = ADController.Instance
                    print("ad test: ready " .. tostring(ads ~= nil and ads:IsRewardedADReady()))
                    if ads ~= nil then ads:ShowRewardedAD(nil, nil, nil) end
                end)

            """);

        using var player = new LaunchPlayer(m_demo.Root);
        using var server = player.UseSilentGameServer();
        player.Environment["GAMECLIENT_AD_DESKTOP_WATCH_SECONDS"] = "60";
        var shot = Path.Combine(player.Root, "ad.png");
        var run = player.Start("en_US.UTF-8", "--frames", "120", "--size", Width + "x" + Height, "--screenshot", shot);

        Assert.True(run.ExitCode == 0, "exit code " + run.ExitCode + "; the log was:\n" + run.Text);
        Assert.True(run.Has("lua: ad test: ready true"), "no ad was ready; the log was:\n" + run.Text);
        Assert.True(run.Has("OnRewardedAdDisplayedEvent"), run.Text);
        Assert.True(Png.TryDecode(File.ReadAllBytes(shot), out var image, RowOrder.TopDown), "the screenshot is not a PNG");

        // The ad's gold frame and its blue body are on the screen; the close button is not, the count runs.
        int gold = Count(image!, (r, g, b) => Near(r, g, b, 242, 191, 51));
        int body = Count(image!, (r, g, b) => Near(r, g, b, 51, 76, 140));
        int close = Count(image!, (r, g, b) => Near(r, g, b, 140, 64, 64));
        Assert.True(gold > 4_000 && body > 20_000, "the ad shows " + gold + " frame pixels and " + body + " body pixels");
        Assert.True(close < 200, "the close button shows before the reward (" + close + " pixels)");
    }

    static bool Near(byte r, byte g, byte b, int er, int eg, int eb) =>
        Math.Abs(r - er) < 14 && Math.Abs(g - eg) < 14 && Math.Abs(b - eb) < 14;

    static int Count(PngImage image, Func<byte, byte, byte, bool> match)
    {
        int n = 0;
        for (int i = 0; i + 3 < image.Rgba.Length; i += 4)
            if (match(image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2])) n++;
        return n;
    }
}

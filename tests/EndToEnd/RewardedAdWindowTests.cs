using Engine.Imaging;

namespace EndToEnd;

/// <summary>
/// The desktop rewarded ad in a real window (under Xvfb in ./test): a copy of the demo whose start shows an
/// ad as soon as one is loaded, so the last frame shows the ad screen over the game with its countdown running.
/// </summary>
public sealed class RewardedAdWindowTests : IDisposable
{
    const int Width = 414, Height = 896;
    readonly string m_source = Directory.CreateTempSubdirectory("ad-src-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(m_source, recursive: true); } catch (IOException) { }
    }

    [DisplayFact]
    public void A_shown_ad_covers_the_window_until_it_is_closed()
    {
        CopyTree(Path.Combine(Repository.Root, "demo"), m_source);
        var init = Path.Combine(m_source, "scripts", "LuaScripts", "init.lua");
        string text = File.ReadAllText(init);
        const string Start = "local function startDemo()\n";
        Assert.Contains(Start, text);
        File.WriteAllText(init, text.Replace(Start, Start + """
                GameTween.Sequence():AppendInterval(0.3):AppendCallback(function()
                    local ads = ADController.Instance
                    print("ad test: ready " .. tostring(ads ~= nil and ads:IsRewardedADReady()))
                    if ads ~= nil then ads:ShowRewardedAD(nil, nil, nil) end
                end)

            """, StringComparison.Ordinal));

        using var player = new LaunchPlayer(m_source);
        using var server = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        server.Start();
        player.Environment["GAMECLIENT_GAME_SERVER_HOST"] = "127.0.0.1";
        player.Environment["GAMECLIENT_GAME_SERVER_PORT"] = ((System.Net.IPEndPoint)server.LocalEndpoint).Port.ToString();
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

    static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }
}

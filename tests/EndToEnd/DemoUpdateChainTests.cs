using ContentBuilder;
using Engine.Imaging;

namespace EndToEnd;

/// <summary>
/// The demo content chain (the demo and its variations under demo/variants) built and published
/// once, with DevServices serving it on free ports for every test of the class.
/// </summary>
public sealed class DemoChainFixture : IDisposable
{
    public DemoChainFixture()
    {
        Root = Directory.CreateTempSubdirectory("chain-e2e-").FullName;
        Chain = PatchChainBuilder.Build(Path.Combine(Repository.Root, "demo"), Path.Combine(Repository.Root, "demo", "variants"),
            Root, "unknown", "1.0.x");
        if (Chain.Failed) throw new InvalidOperationException("the demo chain did not build");
        Server = new ContentServerProcess(Chain.PublishFolder);
    }

    public string Root { get; }
    public PatchChainResult Chain { get; }
    public ContentServerProcess Server { get; }

    /// <summary>The sources of the first version, as the player is packaged with them.</summary>
    public string FirstSources => Path.Combine(Root, "sources", "0");

    public void Dispose()
    {
        Server.Dispose();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        try { Directory.Delete(Root + ".ca", recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// A packaged player at content version 1.0.0 asks DevServices for the update list, picks the
/// content server, downloads and applies 1.0.0 -> 1.0.1 -> 1.0.2, restarts, and comes up with the
/// newest content: the downloaded files equal the newest build byte for byte, and the panel shows
/// the newest title.
/// </summary>
public sealed class DemoUpdateChainTests : IClassFixture<DemoChainFixture>, IDisposable
{
    readonly DemoChainFixture m_chain;
    readonly LaunchPlayer m_player;

    public DemoUpdateChainTests(DemoChainFixture chain)
    {
        m_chain = chain;
        m_player = new LaunchPlayer(chain.FirstSources);
        m_player.Environment["GAMECLIENT_DEVELOPMENT_CA_FILE"] = chain.Server.CaFile;
        m_player.Environment["GAMECLIENT_CDN_HOST"] = chain.Server.ContentHost;
        m_player.Environment["GAMECLIENT_GAME_SERVER_PORT"] = chain.Server.GamePort.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The download folder is the system cache; each player gets its own so runs never share packages.
        m_player.Environment["XDG_CACHE_HOME"] = Path.Combine(m_player.Root, "cache");
    }

    public void Dispose() => m_player.Dispose();

    string Newest => m_chain.Chain.ContentFolders[^1];

    [Fact]
    public void ThePlayerUpdatesFromTheFirstVersionToTheLastAndRestarts()
    {
        var run = m_player.Start("en_US.UTF-8", "--headless", "--frames", "900");

        Assert.True(run.ExitCode == 0, "exit code " + run.ExitCode + "; the log was:\n" + run.Text);
        run.AssertInOrder(
            "lua: update: content version 1.0.0; asking the content server for newer ones",
            "hot update list = [1.0.1, 1.0.2]",
            "lua: update: 2 content version(s) after 1.0.0; choosing the content server",
            "patchUrl = https://" + m_chain.Server.ContentHost + "/xqn/patch/unknown/v1.0.x/1.0.0-1.0.1.zip",
            "Download ok!",
            "patchUrl = https://" + m_chain.Server.ContentHost + "/xqn/patch/unknown/v1.0.x/1.0.1-1.0.2.zip",
            "Download ok!",
            "热更新检测完成 currVersion1.0.2",
            "ReloadGame: the game has restarted",
            "lua: update: content version 1.0.2 is the newest",
            "lua: init: the demo panel is shown",
            "lua: init: the panel's title is \"Demo panel 3\"");
        Assert.False(run.Has("lua: init: the panel's title is \"Demo panel\""), "the first content's panel was shown before the update:\n" + run.Text);
        Assert.DoesNotContain(run.Lines, l => l.Contains("[error]", StringComparison.Ordinal));

        // Every file the chain changed is in the content root as the newest build has it; nothing else is there.
        var first = m_chain.Chain.ContentFolders[0];
        var changed = ContentFiles(Newest).Where(rel => !File.Exists(Path.Combine(first, rel))
            || !File.ReadAllBytes(Path.Combine(first, rel)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(Newest, rel)))).ToList();
        Assert.Contains("uitexture/icons.bundra", changed);
        Assert.Contains("prefab/demo.bundra", changed);
        Assert.Contains("version.txt", changed);
        var downloaded = ContentFiles(m_player.ContentRoot);
        Assert.Equal(changed.Order(StringComparer.Ordinal), downloaded.Order(StringComparer.Ordinal));
        foreach (var rel in downloaded)
            Assert.True(File.ReadAllBytes(Path.Combine(Newest, rel)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(m_player.ContentRoot, rel))),
                rel + " in the content root differs from the newest build");

        // The next start finds nothing newer and starts with the updated content at once.
        var again = m_player.Start("en_US.UTF-8", "--headless", "--frames", "300");
        Assert.True(again.ExitCode == 0, "exit code " + again.ExitCode + "; the log was:\n" + again.Text);
        again.AssertInOrder("lua: update: content version 1.0.2 is the newest", "lua: init: the panel's title is \"Demo panel 3\"");
        Assert.False(again.Has("ReloadGame: the game has restarted"), "the second start updated again:\n" + again.Text);
    }

    [DisplayFact]
    public void InAWindowTheUpdatedPanelShowsTheChangedIcon()
    {
        const int Width = 414, Height = 896;
        var shot = Path.Combine(m_player.Root, "updated.png");
        var run = m_player.Start("en_US.UTF-8", "--frames", "900", "--size", Width + "x" + Height, "--screenshot", shot);

        Assert.True(run.ExitCode == 0, "exit code " + run.ExitCode + "; the log was:\n" + run.Text);
        run.AssertInOrder("ReloadGame: the game has restarted", "lua: init: the panel's title is \"Demo panel 3\"", "lua: init: row 1 shows coin");
        Assert.True(Png.TryDecode(File.ReadAllBytes(shot), out var image, RowOrder.TopDown), "the screenshot is not a PNG");
        Assert.Equal((Width, Height), (image!.Width, image.Height));

        // The newest coin is blue where the first one is gold: the screen holds colours only the new
        // coin has, and hardly any that only the old coin had (the star keeps its own gold).
        var demo = Path.Combine(Repository.Root, "demo");
        var oldSheet = Path.Combine(demo, "bundles", "uitexture", "icons", "icons.png");
        var newSheet = Path.Combine(demo, "variants", "v3", "bundles", "uitexture", "icons", "icons.png");
        var newCoin = SheetColours(newSheet, 0, 16);
        newCoin.ExceptWith(SheetColours(oldSheet, 0, 64));
        newCoin.ExceptWith(SheetColours(newSheet, 16, 64));
        var oldCoin = SheetColours(oldSheet, 0, 16);
        oldCoin.ExceptWith(SheetColours(newSheet, 0, 64));
        int shownNew = CountColours(image, newCoin), shownOld = CountColours(image, oldCoin);
        Assert.True(newCoin.Count > 0 && shownNew > 20 && shownOld < shownNew / 4, "the screen has " + shownNew + " pixels of the new coin and " + shownOld + " of the old one");
    }

    // The opaque colours of the sheet's columns x0 to x1 (the coin is the first 16 x 16 cell).
    static HashSet<int> SheetColours(string png, int x0, int x1)
    {
        Assert.True(Png.TryDecode(File.ReadAllBytes(png), out var icons, RowOrder.TopDown), png + " is not a PNG");
        var colours = new HashSet<int>();
        for (int y = 0; y < icons!.Height; y++)
        for (int x = x0; x < x1; x++)
        {
            int i = (y * icons.Width + x) * 4;
            if (icons.Rgba[i + 3] == 255) colours.Add(icons.Rgba[i] << 16 | icons.Rgba[i + 1] << 8 | icons.Rgba[i + 2]);
        }
        return colours;
    }

    static int CountColours(PngImage image, HashSet<int> colours)
    {
        int n = 0;
        for (int i = 0; i < image.Rgba.Length; i += 4)
            if (colours.Contains(image.Rgba[i] << 16 | image.Rgba[i + 1] << 8 | image.Rgba[i + 2])) n++;
        return n;
    }

    static List<string> ContentFiles(string root) =>
        Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(rel => !rel.StartsWith('.') && !rel.Contains("/.", StringComparison.Ordinal))
            .ToList();
}

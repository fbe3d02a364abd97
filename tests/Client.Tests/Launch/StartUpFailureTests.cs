/*
 * Starts the demo with its packaged content damaged or its scripts removed, and checks at which
 * step the start-up stops and what the player sees. The constructor installs intact files, a test
 * then spoils them, and only after that does Run load the launch scene and let frames pass.
 * Unreadable content ends at step 10 with a reload dialog; scripts that do not start end at step
 * 11 with only the code shown.
 */
using System.Text;
using AppCore;
using Engine.App;
using Engine.Content;
using Engine.Core;
using Engine.Scenes;
using Engine.Tests.Content;
using Engine.UI;

namespace Client.Tests.Launch;

/// <summary>A start against damaged content stops where it must and says so on the launch screen.</summary>
public class StartUpFailureTests : LaunchWorldTest
{
    public StartUpFailureTests()
    {
        UseDemoScenes();
        InstallDemoScripts();
        Application.OverrideSystemLanguage(SystemLanguage.English);
    }

    /// <summary>
    /// Runs a fixed 20 frames, 0.4 s in all, instead of waiting for completion, because these
    /// starts never raise the all-done flag.
    /// </summary>
    GameManager Run()
    {
        SceneManager.LoadScene("launch");
        Frames(20);
        return EngineObject.FindObjectOfType<GameManager>()!;
    }

    /// <summary>
    /// Looked up by path on each use, and throws if the scene lacks the object or its text, so read
    /// it only after Run.
    /// </summary>
    static Text PercentText => Component<Text>(LaunchScreenPaths.SliderTexts + "/" + LaunchScreenPaths.PercentText);

    string ManifestFile => Path.Combine(PackagedPath, "StreamingAssets");

    /// <summary>
    /// Each name needs a case in Damage. The switch there has no default, so an unknown name would
    /// leave the content intact and the test would fail on a start that succeeds.
    /// </summary>
    public static TheoryData<string> Damages() => new() { "garbage", "truncated", "no manifest", "bomb", "no name map", "damaged name map" };

    /// <summary>
    /// Overwrites or deletes files under PackagedPath, so it has to run after the constructor has
    /// installed them and before Run reads them.
    /// </summary>
    void Damage(string how)
    {
        switch (how)
        {
            case "garbage": File.WriteAllBytes(ManifestFile, Encoding.UTF8.GetBytes("not a bundle at all")); break;
            case "truncated": File.WriteAllBytes(ManifestFile, File.ReadAllBytes(ManifestFile)[..40]); break;
            case "no manifest": File.Delete(ManifestFile); break;
            case "bomb":
            {
                // One bundle whose dependency list runs to a million entries: a few kilobytes once compressed.
                var json = new StringBuilder("""{"bundles":[{"name":"asset.bundra","hash":"","dependencies":[],"allDependencies":[""");
                // Each further entry takes 15 characters, so the text grows to about 15 million.
                // All entries name the one bundle the manifest has, which makes the count alone
                // the reason for refusal.
                for (int i = 0; i < 1_000_000; i++) json.Append(i == 0 ? "\"asset.bundra\"" : ",\"asset.bundra\"");
                json.Append("]}]}");
                var writer = new BundleWriter("StreamingAssets");
                writer.AddRaw("AssetBundleManifest", AssetKind.Manifest, Encoding.UTF8.GetBytes(json.ToString()));
                File.WriteAllBytes(ManifestFile, writer.ToArray());
                break;
            }
            case "no name map": File.Delete(Path.Combine(PackagedPath, "asset.bundra")); break;
            case "damaged name map":
            {
                // Brotli bytes that do not decode, under a checksum that matches them.
                var packed = new MemoryStream();
                using (var brotli = new System.IO.Compression.BrotliStream(packed, System.IO.Compression.CompressionLevel.Optimal))
                    brotli.Write(Encoding.UTF8.GetBytes(new string('x', 4096)));
                // Read only after the using block has closed the Brotli stream, since closing
                // writes its last bytes. ToArray still works on the memory stream closed along
                // with it.
                var stored = packed.ToArray();
                // Flips bits in every third byte and leaves the first four alone, so the damage
                // sits inside the stream.
                for (int i = 4; i < stored.Length; i += 3) stored[i] ^= 0x5A;
                var raw = new RawBundle { BundleName = "asset" };
                // Length states the true unpacked size, 4096, so the entry fails on its bytes and
                // not on a wrong size.
                raw.Entries[0] = new RawBundle.Entry { Name = "asset/PrefabMap", Kind = (byte)AssetKind.Data, Compression = 2, Stored = stored, Length = 4096 };
                File.WriteAllBytes(Path.Combine(PackagedPath, "asset.bundra"), raw.Build());
                break;
            }
        }
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void ContentThatCannotBeReadStopsAtStepTenWithTheReloadDialog(string how)
    {
        Damage(how);
        // Replaces the real restart before the start-up runs, so pressing the dialog's button only
        // counts.
        int restarts = 0;
        GameManagerServices.RestartGame = () => restarts++;

        var manager = Run();

        Assert.Equal(new[] { "1", "2", "7", "8", "9", "10" }, Breadcrumbs);
        Assert.True(LoggedError("GameManager: the content could not be read (bundle manifest or name map); the start-up stops at step 10"));
        Assert.False(manager.m_isAllPreWorkOk);
        Assert.True(PercentText.gameObject.activeInHierarchy);
        Assert.Equal("10", PercentText.text);
        var dialog = LaunchDialogView.Find()!;
        Assert.True(dialog.IsShown);
        Assert.Equal(manager.getLang("ui_tyxx_tips1924"), dialog.Label(LaunchDialogView.ContentPath)!.text);
        // The first button must lead to the restart hook, and one press to exactly one call.
        dialog.ButtonAt(LaunchDialogView.Button1Path)!.onClick.Invoke();
        Assert.Equal(1, restarts);
    }

    [Fact]
    public void ADamagedNameMapIsOneLineNamingItsBundleAndEntry()
    {
        Damage("damaged name map");
        Run();
        // Three layers report the same failure: the bundle by name, the entry inside it, and the
        // name map that could not be loaded from it.
        Assert.True(LoggedError("Bundle 'asset'"));
        Assert.True(LoggedError("'asset/PrefabMap' does not decompress"), string.Join("\n", Logged.Entries.Select(e => e.Message)));
        Assert.True(LoggedError("ResMap.Init: the name map asset/PrefabMap cannot be loaded"));
    }

    [Fact]
    public void TheRefusedManifestSaysWhy()
    {
        Damage("bomb");
        Run();
        // The limit comes from the manifest itself: it lists one bundle, so a dependency list
        // longer than 1 is refused.
        Assert.True(LoggedError("allDependencies lists more than 1 bundles, which is all the manifest has"));
        Assert.True(LoggedError("LoadMainfest NULL error !"));
    }

    [Fact]
    public void ScriptsThatDoNotStartLeaveStepElevenOnTheScreen()
    {
        // The installed scripts lie under this folder while the packaged content stays readable,
        // so the start passes step 10 and stops at 11.
        Directory.Delete(PersistentPath, recursive: true);

        var manager = Run();

        Assert.Equal(new[] { "1", "2", "7", "8", "9", "10", "11" }, Breadcrumbs);
        Assert.True(LoggedError("GameManager: the scripts did not start; the start-up stops at step 11"));
        Assert.True(PercentText.gameObject.activeInHierarchy);
        Assert.Equal("11", PercentText.text);
        Assert.False(LaunchDialogView.Find()!.IsShown);
        // The frame step leaves the code alone: there is no progress to show.
        Frames(10);
        Assert.Equal("11", PercentText.text);
        Assert.False(manager.m_isAllPreWorkOk);
    }
}

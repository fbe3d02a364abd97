using AppCore;
using Engine.Core;
using Engine.Prefs;

namespace Client.Tests.Launch;

/// <summary>First install against application update, as the game manager tells them apart when it wakes.</summary>
public class InstallCheckTests : LaunchWorldTest
{
    string DownloadedBundle => Path.Combine(ContentRoot, "lua", "scripts", "lua_game.bundra");

    public InstallCheckTests()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(DownloadedBundle)!);
        File.WriteAllText(DownloadedBundle, "downloaded");
    }

    /// <summary>A game manager waking on its own: no facade managers, so it stops after the install check.</summary>
    static GameManager Wake() => new GameObject("GameManager").AddComponent<GameManager>()!;

    /// <summary>As if the process ended: the preferences go to the disk and are read again.</summary>
    static void NewProcess()
    {
        Prefs.Save();
        Prefs.ResetForTests();
        foreach (var gm in EngineObject.FindObjectsOfType<GameManager>()) EngineObject.DestroyImmediate(gm.gameObject);
    }

    [Fact]
    public void AFirstInstallReportsTheFirstStartAndKeepsTheContentRoot()
    {
        Wake();

        Assert.True(LoggedWarning("首次安装"));
        Assert.Equal(new[] { GameManager.FirstStartEvent }, Attribution.Events);
        Assert.Equal(AppVersion, Prefs.GetString(GameManager.AppVersionPreference));
        Assert.True(File.Exists(DownloadedBundle));
        Assert.True(LoggedInfo("myAppVersion="));
    }

    [Fact]
    public void TheSecondStartOfTheSameVersionChangesNothing()
    {
        Wake();
        NewProcess();
        Logged.Clear();
        Wake();

        Assert.True(LoggedInfo("myAppVersion=" + AppVersion));
        Assert.True(LoggedInfo("myAppVersion = Application.version"));
        Assert.Single(Attribution.Events);
        Assert.True(File.Exists(DownloadedBundle));
    }

    [Fact]
    public void AnApplicationUpdateDeletesTheContentRootBeforeTheContentFacadeStarts()
    {
        Prefs.SetString(GameManager.AppVersionPreference, "1.1.0");
        bool rootGoneWhenTheUpdaterWasMade = false;
        GameManagerServices.CreateUpdater = _ =>
        {
            rootGoneWhenTheUpdaterWasMade = !Directory.Exists(ContentRoot);
            return null;
        };

        Wake();

        Assert.True(LoggedWarning("覆盖安装"));
        Assert.True(rootGoneWhenTheUpdaterWasMade);
        Assert.Empty(Attribution.Events);
        Assert.Equal(AppVersion, Prefs.GetString(GameManager.AppVersionPreference));
    }

    // content of appVersion.txt in the content root, the preference, whether the root survives
    [Theory]
    [InlineData(AppVersion + "\n", "", true)]
    [InlineData("1.0.0", AppVersion, false)]
    [InlineData(AppVersion, "1.0.0", true)]
    public void TheContentRootsVersionFileWinsOverThePreference(string file, string preference, bool kept)
    {
        File.WriteAllText(Path.Combine(ContentRoot, GameManager.AppVersionFile), file);
        if (preference != "") Prefs.SetString(GameManager.AppVersionPreference, preference);

        Wake();

        Assert.True(LoggedInfo("read from data path"));
        Assert.Equal(kept, File.Exists(DownloadedBundle));
        Assert.Empty(Attribution.Events);
    }

    // A version file some earlier application left that holds no version: binary, or far too long.
    [Theory]
    [InlineData(new byte[] { 0, 1, 2, 0xFF }, "holds characters no version has")]
    [InlineData(null, "not a version text")]
    public void ADamagedVersionFileCountsAsAnUpdateNotAsAFirstInstall(byte[]? content, string why)
    {
        content ??= Enumerable.Repeat((byte)'9', VersionFile.MaxBytes + 1).ToArray();
        File.WriteAllBytes(Path.Combine(ContentRoot, GameManager.AppVersionFile), content);
        Prefs.SetString(GameManager.AppVersionPreference, AppVersion);

        Wake();

        Assert.True(LoggedError(why));
        Assert.True(LoggedWarning("覆盖安装"));
        Assert.False(LoggedWarning("首次安装"));
        Assert.Empty(Attribution.Events);
        Assert.False(File.Exists(DownloadedBundle));
        Assert.Equal(AppVersion, Prefs.GetString(GameManager.AppVersionPreference));

        // The damaged file went with the root: the next start is an ordinary one.
        NewProcess();
        Logged.Clear();
        Wake();
        Assert.True(LoggedInfo("myAppVersion = Application.version"));
        Assert.Empty(Attribution.Events);
    }

    [Fact]
    public void AFailingAttributionServiceDoesNotStopTheStart()
    {
        AttributionSdk.Current = new ThrowingAttribution();
        Wake();

        Assert.True(LoggedError("the attribution event star_game_act failed"));
        Assert.Equal(AppVersion, Prefs.GetString(GameManager.AppVersionPreference));
    }

    sealed class ThrowingAttribution : IAttributionSdk
    {
        public void StartSDK() { }
        public void LogEvent(string eventName) => throw new InvalidOperationException("offline");
    }
}

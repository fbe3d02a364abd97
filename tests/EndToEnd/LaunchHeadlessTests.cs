/*
 * Launches the player as a separate headless process and judges it by its exit code, its log lines
 * and the files it leaves behind. xUnit builds a new instance of the class for each test, so each
 * test gets its own temporary content and data folders. Starts within one test share those
 * folders, which is how a later start meets the state an earlier one left, plus whatever the test
 * planted in between.
 */
namespace EndToEnd;

/// <summary>The player started headless on the demo content: the launch stages, the start-up trail, and what a second start and an update find.</summary>
public sealed class LaunchHeadlessTests : IDisposable
{
    const string German = "de_DE.UTF-8";

    static readonly string[] Stages =
    {
        "Launch: stage -0 attribution",
        "Launch: stage -1 launch texts",
        "Launch: stage -2 device services",
        "Launch: stage -5 launch language",
        "final Language = de",
        "Launch: stage -6 scene main",
    };

    /// <summary>
    /// Other lines may come between these. A message must end its log line right after "] ", so
    /// "step 1" does not match "step 10" or "step 21".
    /// </summary>
    static readonly string[] Trail =
    {
        "GameManager: start-up step 1", "GameManager: start-up step 2", "GameManager: start-up step 7",
        "GameManager: start-up step 8", "CheckCleanHotUpdateResource", "GameManager: start-up step 9",
        "GameManager: start-up step 10", "GameManager: start-up step 11", "GameManager Initialize OK!!!",
        "GameManager: start-up step 12", "GameManager: start-up step 20", "GameManager: start-up step 21",
        "GameManager: start-up step 22", "GameManager: start-up step 23", "GameManager: start-up step 26",
        "GameManager: start-up step 0%", "not check version!", "AllPreWorkOk!",
    };

    readonly LaunchPlayer m_player = new();

    public void Dispose() => m_player.Dispose();

    /// <summary>
    /// The frame count makes the player stop by itself; a run over LaunchPlayer's 90-second limit
    /// throws instead of returning a log.
    /// </summary>
    LaunchPlayer.Run Start() => m_player.Start(German, "--headless", "--frames", "120");

    [Fact]
    public void AFirstStartRunsTheStagesAndTheStartUpTrailInOrder()
    {
        var run = Start();

        Assert.True(run.ExitCode == 0, "exit code " + run.ExitCode + "; the log was:\n" + run.Text);
        run.AssertInOrder(Stages);
        run.AssertInOrder(Trail);
        // The two checks above each search from the first line, so only this one ties the last
        // stage to the start of the trail.
        run.AssertInOrder("Launch: stage -6 scene main", "GameManager: start-up step 1", "首次安装", "eventName:star_game_act",
            "AllPreWorkOk!", "player: stopped after 120 frames", "~GameManager was destroyed");
        Assert.False(run.Has("Launch: status -0"), run.Text);
        Assert.DoesNotContain(run.Lines, l => l.Contains("[error]", StringComparison.Ordinal));
    }

    [Fact]
    public void TheSecondStartKnowsTheVersionAndKeepsTheDownloads()
    {
        Start();
        var downloaded = Path.Combine(m_player.ContentRoot, "lua", "scripts", "lua_game.bundra");
        Directory.CreateDirectory(Path.GetDirectoryName(downloaded)!);
        // Planted by the test, so its survival shows that the second start did not clear the
        // content root.
        File.WriteAllText(downloaded, "downloaded");

        var second = Start();

        second.AssertInOrder("myAppVersion = Application.version", "AllPreWorkOk!");
        Assert.False(second.Has("首次安装"));
        Assert.True(File.Exists(downloaded));
    }

    [Fact]
    public void AnApplicationUpdateDeletesTheContentRootAndNothingElse()
    {
        Start();
        Directory.CreateDirectory(m_player.ContentRoot);
        // Replaces the remembered version, so the next start sees an update.
        File.WriteAllText(Path.Combine(m_player.ContentRoot, "appVersion.txt"), "0.0.1");
        // A downloaded server version would win over the packaged "1.0.0" if it survived.
        File.WriteAllText(Path.Combine(m_player.ContentRoot, "serverVersion.txt"), "3");

        var update = Start();

        update.AssertInOrder("read from data path", "myAppVersion=0.0.1", "覆盖安装", "GameManager Initialize OK!!!", "localServerVersion = 1.0.0", "AllPreWorkOk!");
        Assert.False(Directory.Exists(m_player.ContentRoot));
        // Lies in the data folder beside the content root, so it shows the deletion went no
        // higher.
        Assert.True(File.Exists(Path.Combine(m_player.Data, "prefs.json")));
    }
}

namespace EndToEnd;

/// <summary>
/// The player started headless on the demo content whose start module asks for a restart on its
/// first start: the game tears itself down, comes back through the scene "launch" and starts again.
/// </summary>
public sealed class RestartHeadlessTests : IDisposable
{
    const string English = "en_US.UTF-8";

    // Counts its starts in the preferences, which outlive the Lua state, and restarts after the first.
    const string RestartingInit = """
        local init = {}

        function init.start()
          local starts = Engine.Prefs.Prefs.GetInt("restart_e2e_starts", 0) + 1
          Engine.Prefs.Prefs.SetInt("restart_e2e_starts", starts)
          print("restart e2e: start " .. starts)
          if starts == 1 then ScriptApi.ReloadGameManager.reload() end
        end

        return init
        """;

    readonly string m_source = Directory.CreateTempSubdirectory("restart-e2e-src-").FullName;
    readonly LaunchPlayer m_player;

    public RestartHeadlessTests()
    {
        DemoCopy.CopyTree(Path.Combine(Repository.Root, "demo"), m_source);
        File.WriteAllText(Path.Combine(m_source, "scripts", "LuaScripts", "init.lua"), RestartingInit);
        m_player = new LaunchPlayer(m_source);
    }

    public void Dispose()
    {
        m_player.Dispose();
        try { Directory.Delete(m_source, recursive: true); } catch (IOException) { }
    }

    static int Count(LaunchPlayer.Run run, string message) => run.Lines.Count(l => l.EndsWith("] " + message, StringComparison.Ordinal));

    [Fact]
    public void TheGameRestartsAndComesBackToLaunch()
    {
        var run = m_player.Start(English, "--headless", "--frames", "300");

        Assert.True(run.ExitCode == 0, "exit code " + run.ExitCode + "; the log was:\n" + run.Text);
        run.AssertInOrder(
            "Launch: stage -0 attribution", "lua: restart e2e: start 1",
            "reload 01", "reload 02", "reload 03", "ReloadGame Start", "ReloadGame do clear",
            "mEvents clear", "ReloadGame do reload scene", "~GameManager was destroyed",
            "Launch: stage -0 attribution", "Launch: stage -6 scene main", "ReloadGame: the game has restarted",
            "GameManager Initialize OK!!!", "lua: restart e2e: start 2", "AllPreWorkOk!",
            "player: stopped after 300 frames");
        Assert.Equal(2, Count(run, "Launch: stage -0 attribution"));
        Assert.Equal(1, Count(run, "ReloadGame Start"));
        Assert.Equal(2, Count(run, "AllPreWorkOk!"));
        Assert.DoesNotContain(run.Lines, l => l.Contains("[error]", StringComparison.Ordinal));
    }
}

namespace EndToEnd;

/// <summary>
/// The town's crew in the real player (headless): a copy of the demo whose start module opens the town with the
/// panel and whose crew sends its leader over the coin spot as soon as it is out, so the walk, the trigger and
/// the coin flights run on the player's own Lua manager, beats and content.
/// </summary>
public sealed class DemoTownCrewPlayerTests : IDisposable
{
    readonly string m_source = Directory.CreateTempSubdirectory("town-crew-player-src-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(m_source, recursive: true); } catch (IOException) { }
    }

    static void Replace(string file, string from, string to)
    {
        string text = File.ReadAllText(file);
        Assert.Contains(from, text);
        File.WriteAllText(file, text.Replace(from, to, StringComparison.Ordinal));
    }

    [Fact]
    public void In_the_player_the_leader_walks_over_the_coin_spot_and_a_coin_is_counted()
    {
        DemoCopy.CopyTree(Path.Combine(Repository.Root, "demo"), m_source);
        var scripts = Path.Combine(m_source, "scripts", "LuaScripts");
        Replace(Path.Combine(scripts, "init.lua"), "local OPEN_TOWN_AT_START = false", "local OPEN_TOWN_AT_START = true");
        // Just past the coin spot from where the leader starts, once the grid is mapped. (Headless player frames draw
        // the whole picture, so the walk is kept short.)
        Replace(Path.Combine(scripts, "demo", "DemoTownCrew.lua"), "  say(\"the town's paths are mapped\")",
            "  say(\"the town's paths are mapped\")\n  if not crew.walked then crew.walked = true Crew.walkTo(0.45, -1.95) end");

        using var player = new LaunchPlayer(m_source);
        var run = player.Start("en_US.UTF-8", "--headless", "--frames", "240");

        Assert.True(run.ExitCode == 0, "exit code " + run.ExitCode + "; the log was:\n" + run.Text);
        run.AssertInOrder("lua: DemoTown: the town is open", "lua: DemoTown: the crew is out", "lua: DemoTown: the town's paths are mapped",
            "lua: DemoTown: the leader walks to cell 11, 21", "lua: DemoTown: the hero walks", "lua: DemoTown: the leader passes the coin spot",
            "lua: DemoTown: the hero idles again", "lua: DemoTown: the leader reached cell 11, 21", "lua: DemoTown: coin 1 arrives");
        Assert.True(run.Has("lua: DemoTown: the leader steps left"), run.Text);
        Assert.DoesNotContain(run.Lines, l => l.Contains("[error]", StringComparison.Ordinal) || l.Contains("[warning] FlyObjAnimManager", StringComparison.Ordinal));
    }
}

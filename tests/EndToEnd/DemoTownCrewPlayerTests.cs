namespace EndToEnd;

/// <summary>
/// The town's crew in the real player (headless): a copy of the demo whose start module opens the town with the
/// panel and whose crew sends its leader over the coin spot as soon as it is out, so the walk, the trigger and
/// the coin flights run on the player's own Lua manager, beats and content.
/// </summary>
public sealed class DemoTownCrewPlayerTests : IDisposable
{
    readonly DemoCopy m_demo = new("town-crew-player-src-");

    public void Dispose() => m_demo.Dispose();

    [Fact]
    public void In_the_player_the_leader_walks_over_the_coin_spot_and_a_coin_is_counted()
    {
        m_demo.Replace("init.lua", "local OPEN_TOWN_AT_START = false", "local OPEN_TOWN_AT_START = true");
        // Just past the coin spot from where the leader starts, once the grid is mapped. (Headless player frames draw
        // the whole picture, so the walk is kept short.)
        m_demo.Replace(Path.Combine("demo", "DemoTownCrew.lua"), "  say(\"the town's paths are mapped\")",
            "  say(\"the town's paths are mapped\")\n  if not crew.walked then crew.walked = true Crew.walkTo(0.45, -1.95) end");

        using var player = new LaunchPlayer(m_demo.Root);
        var run = player.Start("en_US.UTF-8", "--headless", "--frames", "240");

        Assert.True(run.ExitCode == 0, "exit code " + run.ExitCode + "; the log was:\n" + run.Text);
        run.AssertInOrder("lua: DemoTown: the town is open", "lua: DemoTown: the crew is out", "lua: DemoTown: the town's paths are mapped",
            "lua: DemoTown: the leader walks to cell 11, 21", "lua: DemoTown: the hero walks", "lua: DemoTown: the leader passes the coin spot",
            "lua: DemoTown: the hero idles again", "lua: DemoTown: the leader reached cell 11, 21", "lua: DemoTown: coin 1 arrives");
        Assert.True(run.Has("lua: DemoTown: the leader steps left"), run.Text);
        Assert.DoesNotContain(run.Lines, l => l.Contains("[error]", StringComparison.Ordinal) || l.Contains("[warning] FlyObjAnimManager", StringComparison.Ordinal));
    }
}

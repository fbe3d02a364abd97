namespace EndToEnd;

/// <summary>
/// The town in the real player (headless): a copy of the demo whose start module opens the town with the panel.
/// The player's Lua manager is there, so the placement mover loads the town's house grid from its data module,
/// and the scripts' beats drive the town's pointer reading without a fault.
/// </summary>
public sealed class DemoTownPlayerTests : IDisposable
{
    readonly DemoCopy m_demo = new("town-player-src-");

    public void Dispose() => m_demo.Dispose();

    [Fact]
    public void The_player_opens_the_town_and_loads_its_house_grid()
    {
        m_demo.Replace("init.lua", "local OPEN_TOWN_AT_START = false", "local OPEN_TOWN_AT_START = true");

        using var player = new LaunchPlayer(m_demo.Root);
        var run = player.Start("en_US.UTF-8", "--headless", "--frames", "120");

        Assert.True(run.ExitCode == 0, "exit code " + run.ExitCode + "; the log was:\n" + run.Text);
        run.AssertInOrder("lua: DemoTown: the house grid is loaded", "lua: DemoTown: the town is open");
        Assert.True(run.Has("m_sizeV = 16") && run.Has("m_sizeH = 20"), "the house grid was not read; the log was:\n" + run.Text);
        // The house's walls come through the terrain service's load of the wall module.
        Assert.True(run.Has("lua: DemoTown: 14 walls stand for house data 1 around -2.75, -1.75"), "the walls did not stand; the log was:\n" + run.Text);
        Assert.DoesNotContain(run.Lines, l => l.Contains("[error]", StringComparison.Ordinal)
            && (l.Contains("DemoTown", StringComparison.Ordinal) || l.Contains("TargetMover", StringComparison.Ordinal) || l.Contains("TerrainController", StringComparison.Ordinal)
            || l.Contains("town tick", StringComparison.Ordinal)));
    }
}

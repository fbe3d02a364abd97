namespace EndToEnd;

/// <summary>
/// The town in the real player (headless): a copy of the demo whose start module opens the town with the panel.
/// The player's Lua manager is there, so the placement mover loads the town's house grid from its data module,
/// and the scripts' beats drive the town's pointer reading without a fault.
/// </summary>
public sealed class DemoTownPlayerTests : IDisposable
{
    readonly string m_source = Directory.CreateTempSubdirectory("town-player-src-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(m_source, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void The_player_opens_the_town_and_loads_its_house_grid()
    {
        DemoCopy.CopyTree(Path.Combine(Repository.Root, "demo"), m_source);
        var init = Path.Combine(m_source, "scripts", "LuaScripts", "init.lua");
        string text = File.ReadAllText(init);
        Assert.Contains("local OPEN_TOWN_AT_START = false", text);
        File.WriteAllText(init, text.Replace("local OPEN_TOWN_AT_START = false", "local OPEN_TOWN_AT_START = true", StringComparison.Ordinal));

        using var player = new LaunchPlayer(m_source);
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

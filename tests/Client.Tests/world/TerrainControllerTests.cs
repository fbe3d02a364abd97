/*
 * Puts a 10 x 10 grid graph, cut in two by a blocked row, behind the static TerrainController and
 * checks its path and position answers, its rescans, its wall maps and the Lua text it writes.
 * Calls go in both directly and through Lua snippets, and both routes end in the same static maps.
 * Those maps and NavWorld.active are shared by the whole process, so the constructor sets them
 * afresh before each test. Failures are read back from the log, as the queries answer false or do
 * nothing instead of throwing.
 */
using System.Numerics;
using AppCore;
using Client.Tests.Binding;
using Engine.Core;
using Engine.Navigation;
using Engine.Physics;
using Engine.Rendering;
using ScriptApi;

namespace Client.Tests.World;

/// <summary>
/// The scripts' walkability questions over a 10 x 10 grid of 1-unit cells with its corner at the origin, the wall
/// maps filled cell by cell and from Lua modules, and the developer writer.
/// </summary>
public sealed class TerrainControllerTests : LuaWorldTest
{
    readonly GridGraph _grid;

    public TerrainControllerTests()
    {
        TerrainController.WallDataMapLeft.Clear();
        TerrainController.WallDataMapRight.Clear();
        // The first argument is the centre: 5 less half of 10 puts the corner at 0, and node
        // centres at 0.5, 1.5 and so on.
        _grid = new GridGraph(new Vector3(5, 0, 5), 10, 10);
        // A wall across z = 5 cuts the grid in two.
        for (int x = 0; x < 10; x++) _grid.SetWalkable(x, 5, false, refreshAreas: false);
        // The ten cells were blocked with refreshAreas off, so the connected areas are worked out
        // once here. Without this the two halves would still count as one area.
        _grid.RefreshAreas();
        NavWorld.active = new NavInstance(_grid);
    }

    /// <summary>
    /// The maps are static and would carry their entries into the next test class that reads them.
    /// </summary>
    public override void Dispose()
    {
        TerrainController.WallDataMapLeft.Clear();
        TerrainController.WallDataMapRight.Clear();
        base.Dispose();
    }

    [Theory]
    [InlineData(-0.06f, 0f, 2f, true)]     // 0.06 off the grid's edge
    [InlineData(-0.061f, 0f, 2f, false)]
    [InlineData(3.5f, 0.06f, 2f, true)]    // above the plane
    [InlineData(3.5f, -0.061f, 2f, false)]
    [InlineData(3.5f, 0f, 5.5f, true)]     // on a blocked node: any node counts
    [InlineData(10.06f, 0f, 10.06f, false)] // 0.06 on both axes is 0.085 away
    public void A_point_is_possible_within_six_hundredths_of_the_graph(float x, float y, float z, bool possible)
    {
        Assert.Equal(possible, TerrainController.IsPositionPossible(new Vector3(x, y, z)));
        // The log line is tied to the answer: it appears for a refused point and must be absent
        // for an accepted one.
        Assert.Equal(!possible, Logged.Contains("!!!distanceStep = "));
    }

    [Fact]
    public void The_refused_point_is_logged_with_both_points()
    {
        Assert.False(TerrainController.IsPositionPossible(new Vector3(-0.061f, 0, 2)));
        // The points are printed to two decimals, so -0.061 reads as -0.06, while the distance
        // keeps its third digit and shows why the point was refused.
        Assert.Contains(Logged.Entries, e => e.Message == "!!!distanceStep = 0.061  orignal point = (-0.06, 0.00, 2.00)  output point = (0.00, 0.00, 2.00)");
    }

    /// <summary>
    /// The wall covers z 5 to 6. Points at z 1 and 4 share the near side, while z 8 lies beyond it.
    /// The point at z 5.2 falls in a blocked cell: the open centre at z 4.5 is 0.7 away and the one
    /// at 6.5 is 1.3 away, so it counts as the near side.
    /// </summary>
    [Fact]
    public void A_path_is_possible_only_within_one_connected_area()
    {
        Assert.True(TerrainController.IsPathPossible(new Vector3(1, 0, 1), new Vector3(8, 0, 4)));
        Assert.False(TerrainController.IsPathPossible(new Vector3(1, 0, 1), new Vector3(8, 0, 8)));
        // A point on the wall goes to its nearest open node.
        Assert.True(TerrainController.IsPathPossible(new Vector3(1, 0, 1), new Vector3(2.5f, 0, 5.2f)));

        // A set-up that holds no graph has no nearest node: false, and no error.
        NavWorld.active = new NavInstance();
        Assert.False(TerrainController.IsPathPossible(new Vector3(1, 0, 1), new Vector3(2, 0, 2)));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Without_a_path_finding_set_up_every_query_logs_an_error_and_answers_false()
    {
        NavWorld.active = null;
        Assert.False(TerrainController.IsPathPossible(Vector3.Zero, Vector3.One));
        Assert.False(TerrainController.IsPositionPossible(Vector3.Zero));
        TerrainController.Scan();
        // A cube has a renderer, so the missing set-up is the only reason left for this call to
        // log its error.
        TerrainController.refresh(Primitives.CreatePrimitive(PrimitiveType.Cube));
        Assert.Equal(4, Errors.Count(e => e.Contains("no active path-finding set-up")));
    }

    [Fact]
    public void Refresh_re_evaluates_the_renderer_box_in_the_next_step_and_scan_at_once()
    {
        var nav = NavWorld.active!;
        // Scan works walkability out again from colliders, which discards cells set through
        // SetWalkable. That gives this test an open grid to start from.
        nav.Scan(); // no colliders: the hand-made wall is gone
        Assert.True(TerrainController.IsPathPossible(new Vector3(1, 0, 1), new Vector3(1, 0, 8)));

        // A building across the whole row z = 5.
        var house = Primitives.CreatePrimitive(PrimitiveType.Cube, "house");
        house.transform.position = new Vector3(5, 0.5f, 5.5f);
        // The box spans x 0 to 10 and z 5.1 to 5.9, so it covers each node centre of the row at z
        // 5.5 and leaves no gap to walk through.
        house.transform.localScale = new Vector3(10, 1, 0.8f);
        house.AddComponent<BoxCollider>();
        // Refresh only queues the update: the path is still open straight after the call and
        // closes once a frame has run.
        TerrainController.refresh(house);
        Assert.True(TerrainController.IsPathPossible(new Vector3(1, 0, 1), new Vector3(1, 0, 8)));
        Frame();
        Assert.False(TerrainController.IsPathPossible(new Vector3(1, 0, 1), new Vector3(1, 0, 8)));

        // The inactive house no longer blocks, and Scan sees that without a frame in between.
        house.SetActive(false);
        TerrainController.Scan();
        Assert.True(TerrainController.IsPathPossible(new Vector3(1, 0, 1), new Vector3(1, 0, 8)));
    }

    [Fact]
    public void Refresh_skips_a_missing_object_and_one_without_a_renderer()
    {
        var bare = new GameObject("bare");
        TerrainController.refresh(bare);
        var gone = Primitives.CreatePrimitive(PrimitiveType.Cube, "gone");
        EngineObject.DestroyImmediate(gone);
        TerrainController.refresh(gone);
        TerrainController.refresh(null);
        // None of the three calls may leave an update queued. The destroyed object and the null
        // share one message, hence the count of 2 below.
        Assert.Equal(0, NavWorld.active!.pendingUpdateCount);
        Assert.Contains(Logged.Entries, e => e.Message.Contains("bare has no mesh renderer"));
        Assert.Equal(2, Logged.Entries.Count(e => e.Message.Contains("missing or destroyed")));
    }

    [Fact]
    public void Wall_entries_are_replaced_under_their_key_and_only_isLeft_1_is_left()
    {
        // The arguments are v, h, enable, rotation and isLeft. The second call repeats key 3_12
        // and overwrites enable 1, rotation 90 with 0 and 0. An isLeft of 2 goes right just as 0
        // does.
        Run("""
            ScriptApi.TerrainController.recordWallMapData(3, 12, 1, 90, 1)
            ScriptApi.TerrainController.recordWallMapData(3, 12, 0, 0, 1)
            ScriptApi.TerrainController.recordWallMapData(4, 1, 1, 180, 2)
            ScriptApi.TerrainController.recordWallMapData(4, 2, 1, 0, 0)
            """);
        var left = Assert.Single(TerrainController.WallDataMapLeft);
        Assert.Equal("3_12", left.Key);
        Assert.Equal((0, 0), (left.Value.enable, left.Value.rotation));
        Assert.Equal(new[] { "4_1", "4_2" }, TerrainController.WallDataMapRight.Keys);
        Assert.Equal(180, TerrainController.WallDataMapRight["4_1"].rotation);
    }

    /// <summary>
    /// Registers a Lua table expression as the wall module of that index. The loaded entry is
    /// cleared first because require would otherwise return a cached table and never run the new
    /// preload function.
    /// </summary>
    void Module(int index, string body) =>
        Run("package.loaded['game/config/housedata/housewalldata" + index + "'] = nil\n"
            + "package.preload['game/config/housedata/housewalldata" + index + "'] = function() return " + body + " end");

    [Fact]
    public void A_wall_module_fills_both_maps_from_the_cells_inside_its_size()
    {
        // The size bounds which keys are looked up, not what is stored: 2_2 is inside 2 x 2, yet
        // its entry lands under 5_6. Numbers given as strings are accepted, and cells with no
        // entry, such as left 1_2, are passed over without an error.
        Module(7, """
            {
              size = {v = 2, h = '2'},
              left = {
                ['1_1'] = {v = 1, h = 1, enable = 1, rotation = 90},
                ['2_2'] = {v = '5', h = 6, enable = 0, rotation = 0},   -- stored under its own v and h
                ['3_1'] = {v = 3, h = 1, enable = 1, rotation = 0},     -- outside the size: not read
              },
              right = { ['1_2'] = {v = 1, h = 2, enable = 1, rotation = 270} },
            }
            """);
        Run("ScriptApi.TerrainController.setHouseData(7)");
        Assert.Empty(Errors);
        Assert.Equal(new[] { "1_1", "5_6" }, TerrainController.WallDataMapLeft.Keys);
        Assert.Equal(270, TerrainController.WallDataMapRight["1_2"].rotation);
    }

    /// <summary>
    /// The failing rows are, in order, a cell without rotation, a missing right side, a missing
    /// size and a fractional v. In the first of them 1_1 was stored before 1_2 failed, and it
    /// stays, so the count is 1: a failed load is not rolled back.
    /// </summary>
    [Theory]
    [InlineData("{ size = {v = 0, h = 5} }", true, 0)]   // empty size: nothing read, no sides needed
    [InlineData("{ size = {v = 1, h = 2}, left = { ['1_1'] = {v = 1, h = 1, enable = 1, rotation = 0}, ['1_2'] = {v = 1, h = 2, enable = 1} }, right = {} }", false, 1)]
    [InlineData("{ size = {v = 1, h = 1}, left = {} }", false, 0)]
    [InlineData("{ left = {}, right = {} }", false, 0)]
    [InlineData("{ size = {v = 1, h = 1}, left = { ['1_1'] = {v = 1.5, h = 1, enable = 1, rotation = 0} }, right = {} }", false, 0)]
    public void A_malformed_wall_module_stops_the_load_with_an_error_and_keeps_what_was_stored(string module, bool clean, int leftEntries)
    {
        Module(3, module);
        Run("ScriptApi.TerrainController.setHouseData(3)");
        Assert.Equal(clean, !Errors.Any());
        Assert.Equal(leftEntries, TerrainController.WallDataMapLeft.Count);
        if (!clean) Assert.Contains(Errors, e => e.Contains("housewalldata3"));
    }

    [Fact]
    public void A_missing_wall_module_is_an_error_not_a_throw()
    {
        Run("ScriptApi.TerrainController.setHouseData(99)");
        Assert.Contains(Errors, e => e.Contains("housewalldata99"));
    }

    [Fact]
    public void The_developer_writer_emits_the_enabled_entries_as_module_source()
    {
        TerrainController.recordWallMapData(1, 2, 1, 90, 1);
        // Disabled, so this entry must not show up in the written text.
        TerrainController.recordWallMapData(1, 3, 0, 0, 1);
        TerrainController.recordWallMapData(2, 10, 1, 0, 0);
        // The writer finds this object by its name and takes the size line from its config, not
        // from the recorded cells.
        var house = new GameObject("House");
        var config = house.AddComponent<HouseDataConfig>()!;
        config.m_wallSizeV = 4;
        config.m_wallSizeH = 12;
        const string Expected = "local houseWallData = {\n    size = {v = 4 ,h = 12},\n    left = \n    {\n"
            + "        ['1_2'] = {v = 1, h = 2, enable = 1, rotation = 90},\n"
            + "    },\n    right = \n    {\n"
            + "        ['2_10'] = {v = 2, h = 10, enable = 1, rotation = 0},\n"
            + "    },\n}\n\nreturn houseWallData";

        using var temp = new TempFolder();
        string target = Path.Combine(temp.Path, "scripts", "housewalldata1.lua");
        // The settings are process-wide, so the finally block puts them back even when an
        // assertion fails.
        var before = ClientSettings.Current;
        try
        {
            // Off by default: the text goes to the log only.
            ClientSettings.SetCurrent(ClientSettings.FromJson("{}"));
            Run("ScriptApi.TerrainController.recordWallMapDataFile()");
            Assert.Contains(Logged.Entries, e => e.Message == "content = " + Expected);
            Assert.False(File.Exists(target));

            // Serializing the path escapes its backslashes for the JSON. The test does not create
            // the scripts folder, so the writer has to.
            ClientSettings.SetCurrent(ClientSettings.FromJson("{\"wallMapSourcePath\": " + System.Text.Json.JsonSerializer.Serialize(target) + "}"));
            Run("ScriptApi.TerrainController.recordWallMapDataFile()");
            Assert.Equal(Expected, File.ReadAllText(target));
        }
        finally
        {
            ClientSettings.SetCurrent(before);
        }
    }

    [Fact]
    public void The_developer_writer_without_a_house_logs_and_writes_nothing()
    {
        Run("ScriptApi.TerrainController.recordWallMapDataFile()");
        Assert.Contains(Errors, e => e.Contains("no object House"));
    }
}

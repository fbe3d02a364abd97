using System.Globalization;
using System.Numerics;
using AppCore;
using Engine.Core;
using Engine.Input;
using Engine.Loop;
using Engine.Rendering;
using Engine.UI;
using Engine.UI.Events;
using EndToEnd.ContentBuilderTests;
using LuaHost;
using LuaHost.References;
using ScriptApi;

namespace EndToEnd;

/// <summary>
/// The town house's walls over content built from the demo sources, driven by the demo's own Lua modules: the
/// pieces stand on the cells the house data places and the wall maps enable, follow the house when it is dragged
/// to another cell, change with another house data, and stay as they were when the data is bad.
/// </summary>
[Collection(BuilderCollection.Name)]
public sealed class DemoTownWallsTests : TownModuleTest
{
    public DemoTownWallsTests() : base("town-walls-e2e-")
    {
        // The walls stand a frame after the input has played out.
        m_framesAfterInput = 1;
    }

    /// <summary>A piece the house data should stand: its name, its place from the house's pivot and whether it runs along z.</summary>
    sealed record Expected(string Name, Vector3 Offset, bool AlongZ);

    // Written out from the look of the two houses, not read from their modules: house 1 has two full courses on
    // its left wall (half a unit west of the body's side) and one course plus the two end pieces of the second on
    // its right; house 2 has a wider yard with one course of six on the left and two on the right.
    static IEnumerable<Expected> House(int index)
    {
        float west = index == 1 ? -1f : -1.5f, north = index == 1 ? 1f : 1.5f, first = index == 1 ? -0.75f : -1.25f;
        int columns = index == 1 ? 4 : 6;
        static float Course(int v) => 0.15f + (v - 1) * 0.3f;
        var left = index == 1 ? new[] { 1, 2 } : new[] { 1 };
        foreach (int v in left)
            for (int h = 1; h <= columns; h++)
                yield return new Expected($"LeftWall {v}_{h}", new Vector3(west, Course(v), first + (h - 1) * 0.5f), true);
        var right = index == 1
            ? new[] { (1, 1), (1, 2), (1, 3), (1, 4), (2, 1), (2, 4) }
            : Enumerable.Range(1, 2).SelectMany(v => Enumerable.Range(1, 6).Select(h => (v, h))).ToArray();
        foreach (var (v, h) in right)
            yield return new Expected($"RightWall {v}_{h}", new Vector3(first + (h - 1) * 0.5f, Course(v), north), false);
    }

    sealed class Town(LuaState lua) : TownParts(lua)
    {
        public Transform Walls => Assert.IsType<GameObject>(Lua.DoString("return require('demo.DemoTownWalls').parts().container", "=test")[0]).transform;
        public List<Transform> Pieces => Enumerable.Range(0, Walls.childCount).Select(i => Walls.GetChild(i)!)
            .Where(t => EngineObject.IsAlive(t) && t.gameObject.activeSelf).ToList();
        public bool Use(int index) => Lua.DoString("return require('demo.DemoTownWalls').useHouseData(" + index + ")", "=test")[0] is true;
    }

    Town Open(LuaState lua, bool withLuaManager)
    {
        var (res, canvas) = OpenPanelCanvas();
        if (withLuaManager)
        {
            // As in the game: the terrain service and the mover load their modules through the Lua manager.
            var manager = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua)!;
            manager.lua?.Dispose();
            manager.lua = lua;
        }
        lua.SetGlobal("res", res);
        lua.SetGlobal("canvas", canvas);
        lua.DoString("town = require('demo.DemoTown') town.toggle(res, canvas)", "=test");
        var tick = (LuaFunction)lua.DoString("return town.tick", "=test")[0]!;
        FrameLoop.AddHook(FramePhase.Update, () => tick.Call(), 0, "town tick");
        FramesUntil(() => Said("DemoTown: the town is open"), "the town");
        Frame();
        return new Town(lua);
    }

    static string Around(Vector3 p) => string.Create(CultureInfo.InvariantCulture, $"{p.X:F2}, {p.Z:F2}");

    // Every expected piece stands at the house's pivot plus its offset, runs along its wall, and nothing else stands.
    static void AssertStand(Town town, int index)
    {
        var pieces = town.Pieces;
        var expected = House(index).ToList();
        Assert.Equal(expected.Select(e => e.Name).Order(StringComparer.Ordinal), pieces.Select(p => p.name).Order(StringComparer.Ordinal));
        var pivot = town.House.transform.localPosition;
        foreach (var e in expected)
        {
            var piece = pieces.Single(p => p.name == e.Name);
            var want = pivot + e.Offset;
            Assert.True(Vector3.Distance(want, piece.localPosition) < 1e-3f, e.Name + " stands at " + piece.localPosition + ", not " + want);
            var along = piece.right;
            Assert.True(MathF.Abs(e.AlongZ ? along.Z : along.X) > 0.999f, e.Name + " runs along " + along);
            var cell = piece.GetComponent<TerrainCellController>();
            Assert.NotNull(cell);
            Assert.False(cell!.disableComponents);
            Assert.True(piece.GetComponent<MeshRenderer>()!.enabled, e.Name + " is not drawn");
            Assert.True(piece.GetChild(0)!.gameObject.activeSelf, e.Name + "'s coping is hidden");
        }
    }

    [Fact]
    public void The_walls_stand_on_the_cells_the_house_data_gives_and_follow_the_dragged_house()
    {
        using var lua = DemoLua();
        var town = Open(lua, withLuaManager: true);
        // The mover read the same house data, its wall cells too, without a fault.
        Assert.True(Said("DemoTown: the house grid is loaded"), Said());
        var house = town.House.transform;
        var start = house.localPosition;
        AssertStand(town, 1);
        Assert.True(Said("DemoTown: 14 walls stand for house data 1 around " + Around(start)), Said());
        // The terrain service holds the wall maps the pieces were stood from, the empty cell as recorded.
        Assert.Equal(0, TerrainController.WallDataMapRight["2_2"].enable);
        Assert.Equal((1, 90), (TerrainController.WallDataMapLeft["2_3"].enable, TerrainController.WallDataMapLeft["2_3"].rotation));

        // Drag the house by its body to another cell: the walls stand again around its new place.
        var grab = town.OnScreen(house.position + new Vector3(0f, 0.75f, 0f));
        m_input.Press(grab).DragTo(grab + new Vector2(70, -50), 10).Idle(2).Release();
        PlayInput();
        var placed = house.localPosition;
        Assert.True(Vector3.Distance(start, placed) > 0.5f, "the house stayed at " + placed + "\n" + Said());
        Assert.True(Said("DemoTown: the house is on cell"), Said());
        AssertStand(town, 1);
        Assert.True(Said("DemoTown: 14 walls stand for house data 1 around " + Around(placed)), Said());
        Assert.DoesNotContain(m_log.Entries, e => e.Level == Engine.Logging.LogLevel.Error);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Another_house_data_replaces_the_walls_and_going_back_leaves_none_of_it_behind(bool withLuaManager)
    {
        using var lua = DemoLua();
        var town = Open(lua, withLuaManager);
        AssertStand(town, 1);
        var config = town.House.GetComponent<HouseDataConfig>()!;

        Assert.True(town.Use(2));
        Frame();
        AssertStand(town, 2);
        Assert.Equal((3, 6), (config.m_wallSizeV, config.m_wallSizeH));
        Assert.True(Said("DemoTown: 18 walls stand for house data 2 around " + Around(town.House.transform.localPosition)), Said());

        // House 2 enabled cells (the right's 2_2 and 2_3) that house 1 leaves empty or does not list: none of them stays.
        Assert.True(town.Use(1));
        Frame();
        AssertStand(town, 1);
        Assert.Equal((4, 4), (config.m_wallSizeV, config.m_wallSizeH));
        Assert.DoesNotContain(m_log.Entries, e => e.Level == Engine.Logging.LogLevel.Error);
    }

    // Bad house data under index 7 (house data, wall module; null leaves the module out) and what the line says.
    public static readonly TheoryData<string?, string?, string> BadData = new()
    {
        { null, GoodWalls, "housedata7 is not there" },
        { "{ 5 }", GoodWalls, "element 1 has no size table" },
        { "{ { size = { v = 1, h = 1, wv = 1 } } }", GoodWalls, "size.wh is not a whole number" },
        { "{ { size = { v = 1, h = 1, wv = 1, wh = 1 } }, 'cell' }", GoodWalls, "element 2 is not a table" },
        { "{ { size = { v = 1, h = 1, wv = 1, wh = 1 } }, { floor = -1, grid = { v = 1, h = 1 } } }", GoodWalls, "element 2 has no pos table" },
        { "{ { size = { v = 1, h = 1, wv = 1, wh = 1 } }, { floor = -1, grid = { v = 1, h = 1 }, pos = { x = 'west', y = 0, z = 0 } } }", GoodWalls, "pos is not three numbers" },
        { "{ { size = { v = 1, h = 1, wv = 1, wh = 1 } }, { floor = 0, grid = { v = 2, h = 1 }, pos = { x = 0, y = 0, z = 0 } } }", GoodWalls, "wall cell 2_1 lies outside the 1 x 1 wall grid" },
        { GoodHouse, null, "housewalldata7 is not there" },
        { GoodHouse, "{ size = { v = 1, h = 1 }, right = {} }", "has no left table" },
        { GoodHouse, "{ size = 4, left = {}, right = {} }", "housewalldata7: size is not a table (4)" },
        { GoodHouse, "{ size = { v = 1, h = 1 }, left = { ['1_1'] = true }, right = {} }", "left['1_1'] is not a table" },
        { GoodHouse, "{ size = { v = 2, h = 1 }, left = {}, right = {} }", "its grid 2 x 1 is not the house data's wall grid 1 x 1" },
        { GoodHouse, "{ size = { v = 1, h = 1 }, left = { ['1_1'] = { v = 1, h = 1, rotation = 90 } }, right = {} }", "left['1_1'].enable is not a whole number" },
        { GoodHouse, "{ size = { v = 1, h = 1 }, left = {}, right = { ['1_1'] = { v = 1, h = 3, enable = 1, rotation = 0 } } }", "names the cell 1_3 outside the grid" },
    };

    const string GoodHouse = "{ { size = { v = 1, h = 1, wv = 1, wh = 1 } }, { floor = -1, grid = { v = 1, h = 1 }, pos = { x = 0, y = 0, z = 0 } } }";
    const string GoodWalls = "{ size = { v = 1, h = 1 }, left = { ['1_1'] = { v = 1, h = 1, enable = 1, rotation = 90 } }, right = {} }";

    [Theory]
    [MemberData(nameof(BadData))]
    public void Bad_house_data_is_said_and_leaves_the_standing_walls_as_they_were(string? houseData, string? wallData, string said)
    {
        using var lua = DemoLua();
        var town = Open(lua, withLuaManager: false);
        var before = town.Pieces.Select(p => (p.name, p.localPosition)).ToList();
        foreach (var (module, body) in new[] { ("housedata7", houseData), ("housewalldata7", wallData) })
            lua.DoString("package.loaded['game/config/housedata/" + module + "'] = " + (body == null ? "nil" : body), "=test");

        Assert.False(town.Use(7));
        Frame();
        Assert.Contains(m_log.Entries, e => e.Level == Engine.Logging.LogLevel.Warning
            && e.Message.Contains("DemoTown: the house data 7 gives no walls: ", StringComparison.Ordinal)
            && e.Message.Contains(said, StringComparison.Ordinal) && e.Message.EndsWith("; 14 walls stay", StringComparison.Ordinal));
        Assert.Equal(before, town.Pieces.Select(p => (p.name, p.localPosition)).ToList());
        AssertStand(town, 1);
        // The walls still follow the house afterwards.
        town.House.transform.localPosition += new Vector3(1f, 0f, 0.5f);
        lua.DoString("require('demo.DemoTownWalls').follow()", "=test");
        Frame();
        AssertStand(town, 1);
        Assert.DoesNotContain(m_log.Entries, e => e.Level == Engine.Logging.LogLevel.Error);
    }
    [Fact]
    public void A_wall_the_house_data_does_not_place_is_left_out_and_said()
    {
        using var lua = DemoLua();
        var town = Open(lua, withLuaManager: false);
        lua.DoString("""
            package.loaded['game/config/housedata/housedata7'] = { { size = { v = 1, h = 1, wv = 1, wh = 2 } },
              { floor = -1, grid = { v = 1, h = 1 }, pos = { x = -1, y = 0.15, z = 0 } } }
            package.loaded['game/config/housedata/housewalldata7'] = { size = { v = 1, h = 2 }, right = {},
              left = { ['1_1'] = { v = 1, h = 1, enable = 1, rotation = 90 }, ['1_2'] = { v = 1, h = 2, enable = 1, rotation = 90 } } }
            """, "=test");

        Assert.True(town.Use(7));
        Frame();
        var piece = Assert.Single(town.Pieces);
        Assert.Equal("LeftWall 1_1", piece.name);
        Assert.True(Vector3.Distance(town.House.transform.localPosition + new Vector3(-1f, 0.15f, 0f), piece.localPosition) < 1e-3f, piece.localPosition.ToString());
        Assert.Contains(m_log.Entries, e => e.Level == Engine.Logging.LogLevel.Warning
            && e.Message.EndsWith("DemoTown: the house data 7 places no wall cell for left 1_2; no piece stands there", StringComparison.Ordinal));
        Assert.True(Said("DemoTown: 1 walls stand for house data 7"), Said());
    }

    [Fact]
    public void The_wall_maps_written_back_as_a_module_stand_the_same_walls()
    {
        using var lua = DemoLua();
        var town = Open(lua, withLuaManager: false);
        var stood = town.Pieces.Select(p => (p.name, p.localPosition)).OrderBy(p => p.name, StringComparer.Ordinal).ToList();
        string target = Path.Combine(m_root, "written", "housewalldata8.lua");
        var before = ClientSettings.Current;
        try
        {
            ClientSettings.SetCurrent(ClientSettings.FromJson("{\"wallMapSourcePath\": " + System.Text.Json.JsonSerializer.Serialize(target) + "}"));
            lua.DoString("ScriptApi.TerrainController.recordWallMapDataFile()", "=test");
        }
        finally
        {
            ClientSettings.SetCurrent(before);
        }
        string source = File.ReadAllText(target);
        Assert.StartsWith("local houseWallData = {\n    size = {v = 4 ,h = 4},", source, StringComparison.Ordinal);

        // House 8 is house 1 with the written walls.
        lua.DoString("package.loaded['game/config/housedata/housedata8'] = require('game/config/housedata/housedata1')\n"
            + "package.loaded['game/config/housedata/housewalldata8'] = (function()\n" + source + "\nend)()", "=test");
        Assert.True(town.Use(8));
        Frame();
        Assert.Equal(stood, town.Pieces.Select(p => (p.name, p.localPosition)).OrderBy(p => p.name, StringComparer.Ordinal).ToList());
        Assert.True(Said("DemoTown: 14 walls stand for house data 8"), Said());
    }

    [DisplayFact]
    public void In_a_real_window_the_walls_are_drawn_beside_the_house_and_move_with_it() => DemoWindow.Shared.Run(() =>
    {
        DemoWindow.Shared.Attach();
        try
        {
            using var lua = DemoLua();
            var town = Open(lua, withLuaManager: false);
            for (int i = 0; i < 5; i++) Frame();
            // The two end pieces of the right wall's first course stick out on either side of the house.
            Vector3[] Ends() => town.Pieces.Where(p => p.name is "RightWall 1_1" or "RightWall 1_4").Select(p => p.position).ToArray();
            var was = Ends();
            Assert.Equal(2, was.Length);
            var first = DemoWindow.Shared.Backend.CaptureScreen()!;
            foreach (var at in was) Assert.True(Whitewash(first, town.OnScreen(at), 4) > 30, "no wall is drawn at " + town.OnScreen(at));

            var house = town.House.transform;
            var grab = town.OnScreen(house.position + new Vector3(0f, 0.75f, 0f));
            m_input.Press(grab).DragTo(grab + new Vector2(-80, 0), 10).Idle(2).Release();
            PlayInput();
            var moved = DemoWindow.Shared.Backend.CaptureScreen()!;
            var now = Ends();
            Assert.True(Vector2.Distance(town.OnScreen(was[0]), town.OnScreen(now[0])) > 40f, "the wall moved on screen from " + town.OnScreen(was[0]) + " to " + town.OnScreen(now[0]));
            foreach (var at in now) Assert.True(Whitewash(moved, town.OnScreen(at), 4) > 30, "the moved wall is not drawn at " + town.OnScreen(at));
            // Where the walls stood before (seen from where the camera is now), none is drawn any more.
            foreach (var at in was) Assert.True(Whitewash(moved, town.OnScreen(at), 4) < 8, "a wall is still drawn at its old place " + town.OnScreen(at));
        }
        finally { DemoWindow.Detach(); }
    });

    // The walls' whitewash in a square of the given half size about a screen point (y from the bottom, as the capture is).
    static int Whitewash(Texture2D shot, Vector2 at, int half) =>
        CountAround(shot, at, half, p => p.r > 215 && p.g > 205 && p.b > 190 && p.r - p.b < 40);
}

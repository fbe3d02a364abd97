/*
 * Checks how TargetMover.setHouseData turns a Lua house table into grids of positions. A test
 * stores the table under a numbered module name, loads it by that number, then reads the sizes,
 * the grids or the logged errors. The first element holds the sizes and each later one a cell,
 * taken in order. The sizes and m_gridsPos are static while the other grids belong to the mover,
 * so a test loads its own module before reading them.
 */
using System.Numerics;
using Client.Tests.Binding;
using Engine.Core;
using ScriptApi;

namespace Client.Tests.World.Placement;

/// <summary>The house grid loaded from a Lua data module, as the scripts supply it under its module name.</summary>
public sealed class HouseDataTests : LuaWorldTest
{
    readonly TargetMover _mover;

    public HouseDataTests()
    {
        _mover = new GameObject("eye").AddComponent<TargetMover>()!;
        // Lua gets the same mover the asserts read, so a load from a script and a direct call act
        // on one object.
        Set("mover", _mover);
    }

    /// <summary>
    /// Fills package.loaded directly, so a Lua require of that name returns the list without
    /// searching for a file. The list is Lua source text.
    /// </summary>
    void Module(int index, string list) =>
        Run("package.loaded['game/config/housedata/housedata" + index + "'] = " + list);

    [Fact]
    public void Cells_go_into_the_tables_their_floor_and_assist_mark_name()
    {
        Module(3, """
            {
              { size = { v = 4, h = 5, wv = 2, wh = 3 } },
              { index = 1, floor = 1, assit = 0, grid = { v = 1, h = 2 }, pos = { x = 1.5, y = 0, z = -2 } },
              { index = "2", floor = "1", assit = "1", grid = { v = "4", h = "5" }, pos = { x = "0.25", y = "0", z = "3" } },
              { index = 3, floor = 2, assit = 0, grid = { v = 2, h = 2 }, pos = { x = 2, y = 3.63, z = 2 } },
              { index = 4, floor = 3, assit = 0, grid = { v = 3, h = 3 }, pos = { x = 3, y = 7, z = 3 } },
              { index = 5, floor = -1, assit = 0, grid = { v = 2, h = 3 }, pos = { x = -1, y = 1, z = 0 } },
              { index = 6, floor = 0, assit = 0, grid = { v = 1, h = 1 }, pos = { x = 0, y = 1, z = -1 } },
              { index = 7, floor = -2, assit = 0, grid = { v = 0, h = 0 }, pos = { x = 9, y = 9, z = 9 } },
            }
            """);
        Run("mover:setHouseData(3)");
        Assert.Equal((4, 5, 2, 3), (TargetMover.m_sizeV, TargetMover.m_sizeH, TargetMover.m_wallSizeV, TargetMover.m_wallSizeH));
        // Each grid is one longer than its size in both directions: sizes 4 and 5 give 5 by 6, so
        // the cell at (4, 5) still fits.
        Assert.Equal((5, 6), (TargetMover.m_gridsPos.GetLength(0), TargetMover.m_gridsPos.GetLength(1)));
        Assert.Equal((3, 4), (_mover.m_leftWallGridsPos.GetLength(0), _mover.m_leftWallGridsPos.GetLength(1)));

        // A normal floor 1 cell is stored in three grids: the overall one, the one for floor 1 and
        // the normal one for floor 1.
        Assert.Equal(new Vector3(1.5f, 0, -2), TargetMover.m_gridsPos[1, 2]);
        Assert.Equal(new Vector3(1.5f, 0, -2), _mover.m_floor1GridsPos[1, 2]);
        Assert.Equal(new Vector3(1.5f, 0, -2), _mover.m_floor1NormalGridsPos[1, 2]);
        // The assist cell, given as texts: the assist table and floor 1, not the normal floor table.
        Assert.Equal(new Vector3(0.25f, 0, 3), _mover.m_assitGridsPos[4, 5]);
        Assert.Equal(Vector3.Zero, TargetMover.m_gridsPos[4, 5]);
        Assert.Equal(new Vector3(0.25f, 0, 3), _mover.m_floor1GridsPos[4, 5]);
        Assert.Equal(Vector3.Zero, _mover.m_floor1NormalGridsPos[4, 5]);
        Assert.Equal(new Vector3(2, 3.63f, 2), _mover.m_floor2NormalGridsPos[2, 2]);
        // Above floor 2: the floor grid only.
        Assert.Equal(new Vector3(3, 7, 3), TargetMover.m_gridsPos[3, 3]);
        Assert.Equal(Vector3.Zero, _mover.m_floor2GridsPos[3, 3]);
        // Floor -1 selects the left wall, while 0 and -2 both land in the right wall. Index (0, 0)
        // is a usable cell too.
        Assert.Equal(new Vector3(-1, 1, 0), _mover.m_leftWallGridsPos[2, 3]);
        Assert.Equal(new Vector3(0, 1, -1), _mover.m_rightWallGridsPos[1, 1]);
        Assert.Equal(new Vector3(9, 9, 9), _mover.m_rightWallGridsPos[0, 0]);
        Assert.True(Logged.Contains("m_wallSizeH = 3"));
    }

    [Fact]
    public void A_module_with_only_the_size_makes_empty_tables_of_that_size()
    {
        Module(1, "{ { size = { v = 2, h = 3, wv = 1, wh = 1 } } }");
        _mover.setHouseData(1);
        Assert.Equal((3, 4), (_mover.m_floor2NormalGridsPos.GetLength(0), _mover.m_floor2NormalGridsPos.GetLength(1)));
        // An unwritten cell is zero, so this also shows that no position from an earlier load is
        // left in the static grid.
        Assert.All(TargetMover.m_gridsPos.Cast<Vector3>(), p => Assert.Equal(Vector3.Zero, p));
    }

    // Each bad module stops the load with an error line and no exception; what came before the bad element stays.
    [Theory]
    [InlineData("{ { size = { v = 2, h = 2, wv = 1, wh = 1 } }, { index = 1, floor = 1, assit = 0, grid = { v = 3, h = 1 }, pos = { x = 0, y = 0, z = 0 } } }", "outside")]
    [InlineData("{ { size = { v = 2, h = 2, wv = 1, wh = 1 } }, { index = 1, floor = -1, assit = 0, grid = { v = 1, h = 2 }, pos = { x = 0, y = 0, z = 0 } } }", "outside")]
    [InlineData("{ { size = { v = 2, h = 2, wv = 1, wh = 1 } }, { index = 1, floor = 1, assit = 0, grid = { v = -1, h = 1 }, pos = { x = 0, y = 0, z = 0 } } }", "outside")]
    [InlineData("{ { size = { v = 2, h = 2, wv = 1, wh = 1 } }, { index = 1, floor = 1.5, assit = 0, grid = { v = 1, h = 1 }, pos = { x = 0, y = 0, z = 0 } } }", "not an integer")]
    [InlineData("{ { size = { v = 2, h = 2, wv = 1, wh = 1 } }, { index = 1, floor = 1, assit = 0, grid = { v = 1, h = 1 }, pos = { x = 'east', y = 0, z = 0 } } }", "not a number")]
    [InlineData("{ { size = { v = 2, h = 2, wv = 1, wh = 1 } }, { index = 1, floor = 1, assit = 0, grid = { v = 1, h = 1 } } }", "\"pos\" is not a table")]
    [InlineData("{ { size = { v = 2, h = 2, wv = 1, wh = 1 } }, 7 }", "element 2 is not a table")]
    [InlineData("{ { size = { v = 2, h = 2, wv = 1 } } }", "\"wh\" is missing")]
    [InlineData("{ }", "element 1 is not a table")]
    [InlineData("{ { size = { v = 2000000000, h = 2000000000, wv = 1, wh = 1 } } }", "exceed")]
    [InlineData("{ { size = { v = -3, h = 2, wv = 1, wh = 1 } } }", "negative")]
    public void Bad_house_data_stops_the_load_with_an_error_line(string list, string said)
    {
        // The "outside" rows follow from the grid lengths: a floor size of 2 allows indexes 0 to
        // 2, so v = 3 fails, and a wall size of 1 allows 0 and 1, so h = 2 fails on floor -1.
        Module(9, list);
        // pcall returns false when the call raises an error, so a true ok shows that the failure
        // was logged and did not reach the script.
        Run("ok = pcall(function() mover:setHouseData(9) end)");
        Assert.Equal(true, Run("return ok"));
        Assert.Contains(Errors, e => e.Contains(said, StringComparison.Ordinal));
    }

    [Fact]
    public void Sizes_and_cells_stored_before_a_bad_element_keep_their_new_values()
    {
        // Sizes of 6 allow indexes 0 to 6, so the first cell is stored and v = 9 in the second
        // stops the load.
        Module(5, """
            {
              { size = { v = 6, h = 6, wv = 1, wh = 1 } },
              { index = 1, floor = 1, assit = 0, grid = { v = 1, h = 1 }, pos = { x = 1, y = 2, z = 3 } },
              { index = 2, floor = 1, assit = 0, grid = { v = 9, h = 1 }, pos = { x = 0, y = 0, z = 0 } },
            }
            """);
        _mover.setHouseData(5);
        Assert.Equal(6, TargetMover.m_sizeV);
        Assert.Equal(new Vector3(1, 2, 3), TargetMover.m_gridsPos[1, 1]);
    }

    [Fact]
    public void A_missing_module_is_an_error_line()
    {
        // Nothing is stored under 404. An exception from this direct call would fail the test, so
        // the error line must be the only sign.
        _mover.setHouseData(404);
        Assert.Contains(Errors, e => e.Contains("housedata404", StringComparison.Ordinal));
    }
}

/*
 * Builds a quad cell with one child, moves an object named leader about, steps frames and checks
 * the cell's renderer and child after them. Nothing here hands the leader to the cell: its object
 * name is the only link the tests set up. Order matters, because a cell is hidden by its first
 * frame and distance decides only once setDisableComponents(false) has released it.
 */
using System.Numerics;
using Client.Tests.Common;
using Engine.Core;
using Engine.Rendering;
using ScriptApi;

namespace Client.Tests.World;

/// <summary>Terrain cells are drawn only within 35 units of the leader, switching when they cross the line.</summary>
public sealed class TerrainCellControllerTests : EngineWorldTest
{
    /// <summary>
    /// Returns the renderer and child along with the cell, since hiding must reach both.
    /// </summary>
    static (TerrainCellController cell, MeshRenderer renderer, GameObject child) Cell(Vector3 at)
    {
        var go = Primitives.CreatePrimitive(PrimitiveType.Quad, "cell");
        go.transform.position = at;
        var child = new GameObject("decor");
        child.transform.SetParent(go.transform, false);
        var cell = go.AddComponent<TerrainCellController>()!;
        return (cell, go.GetComponent<MeshRenderer>()!, child);
    }

    [Fact]
    public void A_cell_hides_past_35_units_and_shows_again_only_within_35()
    {
        var leader = new GameObject("leader");
        leader.transform.position = new Vector3(35f, 0, 0);
        var (cell, renderer, child) = Cell(Vector3.Zero);
        Frame();
        // Kept hidden by the scripts until they release it.
        Assert.False(renderer.enabled);
        Assert.False(child.activeSelf);
        cell.setDisableComponents(false);
        Frame();
        Assert.True(renderer.enabled);
        Assert.True(child.activeSelf);

        // The range includes its edge: 35.005 is still hidden and exactly 35 is shown. The steps
        // run in sequence, so both directions of the switch are crossed.
        var path = new (float x, bool visible)[] { (35.01f, false), (35.005f, false), (35f, true), (20f, true), (40f, false) };
        foreach (var (x, visible) in path)
        {
            leader.transform.position = new Vector3(x, 0, 0);
            Frame();
            Assert.Equal(visible, renderer.enabled);
            Assert.Equal(visible, child.activeSelf);
        }

        // Asked to hide again: at once, whatever the distance.
        leader.transform.position = Vector3.Zero;
        Frame();
        cell.setDisableComponents(true);
        Assert.False(renderer.enabled);
        Frame();
        Assert.False(renderer.enabled);
    }

    [Fact]
    public void Without_a_leader_a_released_cell_is_not_culled()
    {
        var (cell, renderer, _) = Cell(new Vector3(500, 0, 0));
        Frame();
        cell.setDisableComponents(false);
        // Switched on by hand, so the next frame can fail the test only by hiding it; at 500 units
        // a distance check against the origin would.
        renderer.enabled = true;
        Frame();
        Assert.True(renderer.enabled);
        Assert.True(cell.initOver);
    }

    [Fact]
    public void A_cell_set_up_before_its_first_frame_hides_at_that_frame_not_earlier()
    {
        new GameObject("leader");
        var (cell, renderer, _) = Cell(Vector3.Zero);
        cell.setDisableComponents(true);
        Assert.True(renderer.enabled);
        Frame();
        Assert.False(renderer.enabled);
    }
}

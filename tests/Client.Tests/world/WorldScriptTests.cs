/*
 * Runs Lua source against the engine's bound types and checks what the script returns and what it
 * leaves in the world. Each test makes its own LuaState, passes one chunk to DoString and reads
 * the chunk's return values by position. The conveyor test also looks from the C# side, through
 * the captured log and the live spline object.
 */
using System.Numerics;
using Client.Tests.Bound;
using Client.Tests.Common;
using Engine.Core;
using LuaHost;

namespace Client.Tests.World;

/// <summary>The town's scripts build shapes, cast rays and lay a conveyor through the generated bindings.</summary>
public sealed class WorldScriptTests : EngineWorldTest
{
    [Fact]
    public void A_script_builds_a_box_casts_a_ray_at_it_and_reads_the_hit_and_the_boxes()
    {
        using LuaState lua = BoundMemberProbe.NewState();
        // The cube sits at z = 10 with scale 2, so it spans z 9 to 11 and x -1 to 1. The ray from
        // the origin along +z meets the face at 9, while the one starting at x = 5 passes beside
        // it.
        var result = lua.DoString("""
            local Primitives, PrimitiveType = Engine.Rendering.Primitives, Engine.Rendering.PrimitiveType
            local Physics, Ray = Engine.Physics.Physics, Engine.Mathematics.Ray
            local cube = Primitives.CreatePrimitive(PrimitiveType.Cube, "house")
            cube.transform.position = Vector3(0, 0, 10)
            cube.transform.localScale = Vector3(2, 2, 2)
            cube:AddComponent(Engine.Physics.BoxCollider)
            local renderer = cube:GetComponent(Engine.Rendering.MeshRenderer)
            local ok, hit = Physics.Raycast(Ray(Vector3(0, 0, 0), Vector3(0, 0, 1)), 100)
            local missed = Physics.Raycast(Vector3(5, 0, 0), Vector3(0, 0, 1))
            local all = Physics.RaycastAll(Vector3(0, 0, 0), Vector3(0, 0, 1))
            return ok, hit.collider.gameObject.name, hit.distance, hit.point.z, missed, #all, renderer.bounds.size.x
            """);
        Assert.Equal(true, result[0]);
        Assert.Equal("house", result[1]);
        // Distance and hit z agree because the ray starts at z = 0 with a direction of length 1.
        // Convert accepts whichever numeric type Lua hands back.
        Assert.Equal(9.0, Convert.ToDouble(result[2]), 3);
        Assert.Equal(9.0, Convert.ToDouble(result[3]), 3);
        Assert.Equal(false, result[4]);
        Assert.Equal(1L, Convert.ToInt64(result[5]));
        Assert.Equal(2.0, Convert.ToDouble(result[6]), 3);
    }

    [Fact]
    public void A_script_lays_a_conveyor_and_closes_it_into_a_loop()
    {
        using LuaState lua = BoundMemberProbe.NewState();
        // With one node added, index 5 names nothing. The script still reaches its return
        // statement, so the refused call shows only in the log and in the node count staying at 1.
        var result = lua.DoString("""
            local go = Engine.Core.GameObject("belt")
            local spline = go:AddComponent(Spline)
            spline.NewNodeOffset = 2
            spline.PreWarmTime = 0
            spline.SpawnDelay = 0.5
            spline.DraggableSplineEndAction = DraggableSplineEndAction.Destroy
            local node = spline:AddNode()
            spline:Close()
            spline:RemoveNode(5)
            return node.name, spline:GetNodeNum(), spline.SpawnDelay, spline.DraggableSplineEndAction == DraggableSplineEndAction.Destroy
            """);
        Assert.Equal("Spline0", result[0]);
        Assert.Equal(1L, Convert.ToInt64(result[1]));
        Assert.Equal(0.5, Convert.ToDouble(result[2]), 6);
        // The enum comparison is made inside Lua, so a plain boolean comes back.
        Assert.Equal(true, result[3]);
        Assert.True(Logged.Contains("RemoveNode"));
        var spline = EngineObject.FindObjectsOfType<Spline>().Single();
        // NewNodeOffset is 2, yet the first node stays at the origin.
        Assert.Equal(Vector3.Zero, spline.Segments[0].transform.position);
    }
}

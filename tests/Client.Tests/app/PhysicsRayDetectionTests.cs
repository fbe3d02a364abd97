using System.Numerics;
using AppCore;
using Client.Tests.Bound;
using Client.Tests.Common;
using Engine.Core;
using Engine.Loop;
using Engine.Physics;
using LuaHost;

namespace Client.Tests.App;

/// <summary>
/// With the client wired as the player wires it, the utility library's ray detection runs the engine's
/// physics queries, from C# and from Lua through the real bindings.
/// </summary>
public sealed class PhysicsRayDetectionTests : EngineWorldTest
{
    readonly LuaState _lua = BoundMemberProbe.NewState();

    public PhysicsRayDetectionTests() => ClientWiring.Install();

    public override void Dispose()
    {
        _lua.Dispose();
        SceneServices.Raycast = null;
        base.Dispose();
    }

    object? Run(string code) => _lua.DoString(code, "=test").FirstOrDefault();

    [Fact]
    public void Ray_detection_gives_the_nearest_collider_object_on_the_ray_cast_layers_from_Lua_and_CSharp()
    {
        var ground = new GameObject("ground");
        ground.AddComponent<PlaneCollider>();
        var house = new GameObject("house");
        house.transform.position = new Vector3(2, 1, 0);
        house.AddComponent<BoxCollider>()!.size = new Vector3(2, 2, 2);
        var hidden = new GameObject("hidden") { layer = 2 };
        hidden.transform.position = new Vector3(-2, 1, 0);
        hidden.AddComponent<SphereCollider>();

        Assert.Same(house, Run("return AppCore.Util.RayDetection(Vector3(2, 10, 0), Vector3(0, -1, 0))"));
        Assert.Equal("ground", Run("return AppCore.Util.RayDetection(Vector3(-2, 10, 0), Vector3(0, -1, 0)).name"));
        Assert.Null(Run("return AppCore.Util.RayDetection(Vector3(0, 10, 0), Vector3(0, 1, 0))"));
        Assert.Null(Run("return AppCore.Util.RayDetection(Vector3(0, 10, 0), Vector3(0, 0, 0))"));

        // The house moves away: the next cast sees the ground under where it stood.
        house.transform.position = new Vector3(20, 1, 0);
        Assert.Same(ground, Util.RayDetection(new Vector3(2, 10, 0), -Vector3.UnitY));
        Assert.DoesNotContain(Logged.Entries, e => e.Message.Contains("no physics ray cast"));

        // A restart's engine reset takes every collider with it.
        EngineRuntime.Reset(Clock);
        Assert.Null(Util.RayDetection(new Vector3(2, 10, 0), -Vector3.UnitY));
    }
}

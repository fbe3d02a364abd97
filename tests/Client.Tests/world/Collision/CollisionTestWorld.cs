using System.Numerics;
using Client.Tests.Bound;
using Client.Tests.Common;
using Engine.Core;
using Engine.Loop;
using Engine.Physics;
using GamePlay;
using LuaHost;
using LuaHost.References;

namespace Client.Tests.World.Collision;

/// <summary>
/// A world with a Lua state whose callbacks write "tag+name/parent" (enter) and "tag-name/parent" (exit) into
/// the global list <c>heard</c>, and helpers for trigger owners and visitors.
/// </summary>
public abstract class CollisionTestWorld : EngineWorldTest
{
    protected const int PlayerLayer = 8;
    protected readonly LuaState Lua = BoundMemberProbe.NewState();
    int _steps;

    protected CollisionTestWorld()
    {
        CollisionLayerController.ResetAll();
        Lua.DoString("heard = {}");
        FrameLoop.AddHook(FramePhase.Physics, () => _steps++);
    }

    public override void Dispose()
    {
        CollisionLayerController.ResetAll();
        Lua.Dispose();
        base.Dispose();
    }

    protected LuaFunction Enter(string tag) => Fn("'" + tag + "+'");

    protected LuaFunction Exit(string tag) => Fn("'" + tag + "-'");

    LuaFunction Fn(string prefix) =>
        (LuaFunction)Lua.DoString("return function(n, p) heard[#heard + 1] = " + prefix + " .. n .. '/' .. tostring(p) end")[0]!;

    protected LuaFunction Script(string body) => (LuaFunction)Lua.DoString("return function(n, p) " + body + " end")[0]!;

    protected string Heard() => (string)Lua.DoString("local s = table.concat(heard, ' ') heard = {} return s")[0]!;

    /// <summary>A trigger owner at the point with a sphere of the radius.</summary>
    protected T Owner<T>(string name, Vector3 at, float radius = 10f) where T : CollisionObjectBase
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<SphereCollider>()!.radius = radius;
        return go.AddComponent<T>()!;
    }

    /// <summary>A solid visitor on the player layer, child of "team" so callbacks see a parent.</summary>
    protected Collider Visitor(string name, Vector3 at, Transform? parent = null)
    {
        parent ??= (GameObject.Find("team") ?? new GameObject("team")).transform;
        var go = new GameObject(name) { layer = PlayerLayer };
        go.transform.SetParent(parent, false);
        go.transform.position = at;
        var c = go.AddComponent<SphereCollider>()!;
        c.radius = 0.1f;
        return c;
    }

    /// <summary>Frames until one fixed step ran: its contacts, then the frame's updates.</summary>
    protected void Step()
    {
        int before = _steps;
        for (int i = 0; i < 5 && _steps == before; i++) Frame(0.02f);
        Assert.Equal(before + 1, _steps);
    }
}

/*
 * Runs Lua scripts against the engine's bound classes and checks the results from both sides:
 * asserts inside the script, xUnit asserts on what it returns or leaves behind. The engine
 * runtime, the log sinks and the liveness check are process-wide, so the constructor sets them up
 * before each test, Dispose restores the runtime and sinks afterwards, and the shared collection
 * keeps these tests from running in parallel with others in it. Most tests go through Run, which
 * gives each script a fresh state.
 */
using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Loop;
using Engine.Time;
using LuaHost;
using LuaHost.EngineBindLists;

namespace LuaTests.Generated;

/// <summary>The engine bind list as scripts use it: objects, components, scenes, time, log, destroyed objects.</summary>
[Collection(SharedStatics.Name)]
public sealed class EngineBindingTests : IDisposable
{
    /// <summary>
    /// Receives the log entries of one test, since xUnit creates a new instance of the class for
    /// each.
    /// </summary>
    readonly CaptureSink _log = new();

    public EngineBindingTests()
    {
        EngineRuntime.Reset(new ManualClock());
        Log.SetSinks(_log);
        EngineBindings.UseEngineLiveness();   // other tests plug in their own
    }

    public void Dispose()
    {
        EngineRuntime.Reset();
        Log.SetSinks(new ConsoleSink());
    }

    static object? Run(string script)
    {
        using var lua = new LuaState();
        // A script without a return value yields null. The state is disposed on the way out, so
        // scripts should return plain values such as strings, not tables or functions.
        return lua.DoString(script).FirstOrDefault();
    }

    [Fact]
    public void ObjectsTransformsAndComponentsWorkFromLua()
    {
        // A failed Lua assert raises an error, so "ok" comes back only if all of them held. The
        // position check also covers SetParent: the child stays at world (0, 0, 0) under a parent
        // at (1, 2, 3), and moving it by 1 along x in world space gives (1, 0, 0).
        Assert.Equal("ok", Run("""
            local GameObject, Transform, Behaviour = Engine.Core.GameObject, Engine.Core.Transform, Engine.Core.Behaviour
            local hero = GameObject.New("hero")
            assert(hero.name == "hero", "name")
            hero.transform.position = Vector3(1, 2, 3)
            assert(hero.transform.position == Vector3(1, 2, 3), "position")
            assert(hero.transform.gameObject == hero, "base member through a derived object")
            local child = GameObject("child")
            child.transform:SetParent(hero.transform)
            assert(hero.transform.childCount == 1 and hero.transform:GetChild(0) == child.transform, "hierarchy")
            child.transform:Translate(1, 0, 0, Engine.Core.Space.World)
            local pos, rot = child.transform:GetPositionAndRotation()
            assert(pos == Vector3(1, 0, 0) and rot == Quaternion.identity, "out parameters come back as results: " .. tostring(pos) .. " " .. tostring(rot))
            local b = hero:AddComponent(Behaviour)
            assert(b ~= nil and hero:GetComponent(Behaviour) == b, "types passed as class tables")
            assert(hero:GetComponent("Behaviour") == b, "components by type name")
            assert(GameObject.Find("hero") == hero, "static find")
            return "ok"
            """));
    }

    [Fact]
    public void AComponentOfAnotherListInheritsTheEngineMembers()
    {
        // Builds its own state instead of using Run, because Gen.Spinner is known only when
        // GadgetBindings is passed in the options.
        using var lua = new LuaState(new LuaStateOptions { Bindings = new Action<LuaHost.Binding.LuaTypeRegistry>[] { GadgetBindings.Register } });
        Assert.Equal(true, lua.DoString("""
            local go = Engine.Core.GameObject.New("top")
            local s = go:AddComponent(Gen.Spinner)
            s.speed = 45
            s.enabled = false
            return s.speed == 45 and s.enabled == false and s.gameObject == go and s.transform == go.transform
            """)[0]);
    }

    [Fact]
    public void DestroyedObjectsTestDeadAndRefuseCalls()
    {
        // The script keeps its variable after the destroy, so the checks are about a live Lua
        // value whose engine object is gone. The final true makes string.find match plain text, so
        // the dots in the message are not patterns.
        Assert.Equal("ok", Run("""
            local go = Engine.Core.GameObject.New("doomed")
            assert(not IsNull(go) and not go:IsDead(), "alive")
            Engine.Core.EngineObject.DestroyImmediate(go)
            assert(IsNull(go) and go:IsDead(), "dead")
            local ok, err = pcall(function() return go:SetActive(true) end)
            assert(not ok and string.find(err, "GameObject.SetActive: the GameObject has been destroyed", 1, true), err)
            return "ok"
            """));
    }

    [Fact]
    public void ScenesAreValuesThatCompareByScene()
    {
        // rawequal being false shows that a == b comes from the bound equality and not from both
        // names holding one object. Only the type of the scene's name is checked, not its text.
        Assert.IsType<string>(Run("""
            local SceneManager = Engine.Scenes.SceneManager
            local go = Engine.Core.GameObject.New("x")
            local a, b = SceneManager.GetActiveScene(), go.scene
            assert(a:IsValid() and a == b and rawequal(a, b) == false, "two boxes of one scene are equal")
            assert(SceneManager.sceneCount >= 1, "static property")
            return a.name
            """));
    }

    [Fact]
    public void StaticServicesLogTimeAndEnums()
    {
        // LogLevel is checked in both directions, name to number and number to name.
        Run("""
            Engine.Logging.Log.Info("hello from lua")
            Engine.Time.Time.timeScale = 0.5
            assert(Engine.Logging.LogLevel.Warning == 1 and Engine.Logging.LogLevel[1] == "Warning")
            assert(type(Engine.Time.Time.frameCount) == "number")
            assert(type(Engine.App.Application.platform) == "number")
            """);
        Assert.Contains("hello from lua", _log.Entries.Select(e => e.Message));
        // Read after the script's state is gone, so the change was made in the engine itself. 0.5
        // is exact in binary, so plain equality is enough.
        Assert.Equal(0.5f, Time.timeScale);
    }

    [Fact]
    public void WrongArgumentsNameTheMemberAndTheExpectedType()
    {
        // Neither the property's object nor the method's self is counted, so both errors speak of
        // argument 1.
        Assert.Equal("ok", Run("""
            local t = Engine.Core.GameObject.New("t").transform
            local ok, err = pcall(function() t.position = "up" end)
            assert(not ok and string.find(err, "Transform.position: argument 1 expects Vector3, got string", 1, true), err)
            ok, err = pcall(function() t:SetParent(42) end)
            assert(not ok and string.find(err, "Transform.SetParent: argument 1 expects Transform, got number", 1, true), err)
            return "ok"
            """));
    }
}

/*
 * Exercises LuaHelper from C# and from scripts: type lookup by name, manager lookup through the
 * facade, callbacks that pass data to a Lua function, and a null test that knows destroyed engine
 * objects. The constructor defines a Lua function keep that appends its argument to the global
 * got, so callback tests read got[1] to see what arrived. The log is the other evidence, as the
 * callbacks also write the length of their data.
 */
using AppCore;
using Engine.Core;
using LuaHost.References;

namespace Client.Tests.Binding;

/// <summary>The scripts' static helper: types, managers by key, callbacks with bytes and text, the null test.</summary>
public class LuaHelperTests : LuaWorldTest
{
    public LuaHelperTests() => Run("got = {} function keep(v) got[#got + 1] = v end");

    /// <summary>
    /// Each read looks up the global again, so it needs an open Lua state.
    /// </summary>
    LuaFunction Keep => Assert.IsType<LuaFunction>(Lua.GetGlobal("keep"));

    /// <summary>
    /// An engine type such as GameObject gives null although it exists, as do an unknown, an empty
    /// and a null name.
    /// </summary>
    [Theory]
    [InlineData("AppCore.LuaHelper", typeof(LuaHelper))]
    [InlineData("ScriptApi.ComponentsBinder", typeof(ScriptApi.ComponentsBinder))]
    [InlineData("LuaComponent", typeof(LuaComponent))]
    [InlineData("AppCore.NoSuchThing", null)]
    [InlineData("Engine.Core.GameObject", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void TypesAreFoundAmongTheApplicationsOwn(string? name, Type? expected) => Assert.Equal(expected, LuaHelper.GetType(name));

    [Fact]
    public void TheScriptsGetATypeOrNil()
    {
        Assert.Equal(true, Run("return AppCore.LuaHelper.GetType('AppCore.NoSuchThing') == nil"));
        Assert.Equal(true, Run("return AppCore.LuaHelper.GetType('AppCore.LuaHelper') ~= nil"));
    }

    /// <summary>
    /// Each key is paired with the accessor that should find it, and Add must create the matching
    /// manager type for that key. A key without an arm of its own there would get an
    /// ObjectPoolManager.
    /// </summary>
    public static TheoryData<string, Func<object?>> Accessors => new()
    {
        { ManagerName.Resource, LuaHelper.GetResManager },
        { ManagerName.Network, LuaHelper.GetNetManager },
        { ManagerName.Game, LuaHelper.GetGameManager },
        { ManagerName.Panel, LuaHelper.GetPanelManager },
        { ManagerName.Sound, LuaHelper.GetSoundManager },
        { ManagerName.ObjectPool, LuaHelper.GetObjectPoolManager },
    };

    static Component? Add(string key) => key switch
    {
        ManagerName.Resource => AppFacade.Instance.AddManager<ResourceManager>(key),
        ManagerName.Network => AppFacade.Instance.AddManager<NetworkManager>(key),
        ManagerName.Game => AppFacade.Instance.AddManager<GameManager>(key),
        ManagerName.Panel => AppFacade.Instance.AddManager<PanelManager>(key),
        ManagerName.Sound => AppFacade.Instance.AddManager<SoundManager>(key),
        _ => AppFacade.Instance.AddManager<ObjectPoolManager>(key),
    };

    [Theory]
    [MemberData(nameof(Accessors))]
    public void EachAccessorGivesItsManagerWhileItLives(string key, Func<object?> accessor)
    {
        Assert.Null(accessor());
        var manager = Add(key);
        Assert.NotNull(manager);
        Assert.Same(manager, accessor());

        // The C# reference in manager is still not null after this, so the accessor has to notice
        // that the object is dead.
        EngineObject.DestroyImmediate(manager);
        Assert.Null(accessor());
    }

    [Fact]
    public void TheScriptsReachAManager()
    {
        var pool = AppFacade.Instance.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        Assert.Same(pool, Run("return AppCore.LuaHelper.GetObjectPoolManager()"));
        Assert.Equal(true, Run("return AppCore.LuaHelper.GetSoundManager() == nil"));
    }

    [Fact]
    public void BytesReachTheFunctionAsALuaStringThenTheirCountIsLogged()
    {
        // The zero in the middle would cut a string that ends at the first null byte, and 255
        // would change under a text encoding, so reading 1 0 255 back proves a raw copy.
        LuaHelper.OnCallLuaFunc(new byte[] { 1, 0, 255 }, Keep);
        Assert.Equal("1 0 255", Run("return table.concat({ got[1]:byte(1, -1) }, ' ')"));
        Assert.True(LoggedWarning("OnCallLuaFunc length:>>3"));
    }

    [Fact]
    public void TextIsLoggedThenHandedOn()
    {
        LuaHelper.OnJsonCallFunc("{\"a\":1}", Keep);
        Assert.Equal("{\"a\":1}", Run("return got[1]"));
        // The message is compared whole; the text {"a":1} has 7 characters.
        Assert.Contains(Logged.Entries, e => e.Message == "OnJsonCallback data:>>{\"a\":1} lenght:>>7");
    }

    [Fact]
    public void ADeadOrFailingFunctionOnlyLeavesItsLogLines()
    {
        var failing = Assert.IsType<LuaFunction>(Run("return function() error('callback broke') end"));
        LuaHelper.OnCallLuaFunc(new byte[2], failing);
        Assert.Contains(Errors, e => e.Contains("callback broke"));
        // The length is still logged after the callback has failed, so the error does not escape
        // from the helper.
        Assert.True(LoggedWarning("OnCallLuaFunc length:>>2"));

        // Taken before the state closes, to have a reference that was valid once and is dead when
        // it is used. The null calls after it must log a length of 0 and not throw.
        var keep = Keep;
        Manager.Close();
        LuaHelper.OnJsonCallFunc("x", keep);
        LuaHelper.OnCallLuaFunc(null, null);
        LuaHelper.OnJsonCallFunc(null, null);
        Assert.True(LoggedWarning("OnCallLuaFunc length:>>0"));
        Assert.True(LoggedWarning("OnJsonCallback data:>> lenght:>>0"));
    }

    sealed class Shouting
    {
        /// <summary>
        /// IsNull also goes by the text an object gives for itself, so this live object counts as
        /// null.
        /// </summary>
        public override string ToString() => "Null";
    }

    [Fact]
    public void NullIsWhatIsNullOrReportsItselfSo()
    {
        var go = new GameObject("alive");
        Assert.True(LuaHelper.IsNull(null));
        Assert.False(LuaHelper.IsNull(go));
        Assert.False(LuaHelper.IsNull("text"));
        Assert.True(LuaHelper.IsNull(new Shouting()));

        Set("go", go);
        Assert.Equal(false, Run("return AppCore.LuaHelper.IsNull(go)"));
        EngineObject.DestroyImmediate(go);
        // The variable go still refers to a C# object, but the engine object is destroyed, and C#
        // and Lua callers must get the same answer.
        Assert.True(LuaHelper.IsNull(go));
        Assert.Equal(true, Run("return AppCore.LuaHelper.IsNull(go)"));
        Assert.Equal(true, Run("return AppCore.LuaHelper.IsNull(nil)"));
    }

    [Fact]
    public void TheScriptsHandTheirFunctionsToTheCallbacks()
    {
        Run("AppCore.LuaHelper.OnJsonCallFunc('hello', keep)");
        Assert.Equal("hello", Run("return got[1]"));
    }
}

/*
 * Exercises the Lua host through its whole life: what exists right after creation, what InitStart
 * adds, how scripts are found and called, and what is left after Close. Every test builds a
 * manager with NewLuaManager on the demo scripts, then mostly runs small chunks with DoString and
 * reads the first result. Creation opens the state and its native modules but runs no script, so
 * tests that need the search paths, the Main script or the beat driver call InitStart first.
 * MainLuaLinks and ScriptApi hold the same state statically, which is why several tests check it
 * from there too.
 */
using AppCore;
using Engine.Core;
using LuaHost;
using LuaHost.References;

namespace Client.Tests.App;

/// <summary>The Lua host on a real LuaJIT state, with the demo scripts in file mode.</summary>
public class LuaManagerTests : AppWorldTest
{
    public LuaManagerTests() => InstallDemoScripts();

    /// <summary>
    /// The chunks read package.loaded without calling require, so a module passes only if creation
    /// has already opened it. The row on package.preload asks for the function's kind: "C" means a
    /// native opener, where a Lua chunk would answer otherwise.
    /// </summary>
    [Theory]
    [InlineData("return type(package.loaded.pb)", "table")]
    [InlineData("return type(package.loaded.lpeg)", "table")]
    [InlineData("return type(package.loaded.pack)", "table")]
    [InlineData("return type(package.loaded.zlib)", "table")]
    [InlineData("return type(package.loaded.bit)", "table")]
    [InlineData("return type(package.loaded['socket.core'])", "table")]
    [InlineData("return tostring(debug.getinfo(package.preload['socket.core'], 'S').what)", "C")]
    [InlineData("return type(package.loaded.cjson.encode)", "function")]
    [InlineData("return type(package.loaded['cjson.safe'].decode)", "function")]
    public void CreationOpensTheNativeModules(string code, string expected)
    {
        var lua = NewLuaManager();
        Assert.Equal(expected, lua.lua!.DoString(code)[0]);
    }

    [Fact]
    public void CreationRunsNoScriptAndHandsTheStateToItsCallers()
    {
        var lua = NewLuaManager();
        Assert.Null(lua.lua!.GetGlobal("Main"));
        Assert.Equal(0, InfoCount(MainRan));
        Assert.False(lua.IsLoopExist());
        Assert.Same(lua.loader, LuaLoader.instance);
        Assert.True(LuaConst.openLuaSocket);
        Assert.Same(lua.lua, MainLuaLinks.MyTextMainLua);
        Assert.Same(lua.lua, MainLuaLinks.RedDotMainLua);
        // This link holds a caller object around the state and not the state itself, so the
        // comparison goes through State.
        Assert.Same(lua.lua, Assert.IsType<LuaScriptCaller>(ScriptApi.SdkAndroidBase.MainLua).State);
    }

    [Fact]
    public void InitStartAddsTheSearchPathsInOrder()
    {
        var lua = NewLuaManager();
        lua.InitStart();
        string data = Engine.App.Application.dataPath;
        string bits = Util.is64Bit() ? "lua64" : "lua";
        // The array comparison covers order as well as content. The last entry has no slash before
        // the folder name because Util.DataPath already ends in one; a 64-bit process gets
        // "lua64/?.lua" there.
        Assert.Equal(new[]
        {
            PersistentPath + "/?.lua",
            data + "/LuaScripts/?.lua",
            data + "/LuaScripts/game/orignal/?.lua",
            Util.DataPath + bits + "/?.lua",
        }, lua.loader!.SearchPaths);
        Assert.True(LoggedInfo("InitLuaBundle begin") && LoggedInfo("InitLuaBundle end"));
    }

    [Fact]
    public void CallFunctionResolvesDottedNamesAndReturnsEveryResult()
    {
        var lua = NewLuaManager();
        lua.lua!.DoString("game = { math = { sum = function(a, b) return a + b, 'done' end } }");
        // Lua numbers come back as doubles, so 2 + 3 is 5.0, and the second return value follows
        // in the same array.
        Assert.Equal(new object?[] { 5.0, "done" }, lua.CallFunction("game.math.sum", 2, 3));
        // A name that resolves to nothing gives null and a logged error, while a function that
        // raises an error throws to the C# caller.
        Assert.Null(lua.CallFunction("game.math.missing"));
        Assert.True(LoggedError("no function named game.math.missing"));
        lua.lua.DoString("function fails() error('kaput') end");
        var e = Assert.Throws<LuaScriptException>(() => lua.CallFunction("fails"));
        Assert.Contains("kaput", e.LuaMessage);
    }

    [Fact]
    public void RequireFileAndDoFileReadThroughTheLoader()
    {
        var lua = NewLuaManager();
        lua.InitStart();
        using var net = lua.RequireFile("net.NetWork");
        Assert.IsType<LuaFunction>(net!.Get("dispatch"));
        // The script counts its own runs: nil becomes 1, then 2. Reaching 2 shows that DoFile runs
        // the file on each call, unlike require, and that the extension is optional.
        Write("persistent/game/setup.lua", "setupRuns = (setupRuns or 0) + 1");
        lua.DoFile("game/setup.lua");
        lua.DoFile("game/setup");
        Assert.Equal(2.0, lua.lua!.GetGlobal("setupRuns"));
        Assert.Throws<LuaScriptException>(() => lua.DoFile("nothing/here.lua"));
        var missing = Assert.Throws<LuaScriptException>(() => lua.RequireFile("nothing.here"));
        Assert.Contains("no script 'nothing.here' along the search paths " + PersistentPath + "/?.lua", missing.LuaMessage);
    }

    [Fact]
    public void InBundleModeAMissingScriptIsBlamedOnTheContent()
    {
        // Bundle mode words the failure differently: file mode lists the search paths that were
        // tried, bundle mode names the content's bundles.
        LuaLoader.bundleModeOverride = true;
        var lua = NewLuaManager();
        var e = Assert.Throws<LuaScriptException>(() => lua.RequireFile("not.shipped"));
        Assert.Contains("the Lua bundles of the content have no script 'not.shipped'", e.LuaMessage);
    }

    [Fact]
    public void LuaGCCollectsTheState()
    {
        var lua = NewLuaManager();
        // The 200,000 small tables become unreachable when the chunk ends, but they count as used
        // memory until a collection runs. RecycleLua must therefore bring the count below half.
        lua.lua!.DoString("local t = {} for i = 1, 200000 do t[i] = { i } end t = nil");
        double before = (double)lua.lua.DoString("return collectgarbage('count')")[0]!;
        Util.RecycleLua();
        double after = (double)lua.lua.DoString("return collectgarbage('count')")[0]!;
        Assert.True(after < before / 2, $"{after} KB after, {before} KB before");
        Assert.True(LoggedInfo("RecycleLua"));
    }

    [Fact]
    public void UtilCallMethodCallsModuleFunctions()
    {
        var lua = NewLuaManager();
        lua.lua!.DoString("Network = { OnSocket = function(code) return code * 2 end }");
        Assert.Equal(new object?[] { 84.0 }, Util.CallMethod("Network", "OnSocket", 42));
        // NetworkManager.CallMethod takes no module name and still reaches the Network table, so 7
        // comes back as 14.
        Assert.Equal(new object?[] { 14.0 }, NetworkManager.CallMethod("OnSocket", 7));
        ((Facade)AppFacade.Instance).Release();
        Assert.Null(Util.CallMethod("Network", "OnSocket", 1));
    }

    [Fact]
    public void CloseKillsEveryReferenceAndTheDriver()
    {
        var lua = NewLuaManager();
        lua.InitStart();
        // The state and the driver are captured before Close, because afterwards the manager's own
        // fields are null and could not be inspected.
        var state = lua.lua!;
        using var init = lua.RequireFile("init")!;
        var loop = lua.loop!;

        lua.Close();
        Assert.False(state.IsAlive);
        Assert.False(init.IsAlive);
        Assert.Null(lua.lua);
        Assert.Null(lua.loader);
        Assert.False(lua.IsLoopExist());
        // IsLoopExist is false at once, but the driver object is checked only after a frame. That
        // frame also shows that no beat runs into the closed state, which would log an UpdateBeat
        // error.
        Frame();
        Assert.False(EngineObject.IsAlive(loop));
        Assert.False(LoggedError("UpdateBeat"));

        Assert.Null(MainLuaLinks.RedDotMainLua);
        Assert.Null(MainLuaLinks.ResLibraryMainLua);
        // Two links are cleared by Close and these two still hold the closed state, so their users
        // can meet a state that is not null but no longer alive.
        Assert.Same(state, MainLuaLinks.MyTextMainLua);
        Assert.Same(state, ((LuaScriptCaller)ScriptApi.SdkAndroidBase.MainLua!).State);

        // A repeated Close is accepted. Later calls on the manager return null, and RequireFile
        // logs why, so late callers get no exception.
        lua.Close();
        Assert.Null(lua.RequireFile("init"));
        Assert.True(LoggedError("LuaStage is null"));
        Assert.Null(lua.CallFunction("Main"));
    }

    [Fact]
    public void TheStoreChannelReachesSdkCenterThroughTheMainState()
    {
        var lua = NewLuaManager();
        lua.lua!.DoString("SdkCenter = { payFailCallBack = function(e) lastPayError = e end }");
        var caller = ScriptApi.SdkAndroidBase.MainLua!;
        Assert.True(caller.CallFunction("SdkCenter.payFailCallBack", "cancelled"));
        Assert.Equal("cancelled", lua.lua.GetGlobal("lastPayError"));
        // The boolean tells whether the function was there to call: initGoodsInfo is not in the
        // table, so the answer is false and nothing is thrown.
        Assert.False(caller.CallFunction("SdkCenter.initGoodsInfo"));
        lua.Close();
        Assert.Throws<LuaException>(() => caller.CallFunction("SdkCenter.payFailCallBack", "late"));
    }

    [Fact]
    public void AScriptCannotCloseTheStateItRunsIn()
    {
        var lua = NewLuaManager();
        lua.lua!.SetGlobal("mgr", lua);
        // Closing here would free the state while this chunk is still running on it, so the
        // manager refuses, logs an error and leaves the state usable.
        lua.lua.DoString("reflection.call(mgr, 'Close')");
        Assert.True(LoggedError("LuaManager.Close"));
        Assert.True(lua.lua.IsAlive);
    }

    [Fact]
    public void ASecondInitStartKeepsOneDriver()
    {
        var lua = NewLuaManager();
        lua.InitStart();
        lua.InitStart();
        Assert.Single(lua.gameObject.GetComponents<LuaBeatDriver>());
        // The second InitStart does run the Main script again; just the driver is not doubled,
        // since two drivers would fire each beat twice per frame.
        Assert.Equal(2, InfoCount(MainRan));
    }

    [Fact]
    public void TheBundlePathInsideThePackageIsTheDataPathPlusAssets()
    {
        var lua = NewLuaManager();
        // There is no slash between "!" and "assets" here, unlike in Util.AppContentPath on
        // Android. The two forms are not interchangeable.
        Assert.Equal(Path.Combine(Engine.App.Application.dataPath + "!assets/", "lua/x.bundra"),
            lua.GetBundlePathForLoadFromFile("lua/x.bundra"));
    }
}

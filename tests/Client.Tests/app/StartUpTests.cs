/*
 * Runs the application's start from its entry component and checks the result: managers registered
 * in a fixed order, scripts started once, beats firing, and a clean second start after a restart.
 * StartMainScene creates the "GameManager" object, adds the entry component and lets one frame
 * pass; the tests then look through AppFacade and the Lua state. The second class does the same
 * for MainSimple, which uses the simple game manager and the initsimple module. The log serves as
 * evidence of which scripts ran and in what order.
 */
using AppCore;
using Engine.Core;
using LuaHost.References;

namespace Client.Tests.App;

/// <summary>The start of the application from the entry component, on the demo scripts in file mode.</summary>
public class StartUpTests : AppWorldTest
{
    /// <summary>
    /// These are the facade's keys and not type names: the key "TimeManager" belongs to the
    /// TimerManager component.
    /// </summary>
    static readonly string[] ManagerOrder =
    {
        "LuaManager", "PanelManager", "SoundManager", "TimeManager",
        "NetworkManager", "ResourceManager", "ObjectPoolManager", "GameManager",
    };

    static readonly Type[] ComponentOrder =
    {
        typeof(AppCore.Main), typeof(LuaManager), typeof(PanelManager), typeof(SoundManager), typeof(TimerManager),
        typeof(NetworkManager), typeof(ResourceManager), typeof(ObjectPoolManager), typeof(GameManager),
    };

    public StartUpTests() => InstallDemoScripts();

    /// <summary>
    /// Returns the host after one frame, by which time the managers exist and the scripts have run.
    /// </summary>
    GameObject StartMainScene()
    {
        var host = new GameObject("GameManager");
        host.AddComponent<AppCore.Main>();
        Frame();
        return host;
    }

    [Fact]
    public void StartUpAddsTheEightManagersInOrderAndLeavesOnlyTheDispatchCommand()
    {
        var host = StartMainScene();
        Assert.Equal(ManagerOrder, AppFacade.Instance.ManagerKeys);
        // Skip(1) passes over the component that a new object already has. The beat driver is
        // filtered out because InitStart adds it to the same object, among the managers.
        Assert.Equal(ComponentOrder, host.GetComponents<Component>().Skip(1).Select(c => c.GetType())
            .Where(t => t != typeof(LuaBeatDriver)));
        Assert.True(AppFacade.Instance.HasCommand(NotiConst.DISPATCH_MESSAGE));
        Assert.False(AppFacade.Instance.HasCommand(NotiConst.START_UP));
        // The thread manager has a key but is not part of this start, so looking it up gives null.
        Assert.Null(AppFacade.Instance.GetManager<ThreadManager>(ManagerName.Thread));
    }

    [Fact]
    public void TheScriptsStartOnceMainThenInit()
    {
        StartMainScene();
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        Assert.Equal(1, InfoCount(MainRan));
        Assert.Equal(1, InfoCount(InitStarted));
        // The counts alone would not show the order, so the positions of the two messages in the
        // log are compared.
        Assert.True(Logged.Entries.ToList().FindIndex(e => e.Message == MainRan) < Logged.Entries.ToList().FindIndex(e => e.Message == InitStarted));
        Assert.True(GameManager.initialize);
        Assert.True(LoggedInfo("GameManager Initialize OK!!!"));
        Assert.True(lua.IsLoopExist());
    }

    [Fact]
    public void InitStartIsCalledWithItsModule()
    {
        // The module records whether its start function received the module itself as self, which
        // holds for a call in the style init:start(). It replaces the installed init script, so it
        // must be written before the scene starts.
        Write("persistent/init.lua", "local init = {} function init.start(self) init.gotSelf = self == init end return init");
        StartMainScene();
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        Assert.Equal(true, lua.lua!.GetGlobal("package.loaded.init.gotSelf"));
    }

    [Fact]
    public void TheBeatsFireEveryFrameOnceTheScriptsRun()
    {
        StartMainScene();
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        lua.lua!.DoString("beats = { u = 0, l = 0 } UpdateBeat:Add(function() beats.u = beats.u + 1 end) LateUpdateBeat:Add(function() beats.l = beats.l + 1 end)");
        // The handlers are added after the starting frame, so three more frames give exactly 3 for
        // each beat.
        for (int i = 0; i < 3; i++) Frame();
        Assert.Equal(3.0, lua.lua.GetGlobal("beats.u"));
        Assert.Equal(3.0, lua.lua.GetGlobal("beats.l"));
    }

    [Fact]
    public void TheDeveloperViewJoinsAGlobalGenerator()
    {
        // The generator object must exist before the start, because the start is what adds the
        // view to it.
        var generator = new GameObject("GlobalGenerator");
        StartMainScene();
        var view = generator.GetComponent<AppView>();
        Assert.NotNull(view);
        AppFacade.Instance.SendMessageCommand(NotiConst.UPDATE_PROGRESS, "42%");
        Assert.Equal("42%", view!.message);
        Assert.Equal(6, AppView.HelpText.Split('\n').Length);
    }

    [Fact]
    public void ASecondStartAfterARestartRebuildsEveryManagerOnANewState()
    {
        var host = StartMainScene();
        var oldLua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        var oldState = oldLua.lua!;
        using LuaFunction main = (LuaFunction)oldState.GetGlobal("Main")!;

        // The restart destroys "GameManager" with its managers and drops the facade.
        EngineObject.DestroyImmediate(host);
        AppFacade.Release();
        Assert.False(oldState.IsAlive);
        Assert.False(main.IsAlive);
        Assert.True(LoggedInfo("~GameManager was destroyed"));
        // Until the next start empties it, the map still names the destroyed managers.
        var stale = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        // The lookup returns a real reference to a destroyed component, so a null check is not
        // enough to tell whether a manager can be used; IsAlive is.
        Assert.NotNull((object?)stale);
        Assert.False(EngineObject.IsAlive(stale));

        StartMainScene();
        Assert.Equal(ManagerOrder, AppFacade.Instance.ManagerKeys);
        var newLua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        Assert.NotSame(oldLua, newLua);
        Assert.True(EngineObject.IsAlive(newLua));
        // The log spans both starts, so a count of 2 means one run of each script per start.
        Assert.Equal(2, InfoCount(MainRan));
        Assert.Equal(2, InfoCount(InitStarted));
    }

    [Fact]
    public void WithoutAResourceManagerTheGameManagerStops()
    {
        _ = new GameObject("GameManager");
        // The entry component is not used, so no resource manager was registered beforehand. The
        // error is there as soon as AddManager returns, without a frame.
        AppFacade.Instance.AddManager<GameManager>(ManagerName.Game);
        Assert.True(LoggedError("there is no resource manager"));
        Assert.False(GameManager.initialize);
    }

    [Fact]
    public void AMissingMainScriptIsLoggedAndTheInitModuleDoesNotStart()
    {
        // The constructor has installed the scripts, so the file is removed between installation
        // and start. The failure is logged and the start does not throw: the manager stays
        // registered with a usable state, but the init module is not loaded and there is no
        // driver.
        File.Delete(Path.Combine(PersistentPath, "Main.lua"));
        StartMainScene();
        Assert.True(LoggedError("LuaManager.InitStart failed: cannot open Main.lua"));
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        Assert.Null(lua.lua!.GetGlobal("package.loaded.init"));
        Assert.False(lua.IsLoopExist());
    }
}

/// <summary>The test start: the start-up steps done directly, with the simple game manager and "initsimple".</summary>
public class SimpleStartTests : AppWorldTest
{
    [Fact]
    public void MainSimpleStartsInitSimpleAndKnowsItIsInTestMode()
    {
        InstallDemoScripts();
        // The module counts calls to start, so 1.0 at the end shows that it was both loaded and
        // started, once.
        Write("persistent/initsimple.lua", "local m = { runs = 0 } function m.start(self) m.runs = m.runs + 1 end return m");

        // As a restart leaves it: socket events dropped until the content facade is ready again.
        SocketClient.isRestart = true;
        var host = new GameObject("GameManager");
        host.AddComponent<MainSimple>();
        Frame();

        Assert.False(SocketClient.isRestart);
        Assert.True(GameManagerSimple.IsSimpleTestMode());
        Assert.NotNull(ScriptApi.SdkLoader.Instance);
        Assert.True(LoggedInfo("GameManagerSimple awake !!!"));
        Assert.True(LoggedInfo("GameManager Initialize OK!!!"));
        Assert.NotNull(AppFacade.Instance.GetManager<GameManagerSimple>("GameManagerSimple"));
        Assert.Null(AppFacade.Instance.GetManager<GameManager>(ManagerName.Game));
        // The direct start leaves the dispatch command registered as well, so socket events reach
        // the scripts as in the full start.
        Assert.True(AppFacade.Instance.HasCommand(NotiConst.DISPATCH_MESSAGE));
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        Assert.Equal(1.0, lua.lua!.GetGlobal("package.loaded.initsimple.runs"));
    }

    [Fact]
    public void TheTestModeAnswerIsKeptForTheProcess()
    {
        var host = new GameObject("GameManager");
        // The first question comes before MainSimple exists and fixes the answer as false; adding
        // the component later does not change it. Code that depends on test mode must not ask
        // before the component is in place.
        Assert.False(GameManagerSimple.IsSimpleTestMode());
        host.AddComponent<MainSimple>();
        Assert.False(GameManagerSimple.IsSimpleTestMode());
    }
}

using AppCore;
using AppCore.ResourceLoader;
using Engine.App;
using Engine.Core;
using Engine.Logging;
using Engine.Loop;
using Engine.Time;
using LuaHost;
using LuaHost.Loading;
using LuaHost.References;

namespace Bench;

/// <summary>
/// The demo's town for the benchmarks, headless at 414 x 896: the content built from the demo sources into a
/// folder of its own, then (<see cref="Open"/>) the content facade and a Lua state on the demo's scripts with the
/// town opened by its own module and ticked every frame. Disposing clears the engine, the loaders and the folder.
/// </summary>
sealed class DemoTownRig : IDisposable
{
    public const float Delta = 1f / 60f;

    readonly string m_demo;
    readonly string m_root;
    LuaState? m_lua;

    DemoTownRig(string demo, string root)
    {
        m_demo = demo;
        m_root = root;
    }

    public ManualClock Clock { get; } = new();

    /// <summary>The town's Lua state; after <see cref="Open"/>.</summary>
    public LuaState Lua => m_lua ?? throw new InvalidOperationException("the town is not open");

    /// <summary>Finds the demo sources and builds their content; null, with a line saying why, when either fails.</summary>
    public static DemoTownRig? Build(string bench)
    {
        string? demo = null;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null && demo == null; dir = dir.Parent)
        {
            string path = Path.Combine(dir.FullName, "demo");
            if (File.Exists(Path.Combine(path, "scripts", "LuaScripts", "demo", "DemoTown.lua"))) demo = path;
        }
        if (demo is null) { Console.WriteLine(bench + ": the demo sources are not above " + AppContext.BaseDirectory); return null; }
        var rig = new DemoTownRig(demo, Directory.CreateTempSubdirectory(bench + "-bench-").FullName);
        Log.SetSinks();
        if (ContentBuilder.ContentBuild.Run(demo, Path.Combine(rig.m_root, "content")).Failed)
        {
            Console.WriteLine(bench + ": the demo content did not build");
            rig.Dispose();
            return null;
        }
        return rig;
    }

    /// <summary>One engine frame on the rig's clock.</summary>
    public void Frame()
    {
        Clock.Advance(Delta);
        FrameLoop.RunFrame(Delta);
    }

    /// <summary>
    /// Starts the content facade and the scripts, runs <paramref name="script"/> (which opens the town into the
    /// global `town`) and runs frames until <paramref name="ready"/> holds, the bundles loading off the main thread
    /// meanwhile; false, with a line saying why, when the facade does not start or the town is not ready in time.
    /// </summary>
    public bool Open(string bench, string script, Func<bool> ready)
    {
        Application.ResetForTests();
        Application.ConfigurePaths(persistent: Path.Combine(m_root, "data"), packaged: Path.Combine(m_root, "content"), temp: Path.Combine(m_root, "cache"));
        EngineRuntime.Reset(Clock);
        Screen.SetMetrics(414, 896, 96f);
        AppFacade.Release();
        _ = new GameObject(Facade.GameManagerObjectName);
        ((Facade)AppFacade.Instance).Release();
        var res = AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource)!;
        bool started = false;
        res.Initialize("StreamingAssets", () => started = true);
        if (!started) { Console.WriteLine(bench + ": the content facade did not start"); return false; }

        System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(typeof(ScrollPool).Module.ModuleHandle);
        var lua = m_lua = new LuaState(new LuaStateOptions
        {
            OpenNativeModules = false,
            ScriptSource = new FolderScriptSource(Path.Combine(m_demo, "scripts", "LuaScripts", "?.lua")),
        });
        lua.SetGlobal("res", res);
        lua.DoString(script, "=bench");
        var tick = (LuaFunction)lua.DoString("return town.tick", "=bench")[0]!;
        FrameLoop.AddHook(FramePhase.Update, () => tick.Call(), 0, "town tick");
        for (int i = 0; i < 600 && !ready(); i++) { Frame(); Thread.Sleep(1); }
        if (ready()) return true;
        Console.WriteLine(bench + ": the town did not come up");
        return false;
    }

    /// <summary>Times <paramref name="batches"/> runs of <paramref name="batch"/> and counts the bytes they allocate.</summary>
    public static (List<double> times, long bytes) Measure(Action batch, int batches)
    {
        var times = new List<double>();
        long bytes = 0;
        for (int b = 0; b < batches; b++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            times.Add(BenchClock.Microseconds(batch));
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        return (times, bytes);
    }

    public void Dispose()
    {
        m_lua?.Dispose();
        PrefabLoadMgr.I.ForceClear();
        AssetsLoadMgr.I.ForceClear();
        ABLoadMgr.I.ForceClear();
        EngineRuntime.Reset();
        Screen.ResetForTests();
        AppFacade.Release();
        Application.ResetForTests();
        Log.SetSinks(new ConsoleSink());
        try { Directory.Delete(m_root, recursive: true); } catch (IOException) { }
    }
}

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
/// The demo's town scene, headless at 414 x 896: the content built from the demo sources, the town opened by its
/// own Lua module with everything running (both camera modes under the switcher, the mover, the conveyor and its
/// crates, the hero's skeleton, the overlay and the module's pointer reading each frame). One engine frame of it
/// against an empty engine frame.
/// </summary>
public static class TownBench
{
    const int FramesPerBatch = 200;
    const int Batches = 15;
    const float Delta = 1f / 60f;

    static string? DemoFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string path = Path.Combine(dir.FullName, "demo");
            if (File.Exists(Path.Combine(path, "scripts", "LuaScripts", "demo", "DemoTown.lua"))) return path;
        }
        return null;
    }

    public static void Run()
    {
        var demo = DemoFolder();
        if (demo is null) { Console.WriteLine("town: the demo sources are not above " + AppContext.BaseDirectory); return; }
        string root = Directory.CreateTempSubdirectory("town-bench-").FullName;
        var clock = new ManualClock();
        try
        {
            Log.SetSinks();
            var built = ContentBuilder.ContentBuild.Run(demo, Path.Combine(root, "content"));
            if (built.Failed) { Console.WriteLine("town: the demo content did not build"); return; }

            // The empty frame: a reset engine with nothing in it.
            EngineRuntime.Reset(clock);
            void EmptyBatch() { for (int f = 0; f < FramesPerBatch; f++) { clock.Advance(Delta); FrameLoop.RunFrame(Delta); } }
            for (int i = 0; i < 5; i++) EmptyBatch();
            var emptyTimes = new List<double>();
            for (int b = 0; b < Batches; b++) emptyTimes.Add(BenchClock.Microseconds(EmptyBatch));

            Application.ResetForTests();
            Application.ConfigurePaths(persistent: Path.Combine(root, "data"), packaged: Path.Combine(root, "content"), temp: Path.Combine(root, "cache"));
            EngineRuntime.Reset(clock);
            Screen.SetMetrics(414, 896, 96f);
            AppFacade.Release();
            _ = new GameObject(Facade.GameManagerObjectName);
            ((Facade)AppFacade.Instance).Release();
            var res = AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource)!;
            bool ready = false;
            res.Initialize("StreamingAssets", () => ready = true);
            if (!ready) { Console.WriteLine("town: the content facade did not start"); return; }

            System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(typeof(ScrollPool).Module.ModuleHandle);
            using var lua = new LuaState(new LuaStateOptions
            {
                OpenNativeModules = false,
                ScriptSource = new FolderScriptSource(Path.Combine(demo, "scripts", "LuaScripts", "?.lua")),
            });
            var opened = new List<string>();
            var sink = new ListSink(opened);
            Log.AddSink(sink);
            lua.SetGlobal("res", res);
            lua.DoString("town = require('demo.DemoTown') town.toggle(res, nil)", "=bench");
            var tick = (LuaFunction)lua.DoString("return town.tick", "=bench")[0]!;
            FrameLoop.AddHook(FramePhase.Update, () => tick.Call(), 0, "town tick");
            // The bundles load off the main thread: the frames wait a little for them.
            for (int i = 0; i < 600 && !opened.Any(l => l.Contains("the hero idles", StringComparison.Ordinal)); i++) { clock.Advance(Delta); FrameLoop.RunFrame(Delta); Thread.Sleep(1); }
            Log.RemoveSink(sink);
            if (!opened.Any(l => l.Contains("the town is open", StringComparison.Ordinal))) { Console.WriteLine("town: the town did not open:\n" + string.Join("\n", opened)); return; }

            void TownBatch() { for (int f = 0; f < FramesPerBatch; f++) { clock.Advance(Delta); FrameLoop.RunFrame(Delta); } }
            for (int i = 0; i < 5; i++) TownBatch();
            var townTimes = new List<double>();
            long bytes = 0;
            for (int b = 0; b < Batches; b++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                townTimes.Add(BenchClock.Microseconds(TownBatch));
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            double emptyUs = BenchClock.Median(emptyTimes) / FramesPerBatch;
            double townUs = BenchClock.Median(townTimes) / FramesPerBatch;
            double bytesPerFrame = bytes / (double)(Batches * FramesPerBatch);

            Console.WriteLine($"town: the demo town headless at 414 x 896, everything running; median of {Batches} x {FramesPerBatch} frames");
            Console.WriteLine($"  engine frame of the town              {townUs,8:F1} us/frame  {bytesPerFrame,8:F0} bytes/frame");
            Console.WriteLine($"  empty engine frame                    {emptyUs,8:F1} us/frame");
            Console.WriteLine($"  ratio town / empty                    {townUs / Math.Max(emptyUs, 1e-3),8:F1}");
        }
        finally
        {
            PrefabLoadMgr.I.ForceClear();
            AssetsLoadMgr.I.ForceClear();
            ABLoadMgr.I.ForceClear();
            EngineRuntime.Reset();
            Screen.ResetForTests();
            AppFacade.Release();
            Application.ResetForTests();
            Log.SetSinks(new ConsoleSink());
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    sealed class ListSink(List<string> lines) : ILogSink
    {
        public void Write(in LogEntry entry) => lines.Add(entry.Message);
    }
}

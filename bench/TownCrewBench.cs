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
/// The demo town's crew, headless at 414 x 896: the town opened by its Lua module as in the `town` benchmark,
/// then its leader sent back and forth over the coin spot (path searches on the town's grid,
/// the corners walked by the character controller, the followers, the carried stack, the skeleton's walk and its
/// events, the trigger and the coin flights). One engine frame of the walking crew against one of the same town
/// with the crew standing.
/// </summary>
public static class TownCrewBench
{
    const int FramesPerBatch = 200;
    const int Batches = 15;
    const float Delta = 1f / 60f;

    // Two cells on either side of the coin spot: every walk between them crosses it and flies a batch of coins.
    static readonly (float x, float z)[] Cells = { (0.95f, -0.95f), (-0.55f, -4.45f) };

    static string? DemoFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string path = Path.Combine(dir.FullName, "demo");
            if (File.Exists(Path.Combine(path, "scripts", "LuaScripts", "demo", "DemoTownCrew.lua"))) return path;
        }
        return null;
    }

    public static void Run()
    {
        var demo = DemoFolder();
        if (demo is null) { Console.WriteLine("town-crew: the demo sources are not above " + AppContext.BaseDirectory); return; }
        string root = Directory.CreateTempSubdirectory("town-crew-bench-").FullName;
        var clock = new ManualClock();
        try
        {
            Log.SetSinks();
            var built = ContentBuilder.ContentBuild.Run(demo, Path.Combine(root, "content"));
            if (built.Failed) { Console.WriteLine("town-crew: the demo content did not build"); return; }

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
            if (!ready) { Console.WriteLine("town-crew: the content facade did not start"); return; }

            System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(typeof(ScrollPool).Module.ModuleHandle);
            using var lua = new LuaState(new LuaStateOptions
            {
                OpenNativeModules = false,
                ScriptSource = new FolderScriptSource(Path.Combine(demo, "scripts", "LuaScripts", "?.lua")),
            });
            var sink = new CountingSink();
            Log.AddSink(sink);
            lua.SetGlobal("res", res);
            lua.DoString("town = require('demo.DemoTown') crew = require('demo.DemoTownCrew') town.toggle(res, nil)", "=bench");
            var tick = (LuaFunction)lua.DoString("return town.tick", "=bench")[0]!;
            var walkTo = (LuaFunction)lua.DoString("return crew.walkTo", "=bench")[0]!;
            FrameLoop.AddHook(FramePhase.Update, () => tick.Call(), 0, "town tick");
            void Frame() { clock.Advance(Delta); FrameLoop.RunFrame(Delta); }
            // The bundles load off the main thread: the frames wait a little for them.
            for (int i = 0; i < 600 && !sink.mapped; i++) { Frame(); Thread.Sleep(1); }
            if (!sink.mapped) { Console.WriteLine("town-crew: the crew did not come out"); return; }

            // Standing first: the crew has not walked yet, so nothing of a walk lingers in these frames.
            void StandingBatch() { for (int f = 0; f < FramesPerBatch; f++) Frame(); }
            for (int i = 0; i < 5; i++) StandingBatch();
            var (standingTimes, standingBytes) = Measure(StandingBatch);

            // Walking: a new walk the frame after each arrival, alternating between the two cells.
            int next = 0, walked = 0, arrivals = 0;
            void StartWalk()
            {
                walkTo.Call(Cells[next].x, Cells[next].z);
                next = 1 - next;
                walked++;
            }
            StartWalk();
            void WalkingBatch()
            {
                for (int f = 0; f < FramesPerBatch; f++)
                {
                    Frame();
                    if (arrivals == sink.arrivals) continue;
                    arrivals = sink.arrivals;
                    StartWalk();
                }
            }
            for (int i = 0; i < 5; i++) WalkingBatch();
            var (walkingTimes, walkingBytes) = Measure(WalkingBatch);
            Log.RemoveSink(sink);

            double standingUs = BenchClock.Median(standingTimes) / FramesPerBatch;
            double walkingUs = BenchClock.Median(walkingTimes) / FramesPerBatch;
            int frames = Batches * FramesPerBatch;
            int coins = sink.coins;
            Console.WriteLine($"town-crew: the demo town's crew headless at 414 x 896; median of {Batches} x {FramesPerBatch} frames");
            Console.WriteLine($"  walks started {walked}, arrivals {arrivals}, coins flown {coins}");
            Console.WriteLine($"  engine frame, the crew walking        {walkingUs,8:F1} us/frame  {walkingBytes / (double)frames,8:F0} bytes/frame");
            Console.WriteLine($"  engine frame, the crew standing       {standingUs,8:F1} us/frame  {standingBytes / (double)frames,8:F0} bytes/frame");
            Console.WriteLine($"  ratio walking / standing              {walkingUs / Math.Max(standingUs, 1e-3),8:F2}");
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

    static (List<double> times, long bytes) Measure(Action batch)
    {
        var times = new List<double>();
        long bytes = 0;
        for (int b = 0; b < Batches; b++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            times.Add(BenchClock.Microseconds(batch));
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        return (times, bytes);
    }

    // Counts what the crew says instead of keeping it, so the measured frames do not pay for a growing log.
    sealed class CountingSink : ILogSink
    {
        public bool mapped;
        public int arrivals, coins;

        public void Write(in LogEntry entry)
        {
            var m = entry.Message;
            if (m.Contains("the leader reached cell", StringComparison.Ordinal)) arrivals++;
            else if (m.Contains("DemoTown: coin ", StringComparison.Ordinal)) coins++;
            else if (m.Contains("the town's paths are mapped", StringComparison.Ordinal)) mapped = true;
        }
    }
}

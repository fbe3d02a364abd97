/*
 * Drives the demo through repeated reloads in one process and reports time per reload and what
 * stays alive afterwards. Run sets up paths, platform and client startup in that order, loads the
 * launch scene, and then steps frames through FramesUntil until Started holds. The manual clock
 * given to the platform is the one FramesUntil advances, so simulated waits take frames rather
 * than real time. Settled takes the memory and object figures outside the timed part.
 */
using System.Diagnostics;
using AppCore;
using Engine.App;
using Engine.Core;
using Engine.Hosting;
using Engine.Logging;
using Engine.Loop;
using Engine.Scenes;
using Engine.Time;
using ScriptApi;

namespace Bench;

/// <summary>
/// A full restart of the demo game, headless: from the reload request until the new start is done
/// ("init".start has run again), repeated 20 times. Managed memory and live objects after the last
/// restart are compared with after the first, which must show no growth.
/// </summary>
public static class RestartBench
{
    const int Restarts = 20;
    const float Frame = 1f / 60f;

    public static void Run()
    {
        string? content = FindContent();
        if (content == null)
        {
            Console.WriteLine("restart: no built demo content (build/content); run ./play or ContentBuilder --source demo --out build/content first");
            return;
        }
        string data = Path.Combine(Path.GetTempPath(), "restart-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        Log.SetSinks();   // the game logs a great deal; the figures are what matters here
        var clock = new ManualClock();
        Application.ConfigurePaths(persistent: data, packaged: content);
        EnginePlatform.Install(Player.PlayerPlatform.Headless(content, Player.PlayerOptions.DefaultWidth, Player.PlayerOptions.DefaultHeight, clock).Description);
        Player.ClientStartup.Install(content);

        SceneManager.LoadScene("launch");
        // 600 frames at 1/60 s allow ten simulated seconds for the first start; each restart below
        // gets 1,200 frames, or twenty.
        if (!FramesUntil(clock, Started, 600)) { Console.WriteLine("restart: the demo did not start"); return; }

        var times = new List<double>();
        long memoryAfterFirst = 0;
        int objectsAfterFirst = 0;
        for (int i = 0; i < Restarts; i++)
        {
            var watch = Stopwatch.StartNew();
            // The old manager is kept for comparison. It already counts as started, so without the
            // identity check the wait could end on it before the new one exists.
            var before = EngineObject.FindObjectOfType<GameManager>();
            ReloadGameManager.reload();
            bool done = FramesUntil(clock, () => !ReloadGameManager.s_bIsReloading && Started() && !ReferenceEquals(EngineObject.FindObjectOfType<GameManager>(), before), 1200);
            watch.Stop();
            if (!done) { Console.WriteLine($"restart: restart {i + 1} did not finish"); return; }
            times.Add(watch.Elapsed.TotalMilliseconds);
            // The baseline is taken after the first restart, not after the first start, so both
            // figures describe a game that has been through a reload. The watch has stopped by
            // then, so the collections are not timed.
            if (i == 0) (memoryAfterFirst, objectsAfterFirst) = Settled();
        }
        var (memoryAfterLast, objectsAfterLast) = Settled();
        EngineRuntime.Shutdown();
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }

        Console.WriteLine($"restart: full restart of the demo (reload until \"init\".start ran again), headless, {Restarts} times");
        Console.WriteLine($"  median {BenchClock.Median(times),8:F1} ms per restart of work (frames run on a simulated clock, so the reload scene's 1 s wait costs no real time)");
        Console.WriteLine($"  managed memory after restart 1   {memoryAfterFirst / 1024.0 / 1024.0,8:F2} MB   after restart {Restarts} {memoryAfterLast / 1024.0 / 1024.0,8:F2} MB   ratio {memoryAfterLast / (double)Math.Max(1, memoryAfterFirst):F2}");
        Console.WriteLine($"  live engine objects after restart 1 {objectsAfterFirst,6}   after restart {Restarts} {objectsAfterLast,6}   ratio {objectsAfterLast / (double)Math.Max(1, objectsAfterFirst):F2}");
    }

    /// <summary>
    /// False while no manager exists, as can happen between two scenes, and false until the manager
    /// reports its preparation finished.
    /// </summary>
    static bool Started() => EngineObject.FindObjectOfType<GameManager>() is { } manager && manager.GetIsAllPreWorkOk();

    /// <summary>
    /// Tests the condition before each frame and once more after the last, so a limit of 0 still
    /// gives one test. The clock moves before the frame runs, so that frame sees the new time.
    /// </summary>
    static bool FramesUntil(ManualClock clock, Func<bool> condition, int limit)
    {
        for (int i = 0; i < limit; i++)
        {
            if (condition()) return true;
            clock.Advance(Frame);
            FrameLoop.RunFrame(Frame);
        }
        return condition();
    }

    static (long Memory, int Objects) Settled()
    {
        // The first collection queues finalizable objects, the wait lets their finalizers run, and
        // the second frees what they held. Without this, garbage not yet collected would look like
        // growth.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return (GC.GetTotalMemory(forceFullCollection: true), EngineObject.FindObjectsOfType<EngineObject>(includeInactive: true).Length);
    }

    static string? FindContent()
    {
        // Climbs from the program's folder to the drive root and takes the nearest build/content
        // that has a scenes folder. Returns null if no parent has one, and Run then prints how to
        // build it.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "build", "content");
            if (Directory.Exists(Path.Combine(candidate, "scenes"))) return candidate;
        }
        return null;
    }
}

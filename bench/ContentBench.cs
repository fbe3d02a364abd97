using System.Diagnostics;
using System.Reflection;
using AppCore;
using AppCore.ResourceLoader;
using Engine.App;
using Engine.Core;
using Engine.Logging;
using Engine.Loop;

namespace Bench;

/// <summary>
/// The content loaders over real bundle files in a temporary folder. First: 200 templates in 100 bundles with
/// deep and diamond dependencies, all asked for by short name through the facade, frames run until every
/// instance has arrived; against one plain sequential read of the same files. Then: synchronous acquire and
/// release of a bundle at depth 1, 5 and 10 of a manifest where every level doubles the dependency paths,
/// by path counts against the walk one path at a time (which must give the same counts).
/// </summary>
static class ContentBench
{
    const int Layers = 10, PerLayer = 10, TemplatesPerBundle = 2;
    const int MaxFrames = 200_000;
    const float Delta = 1f / 60f;

    public static void Run()
    {
        string root = Path.Combine(Path.GetTempPath(), "content-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            TemplatesThroughTheFacade(Path.Combine(root, "templates"));
            SyncAcquireByDepth(Path.Combine(root, "levels"));
        }
        finally
        {
            EngineRuntime.Reset();
            Application.ResetForTests();
            Log.SetSinks(new ConsoleSink());
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    static string LayerBundle(int layer, int index) => "tpl/l" + layer + "b" + index;

    // ---- 200 templates over 100 bundles ------------------------------------------------------------------

    static void TemplatesThroughTheFacade(string folder)
    {
        // Ten layers of ten bundles; each bundle depends on two of the layer below (a diamond at every step),
        // so a top bundle reaches the bottom through nine levels.
        var kit = new ContentBenchKit();
        var names = new List<string>();
        for (int l = 0; l < Layers; l++)
            for (int i = 0; i < PerLayer; i++)
            {
                string bundle = LayerBundle(l, i);
                for (int t = 0; t < TemplatesPerBundle; t++)
                {
                    string name = "T" + l + "_" + i + "_" + t;
                    kit.Template(bundle, name);
                    names.Add(name);
                }
                if (l + 1 < Layers) kit.DependsOn(bundle, LayerBundle(l + 1, i), LayerBundle(l + 1, (i + 1) % PerLayer));
            }
        var res = StartWorld(folder, kit, out var files);
        if (res == null) return;
        long bytes = files.Sum(f => new FileInfo(f).Length);

        Console.WriteLine($"content: {names.Count} templates in {Layers * PerLayer} bundles (+\"asset\"), {Layers} levels of diamonds, {bytes / 1024.0:F0} KiB");
        Console.WriteLine("  in-flight bundle loads: ABLoadMgr.LoadingCount is internal, read by reflection after each request and frame");
        var cold = LoadAll(res, names, "first");
        // The same again after the restart's clear: the JIT is warm and the files are read afresh.
        res.ForceClear();
        var warm = LoadAll(res, names, "again");

        // Baseline: the same files read one after the other (the sum of several reads, the fastest one kept).
        double readMs = double.MaxValue;
        long read = 0;
        for (int round = 0; round < 3; round++)
        {
            long start = Stopwatch.GetTimestamp();
            read = 0;
            foreach (string f in files) read += File.ReadAllBytes(f).Length;
            readMs = Math.Min(readMs, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        Console.WriteLine($"  baseline File.ReadAllBytes of {files.Count} bundle files ({read} bytes)   {readMs,8:F2} ms");
        if (readMs > 0)
            Console.WriteLine($"  ratio loader / plain read: first {cold / readMs:F1}x, again {warm / readMs:F1}x");
    }

    /// <summary>Asks for every template by short name, each under its own parent; returns the milliseconds until all have arrived.</summary>
    static double LoadAll(ResourceManager res, List<string> names, string label)
    {
        var parents = new Transform[names.Count];
        for (int i = 0; i < parents.Length; i++) parents[i] = new GameObject("p" + i).transform;
        int maxInFlight = 0;
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < names.Count; i++)
        {
            res.LoadPrefabAsync(names[i], null, parents[i]);
            maxInFlight = Math.Max(maxInFlight, InFlight());
        }
        int frames = 0, delivered = 0;
        while (frames < MaxFrames)
        {
            FrameLoop.RunFrame(Delta);
            frames++;
            maxInFlight = Math.Max(maxInFlight, InFlight());
            delivered = 0;
            foreach (var p in parents) if (p.childCount > 0) delivered++;
            if (delivered == parents.Length) break;
        }
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        string done = delivered == parents.Length ? "all delivered" : $"only {delivered} of {parents.Length} delivered";
        Console.WriteLine($"  {label,-6} {done} after {frames,5} frames  {ms,8:F2} ms   max bundle loads in flight {maxInFlight} (limit {Const.AB_MAX_LOADING_COUNT})");
        foreach (var p in parents) EngineObject.Destroy(p.gameObject);
        FrameLoop.RunFrame(Delta);
        return ms;
    }

    static readonly PropertyInfo? LoadingCountProperty =
        typeof(ABLoadMgr).GetProperty("LoadingCount", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);

    static int InFlight() => LoadingCountProperty?.GetValue(ABLoadMgr.I) is int n ? n : -1;

    // ---- synchronous acquire by depth -------------------------------------------------------------------

    static void SyncAcquireByDepth(string folder)
    {
        // Levels 0..10 of two bundles each; both bundles of a level depend on both of the next, so a bundle
        // at depth d (d levels above the bottom) has 2^d dependency paths down to it.
        const int Top = 10;
        var kit = new ContentBenchKit();
        var bundles = new List<string>();
        for (int l = 0; l <= Top; l++)
            for (int i = 0; i < 2; i++)
            {
                string bundle = "lvl/l" + l + "b" + i;
                bundles.Add(bundle);
                kit.Empty(bundle);
                if (l < Top) kit.DependsOn(bundle, "lvl/l" + (l + 1) + "b0", "lvl/l" + (l + 1) + "b1");
            }
        if (StartWorld(folder, kit, out _) == null) return;
        if (OneByOneProperty == null || FindMethod == null)
        {
            Console.WriteLine("content: ABLoadMgr.Counting or ABLoadMgr.Find is missing; the comparison cannot run");
            return;
        }

        Console.WriteLine("content: synchronous acquire and release, 11 levels of 2 bundles, each level on both of the next");
        Console.WriteLine("  baseline: the walk one path at a time (ABLoadMgr.Counting, internal, set by reflection)");
        foreach (int depth in new[] { 1, 5, 10 })
        {
            string name = "lvl/l" + (Top - depth) + "b0";
            // One reference held throughout, so releases never queue the bundles for unloading.
            if (ABLoadMgr.I.LoadSync(name) == null) { Console.WriteLine("  " + name + " did not load"); continue; }
            long paths = 0;
            var held = Counts(bundles);

            // Both walks must add, and give back, exactly the same counts.
            OneByOne(true);
            ABLoadMgr.I.LoadSync(name);
            var byWalk = Counts(bundles);
            ABLoadMgr.I.UnloadAssetBundleAsync(name);
            var backByWalk = Counts(bundles);
            OneByOne(false);
            ABLoadMgr.I.LoadSync(name);
            var byCounts = Counts(bundles);
            ABLoadMgr.I.UnloadAssetBundleAsync(name);
            var backByCounts = Counts(bundles);
            for (int i = 0; i < bundles.Count; i++) paths += byWalk[i] - held[i];
            bool same = byWalk.SequenceEqual(byCounts) && backByWalk.SequenceEqual(held) && backByCounts.SequenceEqual(held);

            // Two rounds each, alternating, the faster kept: the first round of a mode also warms it up.
            double walkAcquire = double.MaxValue, walkRelease = double.MaxValue, acquire = double.MaxValue, release = double.MaxValue;
            int walkOps = 0, ops = 0;
            for (int round = 0; round < 2; round++)
            {
                OneByOne(true);
                var w = AcquireAndRelease(name);
                OneByOne(false);
                var c = AcquireAndRelease(name);
                (walkAcquire, walkRelease, walkOps) = (Math.Min(walkAcquire, w.acquire), Math.Min(walkRelease, w.release), w.ops);
                (acquire, release, ops) = (Math.Min(acquire, c.acquire), Math.Min(release, c.release), c.ops);
            }
            bool stillSame = Counts(bundles).SequenceEqual(held);
            Console.WriteLine($"  depth {depth,2} ({paths,5} references per acquire)  counts {(same && stillSame ? "the same" : "DIFFER")}");
            Console.WriteLine($"    walk        ({walkOps,7} ops)  acquire {walkAcquire / 1000,10:F2} us   release {walkRelease / 1000,10:F2} us");
            Console.WriteLine($"    path counts ({ops,7} ops)  acquire {acquire / 1000,10:F2} us   release {release / 1000,10:F2} us"
                + $"   ratio walk / path counts: acquire {walkAcquire / acquire:F1}x, release {walkRelease / release:F1}x");
            ABLoadMgr.I.UnloadAssetBundleAsync(name);
        }
        OneByOne(false);
    }

    /// <summary>Nanoseconds per acquire and per release, doubling the operations until a round takes 50 ms; the last round's figures.</summary>
    static (double acquire, double release, int ops) AcquireAndRelease(string name)
    {
        int ops = 1;
        double acquireNs, releaseNs;
        while (true)
        {
            acquireNs = BenchClock.NanosecondsPerOp(() => { for (int i = 0; i < ops; i++) ABLoadMgr.I.LoadSync(name); }, ops);
            releaseNs = BenchClock.NanosecondsPerOp(() => { for (int i = 0; i < ops; i++) ABLoadMgr.I.UnloadAssetBundleAsync(name); }, ops);
            if ((acquireNs + releaseNs) * ops > 50_000_000 || ops >= 1 << 20) break;
            ops *= 2;
        }
        return (acquireNs, releaseNs, ops);
    }

    static readonly PropertyInfo? OneByOneProperty =
        typeof(ABLoadMgr).GetProperty("Counting", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);

    static readonly MethodInfo? FindMethod =
        typeof(ABLoadMgr).GetMethod("Find", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);

    // The enum is internal too: 0 is the default choice, 1 the walk one path at a time.
    static void OneByOne(bool on) => OneByOneProperty?.SetValue(ABLoadMgr.I, Enum.ToObject(OneByOneProperty.PropertyType, on ? 1 : 0));

    static long[] Counts(List<string> bundles) =>
        bundles.Select(b => FindMethod?.Invoke(ABLoadMgr.I, [b]) is ABLoadMgr.AssetBundleObject r ? (long)r._refCount : -1L).ToArray();

    // ---- the world --------------------------------------------------------------------------------------

    /// <summary>A fresh world over the written folder with the facade started on it; null when the start did not complete.</summary>
    internal static ResourceManager? StartWorld(string folder, ContentBenchKit kit, out List<string> files)
    {
        string packaged = Path.Combine(folder, "packaged");
        Directory.CreateDirectory(packaged);
        files = kit.Write(packaged);
        Log.SetSinks();
        Application.ResetForTests();
        Application.ConfigurePaths(persistent: Path.Combine(folder, "persistent"), packaged: packaged, temp: Path.Combine(folder, "cache"));
        EngineRuntime.Reset();
        AppFacade.Release();
        if (GameObject.Find(Facade.GameManagerObjectName) == null) _ = new GameObject(Facade.GameManagerObjectName);
        ((Facade)AppFacade.Instance).Release();
        var res = AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource)!;
        bool ready = false;
        res.Initialize("StreamingAssets", () => ready = true);
        if (!ready) Console.WriteLine("content: the facade did not start over " + packaged);
        return ready ? res : null;
    }
}

/*
 * Measures how large encoded deltas are and how fast patches are applied. Run makes a unique
 * temporary folder, runs three cases in turn and then tries to delete the folder, even after a
 * failure. DeltaSizes works in memory through EncodedLength; LargeDelta patches one big file with
 * DeltaPatcher; Manifest builds a package of 2,000 files and lets a PatchApplication coroutine
 * apply it while the benchmark itself runs the frames. The random seeds are fixed, so the inputs
 * repeat from run to run. Manifest replaces the global engine clock and log sinks and resets them
 * before it reports.
 */
using System.Diagnostics;
using AppCore;
using Engine.Content;
using Engine.Delta;
using Engine.Loop;
using Engine.Time;
using ScriptApi;
using TestSupport;

namespace Bench;

/// <summary>
/// Patch application and delta sizes. The application of a 200 MB delta and of a 2,000-line manifest are
/// set against `cp` of the same output bytes in the same run; delta sizes against the bytes that changed.
/// </summary>
public static class PatchBench
{
    public static void Run()
    {
        var root = Path.Combine(Path.GetTempPath(), "patch-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            DeltaSizes();
            LargeDelta(root);
            Manifest(root);
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    static long EncodedLength(byte[] oldBytes, byte[] newBytes)
    {
        var delta = new MemoryStream();
        DeltaEncoder.Encode(oldBytes, newBytes, delta);
        return delta.Length;
    }

    static void DeltaSizes()
    {
        var random = new Random(1);
        // A bundle of 40 assets of 32 KiB; one of them is replaced by another of the same size.
        byte[] Bundle(int changed, byte[][] assets)
        {
            var writer = new BundleWriter("bench/icons");
            for (int i = 0; i < assets.Length; i++) writer.AddRaw($"icon{i}.png", AssetKind.Data, assets[i], compression: PayloadCompression.None);
            return writer.ToArray();
        }
        var assets = Enumerable.Range(0, 40).Select(_ => { var b = new byte[32 * 1024]; random.NextBytes(b); return b; }).ToArray();
        // Has to be built before assets[17] is overwritten, because both bundles are written from
        // the same array.
        var oldBundle = Bundle(-1, assets);
        var changedAsset = new byte[32 * 1024];
        // Fresh random bytes have nothing in common with the old asset, so the delta has to carry
        // about all 32,768 of them and the ratio cannot fall much below 1.
        random.NextBytes(changedAsset);
        assets[17] = changedAsset;
        var newBundle = Bundle(17, assets);
        long bundleDelta = EncodedLength(oldBundle, newBundle);
        Console.WriteLine($"patch delta size, bundle of {oldBundle.Length} bytes with one changed {changedAsset.Length}-byte asset: {bundleDelta} bytes ({bundleDelta / (double)changedAsset.Length:0.000}x the changed asset)");

        var file = new byte[10 * 1024 * 1024];
        random.NextBytes(file);
        var chunks = (byte[])file.Clone();
        int chunkBytes = 0;
        // The upper bound keeps the 1,024-byte run inside the file. 100 runs make 102,400 bytes,
        // about 1% of 10,485,760; where runs overlap, chunkBytes counts the shared bytes twice.
        for (int i = 0; i < 100; i++) { int at = random.Next(file.Length - 1024); random.NextBytes(chunks.AsSpan(at, 1024)); chunkBytes += 1024; }
        long chunkDelta = EncodedLength(file, chunks);
        Console.WriteLine($"patch delta size, 10 MiB file with 1% changed in 100 runs of 1 KiB: {chunkDelta} bytes ({chunkDelta / (double)chunkBytes:0.000}x the changed bytes)");

        var scattered = (byte[])file.Clone();
        int count = file.Length / 100;
        // The XOR mask lies in 1 to 255 and is never 0, so a draw does change its byte. There are
        // 104,857 draws, and a position may come up more than once.
        for (int i = 0; i < count; i++) scattered[random.Next(file.Length)] ^= (byte)(1 + random.Next(255));
        long scatteredDelta = EncodedLength(file, scattered);
        Console.WriteLine($"patch delta size, 10 MiB file with 1% of its bytes changed one by one at random: {scatteredDelta} bytes ({scatteredDelta / (double)count:0.000}x the changed bytes; each isolated byte costs a copy and a data command)");
    }

    static void LargeDelta(string root)
    {
        const int size = 200 * 1024 * 1024;
        var random = new Random(2);
        var basePath = Path.Combine(root, "base.bin");
        var deltaPath = Path.Combine(root, "big.delta");
        var outPath = Path.Combine(root, "out.bin");
        var copyPath = Path.Combine(root, "copy.bin");
        {
            // The enclosing block limits the two 200 MiB arrays and closes the delta file at its
            // end, so the patcher reads a complete file and the collection below can free the
            // arrays before memory is measured.
            var oldBytes = new byte[size];
            random.NextBytes(oldBytes);
            var newBytes = (byte[])oldBytes.Clone();
            for (int i = 0; i < 200; i++) random.NextBytes(newBytes.AsSpan(random.Next(size - 10_240), 10_240));
            File.WriteAllBytes(basePath, oldBytes);
            File.WriteAllBytes(copyPath + ".src", newBytes);
            using var delta = File.Create(deltaPath);
            DeltaEncoder.Encode(oldBytes, newBytes, delta);
        }
        GC.Collect();
        var patch = new List<double>();
        var copy = new List<double>();
        long allocated = 0;
        // The peak is for the whole process and never falls, so the encoder's inputs are already
        // in it; this value is printed beside the final one to show what patching added.
        long peakBefore = Process.GetCurrentProcess().PeakWorkingSet64;
        for (int round = 0; round < 3; round++)
        {
            // Both outputs are removed so that a round creates its files afresh; deleting a
            // missing file is no error, which the first round relies on.
            File.Delete(outPath);
            File.Delete(copyPath);
            long before = GC.GetTotalAllocatedBytes(precise: true);
            var watch = Stopwatch.StartNew();
            if (!DeltaPatcher.TryApply(basePath, deltaPath, outPath, out var error)) throw new InvalidOperationException(error);
            patch.Add(watch.Elapsed.TotalSeconds);
            allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
            watch.Restart();
            using (var cp = Process.Start("cp", [copyPath + ".src", copyPath])) cp.WaitForExit();
            copy.Add(watch.Elapsed.TotalSeconds);
        }
        double mb = size / 1048576.0;
        double p = BenchClock.Median(patch), c = BenchClock.Median(copy);
        Console.WriteLine($"patch 200 MiB delta ({new FileInfo(deltaPath).Length} delta bytes): {mb / p:0} MiB/s; cp of the same output: {mb / c:0} MiB/s; ratio {p / c:0.00}x cp");
        Console.WriteLine($"patch 200 MiB delta: {allocated / 1024} KiB allocated while applying; peak working set {Process.GetCurrentProcess().PeakWorkingSet64 / 1048576} MiB (before the runs {peakBefore / 1048576} MiB, most of it the encoder's inputs)");
    }

    static void Manifest(string root)
    {
        var content = Path.Combine(root, "content") + "/";
        var random = new Random(3);
        var package = new PatchPackageKit();
        long outputBytes = 0;
        var target = Path.Combine(root, "target");
        // Even i gives a new file, odd i a modified one: i = 24 becomes b4/f24.bundra with no old
        // copy, i = 7 becomes b7/f7.bundra with an old copy in the content folder. The target tree
        // gets the final bytes of both kinds and is what cp copies later.
        for (int i = 0; i < 2000; i++)
        {
            var rel = $"b{i % 20}/f{i}.bundra";
            var newBytes = new byte[4096];
            random.NextBytes(newBytes);
            outputBytes += newBytes.Length;
            var targetPath = Path.Combine(target, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(targetPath)!);
            File.WriteAllBytes(targetPath, newBytes);
            if (i % 2 == 0)
            {
                package.Line("new|" + rel + "|").Entry(rel, newBytes);
                continue;
            }
            var oldBytes = (byte[])newBytes.Clone();
            oldBytes[100] ^= 1;
            var basePath = Path.Combine(content, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(basePath)!);
            File.WriteAllBytes(basePath, oldBytes);
            package.Mod(rel, oldBytes, newBytes);
        }
        var packagePath = Path.Combine(root, "download", "1-2.zip");
        package.Save(packagePath);

        var clock = new ManualClock();
        EngineRuntime.Reset(clock);
        // One log line per manifest line would measure the console, not the patching.
        var sinks = Engine.Logging.Log.Sinks.ToArray();
        Engine.Logging.Log.SetSinks();
        AndroidPlugins.Activity = new DesktopPluginsActivity(() => Engine.Zip.ZipLimits.Default);
        var runner = PatchStepRunner.Create();
        var application = new PatchApplication(runner) { ContentRoot = content, PackagedRoot = Path.Combine(root, "packaged"), TempRoot = Path.Combine(root, "temp") };
        // Runner and application refer to each other; the listener is set before the coroutine
        // starts so that it is in place for the first step.
        runner.Listener = application;
        long before = GC.GetTotalAllocatedBytes(precise: true);
        var watch = Stopwatch.StartNew();
        runner.StartCoroutine(application.ApplyPackage(packagePath));
        int frames = 0;
        // The coroutine moves on when frames run, and this loop is what runs them, stepping the
        // clock by the same 20 ms. It relies on the application setting Completed or Failed in the
        // end.
        while (!application.Completed && !application.Failed)
        {
            clock.Advance(0.02f);
            FrameLoop.RunFrame(0.02f);
            frames++;
        }
        double applied = watch.Elapsed.TotalSeconds;
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        // Global state is put back before the failure check, so the exception leaves the runtime
        // and the sinks restored.
        EngineRuntime.Reset();
        Engine.Logging.Log.SetSinks(sinks);
        if (application.Failed) throw new InvalidOperationException(application.FailureReason);

        watch.Restart();
        using (var cp = Process.Start("cp", ["-r", target, Path.Combine(root, "copied")])) cp.WaitForExit();
        double copied = watch.Elapsed.TotalSeconds;
        // 2,000 x 4,096 = 8,192,000 bytes, or 7.8 MiB.
        double mb = outputBytes / 1048576.0;
        Console.WriteLine($"patch 2,000-line manifest (1,000 new, 1,000 mod of 4 KiB files): {applied:0.00} s in {frames} frames, {mb / applied:0.0} MiB/s, {allocated / 1048576} MiB allocated; cp -r of the same output: {copied:0.000} s; ratio {applied / copied:0.0}x cp (one line per frame, each file renamed into place and flushed)");
    }
}

using Engine.Logging;
using Engine.Loop;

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

    public static void Run()
    {
        using var rig = DemoTownRig.Build("town");
        if (rig is null) return;

        // The empty frame: a reset engine with nothing in it.
        EngineRuntime.Reset(rig.Clock);
        void Batch() { for (int f = 0; f < FramesPerBatch; f++) rig.Frame(); }
        for (int i = 0; i < 5; i++) Batch();
        var (emptyTimes, _) = DemoTownRig.Measure(Batch, Batches);

        var opened = new List<string>();
        var sink = new ListSink(opened);
        Log.AddSink(sink);
        bool open = rig.Open("town", "town = require('demo.DemoTown') town.toggle(res, nil)",
            () => opened.Any(l => l.Contains("the hero idles", StringComparison.Ordinal)));
        Log.RemoveSink(sink);
        if (!open || !opened.Any(l => l.Contains("the town is open", StringComparison.Ordinal)))
        {
            Console.WriteLine("town: the town did not open:\n" + string.Join("\n", opened));
            return;
        }

        for (int i = 0; i < 5; i++) Batch();
        var (townTimes, bytes) = DemoTownRig.Measure(Batch, Batches);
        double emptyUs = BenchClock.Median(emptyTimes) / FramesPerBatch;
        double townUs = BenchClock.Median(townTimes) / FramesPerBatch;
        double bytesPerFrame = bytes / (double)(Batches * FramesPerBatch);

        Console.WriteLine($"town: the demo town headless at 414 x 896, everything running; median of {Batches} x {FramesPerBatch} frames");
        Console.WriteLine($"  engine frame of the town              {townUs,8:F1} us/frame  {bytesPerFrame,8:F0} bytes/frame");
        Console.WriteLine($"  empty engine frame                    {emptyUs,8:F1} us/frame");
        Console.WriteLine($"  ratio town / empty                    {townUs / Math.Max(emptyUs, 1e-3),8:F1}");
    }

    sealed class ListSink(List<string> lines) : ILogSink
    {
        public void Write(in LogEntry entry) => lines.Add(entry.Message);
    }
}

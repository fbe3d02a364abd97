using Engine.Core;
using Engine.Logging;
using Engine.Loop;

namespace Bench;

/// <summary>
/// One engine frame (no drawing) with 10,000 objects that each have one Update-overriding behaviour, against
/// a plain loop that calls the same 10,000 method bodies on the same objects as virtual calls through a List:
/// the least any engine could do. A second baseline uses small fresh objects packed together, to show how much
/// of the gap is memory layout rather than the engine.
/// </summary>
public static class CoreFrameBench
{
    const int Objects = 10_000;
    const int FramesPerBatch = 200;
    const int Batches = 21;

    abstract class SpinnerBase : Behaviour
    {
        public float value;
        public abstract void Spin();
    }

    sealed class Spinner : SpinnerBase
    {
        protected override void Update() => value = value * 0.5f + 1f;
        public override void Spin() => value = value * 0.5f + 1f;
    }

    abstract class PackedBase
    {
        public float value;
        public abstract void Spin();
    }

    sealed class Packed : PackedBase
    {
        public override void Spin() => value = value * 0.5f + 1f;
    }

    public static void Run()
    {
        Log.SetSinks();
        EngineRuntime.Reset();
        var same = new List<SpinnerBase>(Objects);
        for (int i = 0; i < Objects; i++) same.Add(new GameObject("spinner " + i).AddComponent<Spinner>()!);
        var packed = new List<PackedBase>(Objects);
        for (int i = 0; i < Objects; i++) packed.Add(new Packed());

        const float delta = 1f / 60f;
        void EngineBatch() { for (int f = 0; f < FramesPerBatch; f++) FrameLoop.RunFrame(delta); }
        void SameBatch() => PlainFrames(same);
        void PackedBatch() => PlainFrames(packed);

        // Warm up every path so the JIT has settled (tiered compilation, PGO) before measuring.
        for (int i = 0; i < 8; i++) { EngineBatch(); SameBatch(); PackedBatch(); }

        var engineTimes = new List<double>();
        var sameTimes = new List<double>();
        var packedTimes = new List<double>();
        for (int b = 0; b < Batches; b++)
        {
            // Interleaved, so drift in machine load hits all alike.
            engineTimes.Add(BenchClock.Microseconds(EngineBatch));
            sameTimes.Add(BenchClock.Microseconds(SameBatch));
            packedTimes.Add(BenchClock.Microseconds(PackedBatch));
        }
        double engineUs = BenchClock.Median(engineTimes) / FramesPerBatch;
        double sameUs = BenchClock.Median(sameTimes) / FramesPerBatch;
        double packedUs = BenchClock.Median(packedTimes) / FramesPerBatch;
        var stats = EngineRuntime.GetStats();
        EngineRuntime.Reset();
        Log.SetSinks(new ConsoleSink());

        Console.WriteLine($"core: one frame, {Objects:N0} objects with one Update each ({stats.updateCount:N0} in the update list), median of {Batches} x {FramesPerBatch} frames");
        Console.WriteLine($"  engine frame (FrameLoop.RunFrame)        {engineUs,8:F1} us/frame  {engineUs * 1000 / Objects,6:F2} ns/object");
        Console.WriteLine($"  plain virtual loop, same objects         {sameUs,8:F1} us/frame  {sameUs * 1000 / Objects,6:F2} ns/object");
        Console.WriteLine($"  plain virtual loop, small packed objects {packedUs,8:F1} us/frame  {packedUs * 1000 / Objects,6:F2} ns/object");
        Console.WriteLine($"  ratio engine / plain (same objects)      {engineUs / sameUs,8:F2}x  (aim: at most 3x)");
        Console.WriteLine($"  ratio engine / plain (packed objects)    {engineUs / packedUs,8:F2}x");
    }

    // The baseline: the list in a local, an indexed loop, one virtual call per object.
    static void PlainFrames(List<SpinnerBase> list)
    {
        for (int f = 0; f < FramesPerBatch; f++)
            for (int i = 0; i < list.Count; i++) list[i].Spin();
    }

    static void PlainFrames(List<PackedBase> list)
    {
        for (int f = 0; f < FramesPerBatch; f++)
            for (int i = 0; i < list.Count; i++) list[i].Spin();
    }
}

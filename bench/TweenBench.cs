using Engine.Logging;
using Engine.Loop;
using Engine.Tweening;

namespace Bench;

/// <summary>
/// 1,000 live float tweens (looping forever, yoyo, every ease 1-31 in turn) advanced by the engine frame,
/// against a plain loop that walks 1,000 structs and evaluates the same ease curves into the same values:
/// the least any tween engine could do. Also the bytes allocated per frame in the steady state (aim: 0).
/// </summary>
public static class TweenBench
{
    const int Count = 1_000;
    const int FramesPerBatch = 200;
    const int Batches = 21;
    const float Delta = 1f / 60f;

    struct Plain
    {
        public Ease Ease;
        public float Elapsed;
        public float Value;
    }

    sealed class Box
    {
        public float value;
    }

    public static void Run()
    {
        Log.SetSinks();
        EngineRuntime.Reset();
        var boxes = new Box[Count];
        for (int i = 0; i < Count; i++)
        {
            var box = boxes[i] = new Box();
            var t = Tweens.To(() => box.value, v => box.value = v, 100f, 1f + i % 7 * 0.25f);
            t.SetEase((Ease)(1 + i % 31));
            t.SetLoops(-1, LoopType.Yoyo);
        }
        var plain = new Plain[Count];
        for (int i = 0; i < Count; i++) plain[i] = new Plain { Ease = (Ease)(1 + i % 31) };

        void EngineBatch() { for (int f = 0; f < FramesPerBatch; f++) FrameLoop.RunFrame(Delta); }
        void PlainBatch() { for (int f = 0; f < FramesPerBatch; f++) PlainFrame(plain); }

        for (int i = 0; i < 8; i++) { EngineBatch(); PlainBatch(); }

        var engineTimes = new List<double>();
        var plainTimes = new List<double>();
        long engineBytes = 0;
        for (int b = 0; b < Batches; b++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            engineTimes.Add(BenchClock.Microseconds(EngineBatch));
            engineBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            plainTimes.Add(BenchClock.Microseconds(PlainBatch));
        }
        double engineUs = BenchClock.Median(engineTimes) / FramesPerBatch;
        double plainUs = BenchClock.Median(plainTimes) / FramesPerBatch;
        double bytesPerFrame = engineBytes / (double)(Batches * FramesPerBatch);
        int live = Tweens.activeCount;
        EngineRuntime.Reset();
        Log.SetSinks(new ConsoleSink());

        Console.WriteLine($"tween: {live:N0} live tweens per frame, median of {Batches} x {FramesPerBatch} frames");
        Console.WriteLine($"  engine frame with the tweens          {engineUs,8:F1} us/frame  {engineUs * 1000 / Count,6:F1} ns/tween");
        Console.WriteLine($"  plain loop of the same eases          {plainUs,8:F1} us/frame  {plainUs * 1000 / Count,6:F1} ns/tween");
        Console.WriteLine($"  ratio engine / plain                  {engineUs / plainUs,8:F2}x");
        Console.WriteLine($"  bytes allocated per frame             {bytesPerFrame,8:F1}     (aim: 0)");
    }

    // The baseline: yoyo time, one ease evaluation and one store per value.
    static void PlainFrame(Plain[] items)
    {
        for (int i = 0; i < items.Length; i++)
        {
            ref var p = ref items[i];
            float duration = 1f + i % 7 * 0.25f;
            p.Elapsed += Delta;
            float loops = MathF.Floor(p.Elapsed / duration);
            float local = (p.Elapsed - loops * duration) / duration;
            if (((int)loops & 1) == 1) local = 1f - local;
            p.Value = 100f * EaseCurves.Evaluate(p.Ease, local);
        }
    }
}

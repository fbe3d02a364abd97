/*
 * Measures the per-frame cost of marker components that follow moving targets, by timing whole
 * engine frames and a hand-written projection loop over the same scene. Run builds cameras, a
 * canvas, a leader, targets and markers in the global engine state, warms both paths up, then
 * alternates timed batches of them. EngineBatch moves the targets through a frame hook, while
 * PlainBatch calls the same Move itself, so both advance one shared clock. The runtime, screen,
 * follower statics and log sinks are process-wide: they are set before the scene is built and
 * reset after the last batch.
 */
using System.Numerics;
using Engine.App;
using Engine.Core;
using Engine.Logging;
using Engine.Loop;
using Engine.Rendering;
using Engine.UI;
using ScriptApi;

namespace Bench;

/// <summary>
/// 200 world markers (<see cref="UIFollowObj"/>, plain follow with a leader fade) over targets that swing in and
/// out of the fade distance, one engine frame each, against a plain loop that projects the same 200 points
/// through the same camera into the same canvas: the least any marker could do. Bytes allocated per frame too.
/// </summary>
public static class MarkerBench
{
    const int Count = 200;
    /// <summary>
    /// 200 frames of 1/60 s are 3.33 s, a little more than the 3.14 s period of the swing in Move,
    /// so a batch covers a full swing of every target.
    /// </summary>
    const int FramesPerBatch = 200;
    const int Batches = 21;
    const float Delta = 1f / 60f;

    public static void Run()
    {
        Log.SetSinks();
        EngineRuntime.Reset();
        Screen.SetMetrics(828, 1792, 96f);
        UIFollowObj.ResetStatics();

        var ui = new GameObject("UI");
        var uiCam = new GameObject("UICamera", typeof(Camera)).GetComponent<Camera>()!;
        uiCam.transform.SetParent(ui.transform, false);
        uiCam.cullingMask = 0;
        var canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas)).GetComponent<Canvas>()!;
        canvas.transform.SetParent(ui.transform, false);
        var normal = new GameObject("normal", typeof(RectTransform));
        normal.transform.SetParent(canvas.transform, false);
        var camRoot = new GameObject("Camera");
        var world = new GameObject("MainCamera", typeof(Camera)).GetComponent<Camera>()!;
        world.transform.SetParent(camRoot.transform, false);
        world.orthographic = true;
        world.orthographicSize = 6;
        world.transform.position = new Vector3(0, 0, -10);
        world.cullingMask = 0;

        var leader = new GameObject("Leader");
        var targets = new Transform[Count];
        var markers = new RectTransform[Count];
        for (int i = 0; i < Count; i++)
        {
            targets[i] = new GameObject("Target " + i).transform;
            var go = new GameObject("Marker " + i, typeof(RectTransform), typeof(CanvasGroup));
            var rt = (RectTransform)go.transform;
            rt.SetParent(canvas.transform, false);
            rt.sizeDelta = new Vector2(120, 40);
            var m = go.AddComponent<UIFollowObj>()!;
            m.setTarget(targets[i].gameObject);
            m.setLeaderObj(leader);
            // 3 is the middle of the swing from 1 to 5, so a target crosses the threshold twice
            // per period.
            m.setFadeDistance(3f);
            m.setPosAdjust(0, 40);
            markers[i] = rt;
        }

        float time = 0f;
        // Each target swings between 1 and 5 units from the leader, so markers keep crossing the fade distance.
        void Move()
        {
            time += Delta;
            for (int i = 0; i < Count; i++)
            {
                // 200 steps of 0.0314 rad add up to 6.28, so the targets are spread once around
                // the origin.
                float angle = i * 0.0314f;
                // The 0.37 phase step keeps neighbours at different points of the swing, so the
                // crossings spread over the frames instead of falling together.
                float r = 3f + 2f * MathF.Sin(time * 2f + i * 0.37f);
                targets[i].position = new Vector3(MathF.Cos(angle) * r, MathF.Sin(angle) * r, 0);
            }
        }
        using var mover = FrameLoop.AddHook(FramePhase.Update, Move, 0, "move targets");

        var canvasRect = (RectTransform)canvas.transform;
        var plainOut = new Vector2[Count];
        var offset = new Vector2(0, 40);
        void PlainFrame()
        {
            Move();
            // With orthographicSize 6 the factor is 1 and the offset stays 40; a size of 12 would
            // halve it to 20.
            float k = 6f / world.orthographicSize;
            for (int i = 0; i < Count; i++)
            {
                var s = world.WorldToScreenPoint(targets[i].position);
                RectTransformUtility.ScreenPointToLocalPointInRectangle(canvasRect, new Vector2(s.X, s.Y), null, out var q);
                markers[i].anchoredPosition = plainOut[i] = q + offset * k;
            }
        }

        void EngineBatch() { for (int f = 0; f < FramesPerBatch; f++) FrameLoop.RunFrame(Delta); }
        void PlainBatch() { for (int f = 0; f < FramesPerBatch; f++) PlainFrame(); }
        // Five untimed batches of each path let the JIT compile the code before the first
        // measurement.
        for (int i = 0; i < 5; i++) { EngineBatch(); PlainBatch(); }

        var engineTimes = new List<double>();
        var plainTimes = new List<double>();
        long engineBytes = 0;
        for (int b = 0; b < Batches; b++)
        {
            // Counts this thread's allocations around the engine batch alone; the sum is later
            // divided by 21 x 200 = 4,200 frames.
            long before = GC.GetAllocatedBytesForCurrentThread();
            engineTimes.Add(BenchClock.Microseconds(EngineBatch));
            engineBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            plainTimes.Add(BenchClock.Microseconds(PlainBatch));
        }
        // Removes the hook before the runtime is reset. The using declaration calls Dispose again
        // at the end of Run, so the hook has to tolerate a second call.
        mover.Dispose();
        double engineUs = BenchClock.Median(engineTimes) / FramesPerBatch;
        double plainUs = BenchClock.Median(plainTimes) / FramesPerBatch;
        double bytesPerFrame = engineBytes / (double)(Batches * FramesPerBatch);
        UIFollowObj.ResetStatics();
        EngineRuntime.Reset();
        Screen.ResetForTests();
        Log.SetSinks(new ConsoleSink());

        Console.WriteLine($"markers: {Count} world markers with leader fades, median of {Batches} x {FramesPerBatch} frames");
        Console.WriteLine($"  engine frame with the markers         {engineUs,8:F1} us/frame  {engineUs * 1000 / Count,6:F1} ns/marker");
        Console.WriteLine($"  plain loop projecting the same points {plainUs,8:F1} us/frame  {plainUs * 1000 / Count,6:F1} ns/marker");
        Console.WriteLine($"  ratio engine / plain                  {engineUs / plainUs,8:F2}x");
        Console.WriteLine($"  bytes allocated per frame             {bytesPerFrame,8:F1}     (fades make tweens)");
    }
}

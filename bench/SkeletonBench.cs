/*
 * Measures what the engine's frame loop costs for 200 walking skeletons compared with the bare
 * pose arithmetic. Run loads the skeleton JSON, builds the scene on the global engine runtime,
 * then alternates batches of FrameLoop.RunFrame with batches of PlainSkeleton.Frame, so both sides
 * see similar machine conditions. PlainSkeleton reads bones and the walk clip from the same parsed
 * data, which ties the two workloads together. The runtime is reset before and after, and log
 * sinks are removed until the timing ends.
 */
using System.Numerics;
using System.Text;
using Engine.Content;
using Engine.Core;
using Engine.Logging;
using Engine.Loop;
using Engine.Skeleton;

namespace Bench;

/// <summary>
/// 200 world skeletons (the demo character's five bones, four quads, a walk loop with two events a pass)
/// played by the engine frame: state update, pose, world transforms and the mesh written for the renderer.
/// The baseline is a plain loop over the same bones that samples the same keys, multiplies the same matrices
/// and writes the same vertices into an array, without tracks, notifications or components. Also the bytes
/// allocated per frame in the steady state.
/// </summary>
public static class SkeletonBench
{
    const int Count = 200;
    const int FramesPerBatch = 200;
    const int Batches = 15;
    const float Delta = 1f / 60f;

    static string? Json()
    {
        // Climbs from the binary's folder to the drive root, so the bench works at any output
        // depth inside the source tree; null means no ancestor holds the demo file.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string path = Path.Combine(dir.FullName, "demo", "bundles", "skeleton", "hero", "hero.skel.json");
            if (File.Exists(path)) return File.ReadAllText(path);
        }
        return null;
    }

    public static void Run()
    {
        var json = Json();
        if (json is null) { Console.WriteLine("skeleton: demo/bundles/skeleton/hero/hero.skel.json is not above " + AppContext.BaseDirectory); return; }
        Log.SetSinks();
        EngineRuntime.Reset();
        var asset = new SkeletonDataAsset(Encoding.UTF8.GetBytes(json), false) { name = "hero" };
        var skeletons = new SkeletonAnimation[Count];
        int events = 0;
        for (int i = 0; i < Count; i++)
        {
            // Initialize has to run before AnimationState is used: the event handler and track 0
            // both hang on it. The start offsets run from 0 to 199 * 0.003 = 0.597 s, so the
            // skeletons are not all in the same pose in a frame.
            var s = new GameObject("hero" + i).AddComponent<SkeletonAnimation>()!;
            s.skeletonDataAsset = asset;
            s.AnimationName = "walk";
            s.Initialize(true);
            s.AnimationState!.Event += (_, _) => events++;
            s.AnimationState.GetCurrent(0)!.trackTime = i * 0.003f;
            skeletons[i] = s;
        }
        var data = skeletons[0].skeletonData!;
        var plain = new PlainSkeleton(data, Count);

        void EngineBatch() { for (int f = 0; f < FramesPerBatch; f++) FrameLoop.RunFrame(Delta); }
        void PlainBatch() { for (int f = 0; f < FramesPerBatch; f++) plain.Frame(Delta); }

        // Five untimed batches of each kind, 1,000 frames a side, get first-use costs such as JIT
        // compilation out of the way. The event handler is already attached, so the printed event
        // count includes these frames.
        for (int i = 0; i < 5; i++) { EngineBatch(); PlainBatch(); }
        var engineTimes = new List<double>();
        var plainTimes = new List<double>();
        long engineBytes = 0;
        for (int b = 0; b < Batches; b++)
        {
            // The counter covers the current thread only, and the plain batch runs after the
            // difference is taken, so its allocations stay out of the engine's figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            engineTimes.Add(BenchClock.Microseconds(EngineBatch));
            engineBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            plainTimes.Add(BenchClock.Microseconds(PlainBatch));
        }
        double engineUs = BenchClock.Median(engineTimes) / FramesPerBatch;
        double plainUs = BenchClock.Median(plainTimes) / FramesPerBatch;
        double bytesPerFrame = engineBytes / (double)(Batches * FramesPerBatch);
        int quads = skeletons[0].lastQuadCount;
        EngineRuntime.Reset();
        Log.SetSinks(new ConsoleSink());

        Console.WriteLine($"skeleton: {Count} skeletons of {data.bones.Count} bones and {quads} quads, walking; median of {Batches} x {FramesPerBatch} frames ({events:N0} events heard)");
        Console.WriteLine($"  engine frame with the skeletons       {engineUs,8:F1} us/frame  {engineUs / Count,6:F2} us/skeleton");
        Console.WriteLine($"  plain loop of the same pose work      {plainUs,8:F1} us/frame  {plainUs / Count,6:F2} us/skeleton");
        Console.WriteLine($"  ratio engine / plain                  {engineUs / plainUs,8:F2}x");
        Console.WriteLine($"  bytes allocated per frame             {bytesPerFrame,8:F1}");
        _ = plain.checksum;
    }

    /// <summary>The least work a pose needs: sample each key set, build the matrices, write four corners per quad.</summary>
    sealed class PlainSkeleton(SkeletonData data, int count)
    {
        /// <summary>
        /// One playhead per skeleton, while the two arrays below are scratch space that each
        /// skeleton overwrites. Corners are indexed by bone, four slots each, so a bone without a
        /// quad leaves its slots untouched.
        /// </summary>
        readonly float[] _times = new float[count];
        readonly Matrix3x2[] _world = new Matrix3x2[data.bones.Count];
        readonly Vector3[] _corners = new Vector3[data.bones.Count * 4];
        readonly SkeletonClip _clip = data.FindAnimation("walk")!;
        public float checksum;

        public void Frame(float dt)
        {
            var bones = data.bones;
            for (int s = 0; s < _times.Length; s++)
            {
                // The remainder loops the clip: with a duration of 1 s, 0.99 + 0.02 becomes 0.01.
                // The duration must be above zero, since a float remainder by zero is NaN.
                float t = _times[s] = (_times[s] + dt) % _clip.duration;
                for (int i = 0; i < bones.Count; i++)
                {
                    var b = bones[i];
                    // Keys are relative to the bone's setup pose: rotation and translation are
                    // added to it and scale multiplies it, so a bone with no timeline keeps the
                    // setup values.
                    float rot = b.rotation, x = b.x, y = b.y, sx = b.scaleX, sy = b.scaleY;
                    foreach (var tl in _clip.timelines)
                    {
                        if (tl.bone != i) continue;
                        if (tl.rotate.Length > 0) rot += Sample(tl.rotate, t);
                        if (tl.translate.Length > 0) { var v = Sample(tl.translate, t); x += v.X; y += v.Y; }
                        if (tl.scale.Length > 0) { var v = Sample(tl.scale, t); sx *= v.X; sy *= v.Y; }
                    }
                    // Matrix3x2 transforms row vectors, so the leftmost factor applies first:
                    // scale, then rotate, then translate. Rotation is stored in degrees and
                    // converted here.
                    var local = Matrix3x2.CreateScale(sx, sy) * Matrix3x2.CreateRotation(rot * (MathF.PI / 180f)) * Matrix3x2.CreateTranslation(x, y);
                    // A parent must come before its children in the bone list; otherwise this
                    // would read the matrix left by the previously posed skeleton.
                    _world[i] = b.parent >= 0 ? local * _world[b.parent] : local;
                    if (b.quad is not { } q) continue;
                    var w = _world[i];
                    // The pivot is a fraction of the size: pivot (0.5, 0.5) with size (2, 4) puts
                    // the first corner at (-1, -2) and the opposite one at (1, 2). The four writes
                    // go around the rectangle in order.
                    float x0 = -q.pivot.X * q.size.X, y0 = -q.pivot.Y * q.size.Y;
                    _corners[i * 4] = new Vector3(Vector2.Transform(new Vector2(x0, y0), w), 0);
                    _corners[i * 4 + 1] = new Vector3(Vector2.Transform(new Vector2(x0, y0 + q.size.Y), w), 0);
                    _corners[i * 4 + 2] = new Vector3(Vector2.Transform(new Vector2(x0 + q.size.X, y0 + q.size.Y), w), 0);
                    _corners[i * 4 + 3] = new Vector3(Vector2.Transform(new Vector2(x0 + q.size.X, y0), w), 0);
                }
                // Index 4 is the first corner of the second bone, so the data needs at least two
                // bones.
                checksum += _corners[4].X;
            }
        }

        /// <summary>
        /// Expects keys in time order and at least one of them, which the callers' Length checks
        /// ensure. Times outside the range hold the first or last value. Inside it, the first key
        /// at or after the time ends the segment: keys (0, 0) and (0.5, 10) at 0.25 give 0 + 10 *
        /// 0.5 = 5.
        /// </summary>
        static float Sample((float time, float value)[] keys, float time)
        {
            if (time <= keys[0].time) return keys[0].value;
            for (int i = 1; i < keys.Length; i++)
            {
                if (time > keys[i].time) continue;
                var (ta, va) = keys[i - 1];
                var (tb, vb) = keys[i];
                return tb > ta ? va + (vb - va) * ((time - ta) / (tb - ta)) : vb;
            }
            return keys[^1].value;
        }

        /// <summary>
        /// Same search and clamping as the float overload, with both components interpolated by one
        /// factor.
        /// </summary>
        static Vector2 Sample((float time, Vector2 value)[] keys, float time)
        {
            if (time <= keys[0].time) return keys[0].value;
            for (int i = 1; i < keys.Length; i++)
            {
                if (time > keys[i].time) continue;
                var (ta, va) = keys[i - 1];
                var (tb, vb) = keys[i];
                return tb > ta ? Vector2.Lerp(va, vb, (time - ta) / (tb - ta)) : vb;
            }
            return keys[^1].value;
        }
    }
}

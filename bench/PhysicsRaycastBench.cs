/*
 * Builds one seeded scene of colliders and a fixed set of rays, then runs three pairs of batches
 * over them, each a physics query and its brute-force twin. The batches are local functions in Run
 * that share the rays, the collider array, the hit counters and the frame number by capture. Run
 * warms the pairs up, measures allocation once, clears the nearest-hit counters, times the pairs
 * in turn and prints the medians last. Movers stay where a batch leaves them, so later batches
 * query a scene that has drifted.
 */
using System.Numerics;
using Engine.Core;
using Engine.Mathematics;
using Engine.Physics;

namespace Bench;

using Physics = Engine.Physics.Physics;

/// <summary>
/// Ray casts against 2,000 colliders (boxes, spheres and capsules spread over a 200 x 200 town, on a ground
/// plane) through the broad phase, against a brute-force loop that tests the same colliders one by one with
/// their own exact ray test: the nearest hit, every hit, and the nearest hit while 20 colliders move between
/// frames of 10 casts (the tree refitted and now and then rebuilt). Also the bytes a nearest cast allocates.
/// </summary>
public static class PhysicsRaycastBench
{
    const int Colliders = 2_000;
    const int CastsPerBatch = 2_000;
    const int Batches = 21;

    public static void Run()
    {
        UiBenchEngine.Start();
        // The fixed seed gives the same scene and rays on each run, so figures from two runs
        // compare the same work.
        var rng = new Random(5);
        var all = new List<Collider>();
        var ground = new GameObject("ground");
        var plane = ground.AddComponent<PlaneCollider>()!;
        plane.size = new Vector2(220, 220);
        all.Add(plane);
        // The plane is already in the list, so the loop adds 1,999 more to reach 2,000.
        for (int i = 0; i < Colliders - 1; i++)
        {
            var go = new GameObject("c" + i);
            go.transform.position = new Vector3(rng.Next(-100, 100), (float)rng.NextDouble() * 4, rng.Next(-100, 100));
            go.transform.rotation = Quaternion.CreateFromYawPitchRoll((float)rng.NextDouble() * 6.28f, 0, 0);
            Collider c = (i % 3) switch
            {
                0 => go.AddComponent<BoxCollider>()!,
                1 => go.AddComponent<SphereCollider>()!,
                _ => go.AddComponent<CapsuleCollider>()!,
            };
            go.transform.localScale = new Vector3(1f + (float)rng.NextDouble() * 2f);
            all.Add(c);
        }
        var colliders = all.ToArray();

        // Picks from a camera above the town, tilted like the isometric view, plus level rays along the streets.
        var rays = new Ray[64];
        for (int i = 0; i < rays.Length; i++)
        {
            var target = new Vector3(rng.Next(-100, 100), 0, rng.Next(-100, 100));
            // Rays with i = 3, 7, 11 and so on start outside the town at x = -110, one unit up,
            // and run level along +X. The others start 40 up and 40 back from a ground target, so
            // the direction passed in is (0, -40, 40), about 56.6 long and not unit length.
            var origin = i % 4 == 3 ? new Vector3(-110, 1, target.Z) : target + new Vector3(0, 40, -40);
            rays[i] = new Ray(origin, i % 4 == 3 ? Vector3.UnitX : target - origin);
        }

        int hits = 0, bruteHits = 0, movingHits = 0;
        long allHits = 0, bruteAllHits = 0;
        void Nearest()
        {
            // The mask c & 63 equals c % 64 only because there are 64 rays; another ray count that
            // is not a power of two needs a real modulo. A batch of 2,000 goes through the set 31
            // times and then casts the first 16 again.
            for (int c = 0; c < CastsPerBatch; c++)
                if (Physics.Raycast(rays[c & 63], out _)) hits++;
        }
        void BruteNearest()
        {
            for (int c = 0; c < CastsPerBatch; c++)
            {
                var ray = rays[c & 63];
                float best = float.PositiveInfinity;
                Collider? found = null;
                // The best distance so far is passed as the limit for the next collider, so the
                // search range shrinks with each hit. It starts at infinity, which lets the first
                // hit in at any distance.
                foreach (var col in colliders)
                    if (col.Raycast(ray, out var h, best)) { best = h.distance; found = col; }
                if (found is not null) bruteHits++;
            }
        }
        var buffer = new RaycastHit[64];
        var bruteBuffer = new List<RaycastHit>(64);
        void Every()
        {
            for (int c = 0; c < CastsPerBatch; c++) allHits += Physics.RaycastNonAlloc(rays[c & 63], buffer);
        }
        void BruteEvery()
        {
            for (int c = 0; c < CastsPerBatch; c++)
            {
                var ray = rays[c & 63];
                // Clearing keeps the list's capacity, so later casts reuse its storage instead of
                // timing list growth.
                bruteBuffer.Clear();
                foreach (var col in colliders)
                    if (col.Raycast(ray, out var h, float.PositiveInfinity)) bruteBuffer.Add(h);
                bruteBuffer.Sort(static (a, b) => a.distance.CompareTo(b.distance));
                bruteAllHits += bruteBuffer.Count;
            }
        }
        // Skips the ground plane at index 0 and takes the next 20 colliders. ToArray fixes the set
        // once, so the batches don't run the query again.
        var movers = colliders.Skip(1).Take(20).Select(c => c.transform).ToArray();
        int frame = 0;
        void Moving()
        {
            for (int c = 0; c < CastsPerBatch; c++)
            {
                // A new frame starts at casts 0, 10, 20 and so on, which makes 200 frames of
                // movement per batch.
                if (c % 10 == 0)
                {
                    frame++;
                    foreach (var t in movers) t.position += new Vector3(MathF.Sin(frame * 0.1f) * 0.3f, 0, 0.2f * MathF.Cos(frame * 0.07f));
                }
                if (Physics.Raycast(rays[c & 63], out _)) movingHits++;
            }
        }
        void BruteMoving()
        {
            for (int c = 0; c < CastsPerBatch; c++)
            {
                if (c % 10 == 0)
                {
                    // The frame number and the transforms are shared with Moving, so this batch
                    // carries the same paths on from where that one stopped.
                    frame++;
                    foreach (var t in movers) t.position += new Vector3(MathF.Sin(frame * 0.1f) * 0.3f, 0, 0.2f * MathF.Cos(frame * 0.07f));
                }
                var ray = rays[c & 63];
                float best = float.PositiveInfinity;
                foreach (var col in colliders)
                    if (col.Raycast(ray, out var h, best)) best = h.distance;
            }
        }

        for (int i = 0; i < 3; i++) { Nearest(); BruteNearest(); Every(); BruteEvery(); Moving(); BruteMoving(); }
        // Measured after the warm-up, so one-time allocations from the first calls are not
        // counted. The counter covers this thread only.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Nearest();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Only the nearest counters restart here, so their averages divide by Batches alone. The
        // all-hits totals keep the three warm-up rounds and are divided by Batches + 3.
        hits = bruteHits = 0;

        var t = new Dictionary<string, List<double>>();
        void Time(string name, Action batch)
        {
            if (!t.TryGetValue(name, out var list)) t[name] = list = new List<double>();
            list.Add(BenchClock.Microseconds(batch) / CastsPerBatch);
        }
        for (int b = 0; b < Batches; b++)
        {
            // The six batches take turns within a round, so a slow spell of the machine falls on
            // both sides of a ratio rather than on one.
            Time("nearest", Nearest); Time("brute", BruteNearest);
            Time("all", Every); Time("bruteAll", BruteEvery);
            Time("moving", Moving); Time("bruteMoving", BruteMoving);
        }
        double M(string name) => BenchClock.Median(t[name]);
        // Read while the engine is still up, since Stop follows; the report below needs only local
        // values.
        int count = Physics.colliderCount;
        UiBenchEngine.Stop();

        Console.WriteLine($"physics-raycast: {count:N0} colliders, median of {Batches} x {CastsPerBatch:N0} casts");
        Console.WriteLine($"  nearest  Physics.Raycast            {M("nearest"),8:F2} us/cast  ({hits / (double)(Batches * CastsPerBatch):F2} hits/cast)");
        Console.WriteLine($"           brute-force loop           {M("brute"),8:F2} us/cast  ({bruteHits / (double)(Batches * CastsPerBatch):F2} hits/cast)");
        Console.WriteLine($"           ratio (brute / tree)       {M("brute") / M("nearest"),8:F1} x");
        Console.WriteLine($"  all      Physics.RaycastNonAlloc    {M("all"),8:F2} us/cast  ({allHits / (double)((Batches + 3) * CastsPerBatch):F2} hits/cast)");
        Console.WriteLine($"           brute-force loop           {M("bruteAll"),8:F2} us/cast  ({bruteAllHits / (double)((Batches + 3) * CastsPerBatch):F2} hits/cast)");
        Console.WriteLine($"           ratio (brute / tree)       {M("bruteAll") / M("all"),8:F1} x");
        Console.WriteLine($"  moving   20 movers, 10 casts/frame  {M("moving"),8:F2} us/cast");
        Console.WriteLine($"           brute-force loop           {M("bruteMoving"),8:F2} us/cast");
        Console.WriteLine($"           ratio (brute / tree)       {M("bruteMoving") / M("moving"),8:F1} x");
        Console.WriteLine($"  allocated per nearest cast          {allocated / (double)CastsPerBatch,8:F1} bytes");
    }
}

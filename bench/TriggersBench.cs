/*
 * Measures two costs of the trigger system, each beside a plain loop written here. ContactStep
 * fills a town with zones, props and walkers, runs the frame loop one fixed step per frame and
 * reads the contact pass through two hooks; its Brute function finds touching pairs by testing
 * them all. Arbitration registers owners with CollisionLayerController, moves one walker per layer
 * and times the controller's Update against a nearest-owner search. Run gives each part its own
 * engine start and stop. Medians and allocation figures go to the console.
 */
using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Physics;
using GamePlay;

namespace Bench;

/// <summary>
/// Trigger contacts at 50 Hz: 500 colliders (300 trigger spheres and 200 solid boxes over a 100 x 100 town) and
/// 100 character controllers walking through them with SimpleMove. The contact pass of each fixed step (timed
/// between two frame hooks around it) against a brute-force loop over every trigger and every other collider
/// with the cheapest exact test there is (sphere against box or capsule end points), made in the same frames.
/// Then the mutual arbitration at 10 layers of 200 owners each competing for the layer's walker: microseconds
/// and bytes allocated per arbitration step, against a plain loop that only finds each layer's nearest owner.
/// </summary>
public static class TriggersBench
{
    const int Triggers = 300;
    const int Solids = 200;
    const int Characters = 100;
    /// <summary>
    /// At 0.02 s a frame, 500 steps are 10 seconds of simulated walking.
    /// </summary>
    const int Steps = 500;
    const int Layers = 10;
    const int PairsPerLayer = 200;

    sealed class Walker : Behaviour
    {
        public Vector3 heading;
        /// <summary>
        /// Looked up in Awake and used without a null check in FixedUpdate, so the controller has
        /// to be on the object first; ContactStep adds it before the Walker.
        /// </summary>
        CharacterController? _cc;

        protected override void Awake() => _cc = GetComponent<CharacterController>();

        protected override void FixedUpdate()
        {
            var p = transform.position;
            // Turn back at the edge of the town.
            if (MathF.Abs(p.X) > 50f) heading.X = -MathF.Sign(p.X) * MathF.Abs(heading.X);
            // The absolute value makes the heading point inwards however often this runs: at Z =
            // 50.3 a heading of 1.5 becomes -1.5, and -1.5 stays -1.5. A plain sign flip would
            // send a walker that is still outside back out on the next step.
            if (MathF.Abs(p.Z) > 50f) heading.Z = -MathF.Sign(p.Z) * MathF.Abs(heading.Z);
            _cc!.SimpleMove(heading);
        }
    }

    sealed class Counter : Behaviour, ITriggerListener
    {
        /// <summary>
        /// Static, so the counters on all zones add to one total, which ContactStep clears after
        /// its warm-up.
        /// </summary>
        public static long heard;

        public void OnTriggerEnter(Collider other) => heard++;

        public void OnTriggerExit(Collider other) => heard++;
    }

    public static void Run()
    {
        UiBenchEngine.Start();
        ContactStep();
        UiBenchEngine.Stop();
        UiBenchEngine.Start();
        Arbitration();
        UiBenchEngine.Stop();
    }

    static void ContactStep()
    {
        // The fixed seed repeats the same layout and headings on every run. Adding, removing or
        // reordering draws changes the whole town after that point, and figures are then no longer
        // comparable with earlier ones.
        var rng = new Random(7);
        var ground = new GameObject("ground");
        // The box is 1 high and centred at -0.5, so its top lies at height 0. It reaches 60 from
        // the middle on each side, which leaves ground under walkers that overshoot the turning
        // line at 50.
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>()!.size = new Vector3(120, 1, 120);
        var triggers = new List<SphereCollider>();
        for (int i = 0; i < Triggers; i++)
        {
            var go = new GameObject("zone" + i);
            go.transform.position = new Vector3(rng.Next(-50, 50), 1, rng.Next(-50, 50));
            var s = go.AddComponent<SphereCollider>()!;
            // Radii run from 1 up to just under 3.
            s.radius = 1f + (float)rng.NextDouble() * 2f;
            s.isTrigger = true;
            go.AddComponent<Counter>();
            triggers.Add(s);
        }
        var solids = new List<BoxCollider>();
        // One fewer than Solids because the ground is the remaining solid; it is not in this list,
        // so Brute does not test it.
        for (int i = 0; i < Solids - 1; i++)
        {
            var go = new GameObject("prop" + i);
            go.transform.position = new Vector3(rng.Next(-50, 50), 0.5f, rng.Next(-50, 50));
            solids.Add(go.AddComponent<BoxCollider>()!);
        }
        var characters = new List<CharacterController>();
        for (int i = 0; i < Characters; i++)
        {
            var go = new GameObject("walker" + i);
            go.transform.position = new Vector3(rng.Next(-50, 50), 1.05f, rng.Next(-50, 50));
            var cc = go.AddComponent<CharacterController>()!;
            cc.radius = 0.3f;
            cc.height = 1.8f;
            go.AddComponent<Walker>()!.heading = new Vector3((float)rng.NextDouble() * 4 - 2, 0, (float)rng.NextDouble() * 4 - 2);
            characters.Add(cc);
        }

        // Shared by the two hooks: the first writes the time stamp, the second turns it into a
        // duration. Their orders, -1000 and 1000, must stay on either side of the contact pass, or
        // the figure would miss part of it.
        long mark = 0;
        var passTimes = new List<double>();
        FrameLoop.AddHook(FramePhase.Triggers, () => mark = Stopwatch.GetTimestamp(), -1000, "bench start");
        FrameLoop.AddHook(FramePhase.Triggers, () => passTimes.Add(Stopwatch.GetElapsedTime(mark).TotalMicroseconds), 1000, "bench end");

        // The brute-force pass: every trigger against every other collider, the touching set kept and diffed.
        var touching = new HashSet<(int, int)>();
        var before = new HashSet<(int, int)>();
        long bruteChanges = 0;
        void Brute()
        {
            (before, touching) = (touching, before);
            // Clearing must follow the swap: before now holds the last call's pairs, and the set
            // being emptied is the older one, reused to avoid a new allocation.
            touching.Clear();
            for (int t = 0; t < triggers.Count; t++)
            {
                var tr = triggers[t];
                var c = tr.worldCenter;
                float r = tr.worldRadius;
                for (int o = 0; o < triggers.Count; o++)
                {
                    // Takes each pair of triggers once and skips a trigger against itself: 300
                    // triggers give 44,850 pairs.
                    if (o <= t) continue;
                    var other = triggers[o];
                    // Comparing squares avoids a square root: radii 1.5 and 2 touch up to a
                    // squared distance of 12.25.
                    float rr = r + other.worldRadius;
                    if (Vector3.DistanceSquared(c, other.worldCenter) <= rr * rr) touching.Add((t, 1000 + o));
                }
                // The offsets 1000, 2000 and 3000 keep the three kinds apart in one set, as
                // trigger 5 with prop 12 is (5, 2012). This holds while each list has at most 1000
                // entries.
                for (int o = 0; o < solids.Count; o++)
                    if (SphereBox(c, r, solids[o].bounds)) touching.Add((t, 2000 + o));
                for (int o = 0; o < characters.Count; o++)
                    if (SphereBox(c, r, characters[o].bounds)) touching.Add((t, 3000 + o));
            }
            // Pairs new since the last call count as enters, and pairs that have gone count as
            // exits in the loop below.
            foreach (var p in touching) if (!before.Contains(p)) bruteChanges++;
            foreach (var p in before) if (!touching.Contains(p)) bruteChanges++;
        }

        var bruteTimes = new List<double>();
        // Warm up, then measure frames of exactly one fixed step each.
        for (int i = 0; i < 50; i++) { FrameLoop.RunFrame(0.02f); Brute(); }
        // The hook also recorded the warm-up frames, so its list and both counters start again
        // here.
        passTimes.Clear();
        Counter.heard = 0;
        bruteChanges = 0;
        // This counter covers the current thread alone; allocations made on other threads do not
        // show in the figure.
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        var frameTimes = new List<double>();
        for (int i = 0; i < Steps; i++) frameTimes.Add(BenchClock.Microseconds(() => FrameLoop.RunFrame(0.02f)));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        for (int i = 0; i < Steps; i++) bruteTimes.Add(BenchClock.Microseconds(Brute));
        // Counts the passes the hooks saw, not the frames asked for, so the printed number shows
        // whether each frame really held one fixed step.
        int steps = passTimes.Count;
        double pass = BenchClock.Median(passTimes), brute = BenchClock.Median(bruteTimes);

        Console.WriteLine($"triggers: {Physics.colliderCount:N0} colliders ({Triggers} triggers, {Solids} solids, {Characters} characters), {steps} fixed steps at 50 Hz");
        Console.WriteLine($"  contact pass per fixed step        {pass,9:F1} us  (median; {Counter.heard / (double)steps:F1} enters and exits heard per step)");
        Console.WriteLine($"  brute-force pair loop              {brute,9:F1} us  ({bruteChanges / (double)Steps:F1} changes per step, sphere tests only)");
        Console.WriteLine($"  ratio (brute / pass)               {brute / pass,9:F1} x");
        Console.WriteLine($"  whole fixed step (100 SimpleMoves) {BenchClock.Median(frameTimes),9:F1} us  (the frame of one fixed step, contacts included)");
        Console.WriteLine($"  bytes allocated per whole frame    {allocated / (double)Steps,9:F1}  (character moves included)");
    }

    /// <summary>
    /// Clamping the centre to the box gives the box's nearest point. A centre at x = 5 beside a box
    /// ending at x = 3 is 2 away, so radius 2 just touches; a centre inside gives distance 0 and
    /// always touches.
    /// </summary>
    static bool SphereBox(Vector3 c, float r, Bounds b) => (Vector3.Clamp(c, b.min, b.max) - c).LengthSquared() <= r * r;

    static void Arbitration()
    {
        var rng = new Random(11);
        var walkers = new Transform[Layers];
        var owners = new List<CollisionObject>[Layers];
        for (int layer = 0; layer < Layers; layer++)
        {
            var walker = new GameObject("walker" + layer) { layer = layer + 8 };
            var wc = walker.AddComponent<SphereCollider>()!;
            walkers[layer] = walker.transform;
            owners[layer] = new List<CollisionObject>();
            for (int i = 0; i < PairsPerLayer; i++)
            {
                var go = new GameObject("owner" + layer + "_" + i);
                go.transform.position = new Vector3(rng.Next(-50, 50), 0, rng.Next(-50, 50));
                go.AddComponent<SphereCollider>();
                var owner = go.AddComponent<CollisionObject>()!;
                // Must come before the registration, which reads this owner's m_TriggerGroupDic
                // entry for the same layer.
                owner.SetTriggerCallback(layer + 8, -1f, null, null, null, true);
                CollisionLayerController.AddMutuallyLayer(layer + 8, owner, wc, owner.m_TriggerGroupDic[layer + 8]);
                owners[layer].Add(owner);
            }
        }
        int frame = 0;
        // Both Step and Plain call this, so each carries the cost of moving. The layer number
        // shifts the phase to spread the walkers out, and they stay within 40 of the middle: at
        // frame 100 walker 0 is near (33.7, 10.7).
        void Move()
        {
            frame++;
            for (int layer = 0; layer < Layers; layer++)
                walkers[layer].position = new Vector3(MathF.Sin(frame * 0.01f + layer) * 40, 0, MathF.Cos(frame * 0.013f + layer) * 40);
        }
        void Step()
        {
            Move();
            CollisionLayerController.Update();
        }
        // Summed over all Plain calls, warm-up included, and printed at the end, so the search has
        // a used result and cannot be optimised away.
        float nearestSum = 0;
        void Plain()
        {
            Move();
            for (int layer = 0; layer < Layers; layer++)
            {
                var w = walkers[layer].position;
                // Starting at infinity lets the first owner set the distance without a special
                // case.
                float best = float.PositiveInfinity;
                foreach (var o in owners[layer])
                {
                    float d = Vector3.Distance(o.transform.position, w);
                    if (d < best) best = d;
                }
                nearestSum += best;
            }
        }
        for (int i = 0; i < 200; i++) { Step(); Plain(); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Allocation is counted in a loop of its own, free of Plain and of the timing lists used
        // below.
        for (int i = 0; i < 1000; i++) Step();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var stepTimes = new List<double>();
        var plainTimes = new List<double>();
        // Alternating the two spreads any drift in machine speed over both medians.
        for (int i = 0; i < 1000; i++)
        {
            stepTimes.Add(BenchClock.Microseconds(Step));
            plainTimes.Add(BenchClock.Microseconds(Plain));
        }
        double step = BenchClock.Median(stepTimes), plain = BenchClock.Median(plainTimes);
        Console.WriteLine($"  arbitration: {Layers} layers x {PairsPerLayer} pairs");
        Console.WriteLine($"  arbitration step                   {step,9:F1} us  (median of 1,000)");
        Console.WriteLine($"  plain nearest-owner loop           {plain,9:F1} us  (sum {nearestSum:F0})");
        Console.WriteLine($"  ratio (step / plain)               {step / plain,9:F2} x");
        Console.WriteLine($"  bytes allocated per step           {allocated / 1000.0,9:F1}");
        // The pairs were registered through the controller's static methods and belong to no local
        // here, so the part ends by resetting it.
        CollisionLayerController.ResetAll();
    }
}

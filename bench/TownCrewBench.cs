using Engine.Logging;
using LuaHost.References;

namespace Bench;

/// <summary>
/// The demo town's crew, headless at 414 x 896: the town opened by its Lua module as in the `town` benchmark,
/// then its leader sent back and forth over the coin spot (path searches on the town's grid,
/// the corners walked by the character controller, the followers, the carried stack, the skeleton's walk and its
/// events, the trigger and the coin flights). One engine frame of the walking crew against one of the same town
/// with the crew standing.
/// </summary>
public static class TownCrewBench
{
    const int FramesPerBatch = 200;
    const int Batches = 15;

    // Two cells on either side of the coin spot: every walk between them crosses it and flies a batch of coins.
    static readonly (float x, float z)[] Cells = { (0.95f, -0.95f), (-0.55f, -4.45f) };

    public static void Run()
    {
        using var rig = DemoTownRig.Build("town-crew");
        if (rig is null) return;
        var sink = new CountingSink();
        Log.AddSink(sink);
        try
        {
            if (!rig.Open("town-crew", "town = require('demo.DemoTown') crew = require('demo.DemoTownCrew') town.toggle(res, nil)", () => sink.mapped)) return;
            var walkTo = (LuaFunction)rig.Lua.DoString("return crew.walkTo", "=bench")[0]!;

            // Standing first: the crew has not walked yet, so nothing of a walk lingers in these frames.
            void StandingBatch() { for (int f = 0; f < FramesPerBatch; f++) rig.Frame(); }
            for (int i = 0; i < 5; i++) StandingBatch();
            var (standingTimes, standingBytes) = DemoTownRig.Measure(StandingBatch, Batches);

            // Walking: a new walk the frame after each arrival, alternating between the two cells.
            int next = 0, walked = 0, arrivals = 0;
            void StartWalk()
            {
                walkTo.Call(Cells[next].x, Cells[next].z);
                next = 1 - next;
                walked++;
            }
            StartWalk();
            void WalkingBatch()
            {
                for (int f = 0; f < FramesPerBatch; f++)
                {
                    rig.Frame();
                    if (arrivals == sink.arrivals) continue;
                    arrivals = sink.arrivals;
                    StartWalk();
                }
            }
            for (int i = 0; i < 5; i++) WalkingBatch();
            var (walkingTimes, walkingBytes) = DemoTownRig.Measure(WalkingBatch, Batches);

            double standingUs = BenchClock.Median(standingTimes) / FramesPerBatch;
            double walkingUs = BenchClock.Median(walkingTimes) / FramesPerBatch;
            int frames = Batches * FramesPerBatch;
            int coins = sink.coins;
            Console.WriteLine($"town-crew: the demo town's crew headless at 414 x 896; median of {Batches} x {FramesPerBatch} frames");
            Console.WriteLine($"  walks started {walked}, arrivals {arrivals}, coins flown {coins}");
            Console.WriteLine($"  engine frame, the crew walking        {walkingUs,8:F1} us/frame  {walkingBytes / (double)frames,8:F0} bytes/frame");
            Console.WriteLine($"  engine frame, the crew standing       {standingUs,8:F1} us/frame  {standingBytes / (double)frames,8:F0} bytes/frame");
            Console.WriteLine($"  ratio walking / standing              {walkingUs / Math.Max(standingUs, 1e-3),8:F2}");
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    // Counts what the crew says instead of keeping it, so the measured frames do not pay for a growing log.
    sealed class CountingSink : ILogSink
    {
        public bool mapped;
        public int arrivals, coins;

        public void Write(in LogEntry entry)
        {
            var m = entry.Message;
            if (m.Contains("the leader reached cell", StringComparison.Ordinal)) arrivals++;
            else if (m.Contains("DemoTown: coin ", StringComparison.Ordinal)) coins++;
            else if (m.Contains("the town's paths are mapped", StringComparison.Ordinal)) mapped = true;
        }
    }
}

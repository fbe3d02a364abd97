/*
 * Runs the same simulation with 100 and then 1,000 agents and compares what a navigation step
 * costs with and without avoidance. Each measurement builds its own world, places the agents in
 * the largest connected area, then replays them from the same starts and first destinations: one
 * warm-up per mode, then one measured run per mode. The agents, random generator and plan counter
 * are shared by those four runs, so their order and the counter reset between them matter.
 */
using System.Numerics;
using Engine.Core;
using Engine.Navigation;
using Engine.Physics;

namespace Bench;

/// <summary>
/// Steering agents on a 128 x 128 grid with 120 buildings, each re-planning every second toward a destination
/// that changes on arrival, stepped 30 times a second: microseconds per navigation step with local avoidance
/// against the same agents with avoidance off; 100 agents, and 1,000 to show that avoidance grows with the
/// agents, not with their pairs. Also the bytes one step allocates.
/// </summary>
public static class AgentsBench
{
    const int Size = 128;
    const float Dt = 1f / 30f;
    /// <summary>
    /// 600 steps of 1/30 s make 20 simulated seconds, long enough for about 20 timed re-plans per
    /// agent.
    /// </summary>
    const int Frames = 600;

    public static void Run()
    {
        var small = Measure(100);
        var large = Measure(1000);
        Console.WriteLine($"agents: {Size} x {Size} grid, re-planning every 1 s, {Frames} steps of 1/30 s each run");
        foreach (var (n, r) in new[] { (100, small), (1000, large) })
        {
            Console.WriteLine($"  {n,5} agents  avoidance on  {r.withUs,9:F1} us/step   off {r.withoutUs,9:F1} us/step   ratio (on / off) {r.withUs / r.withoutUs:F2} x");
            Console.WriteLine($"               plans {r.plans:N0}, allocated per step {r.bytesPerStep:F0} bytes (avoidance on)");
        }
        // Subtracting the run without avoidance isolates its cost, which is then divided by the
        // agent count. About 1 means cost grows with the agents; growth with pairs would give
        // about 10, since ten times the agents make a hundred times the pairs.
        Console.WriteLine($"  avoidance cost per agent, 1,000 against 100: {(large.withUs - large.withoutUs) / 1000 / ((small.withUs - small.withoutUs) / 100):F2} x");
    }

    static (double withUs, double withoutUs, long plans, double bytesPerStep) Measure(int count)
    {
        UiBenchEngine.Start();
        // Both agent counts start from the same seed, so they get identical buildings, and the
        // first 100 starts are the same too.
        var rng = new Random(9);
        for (int i = 0; i < 120; i++)
        {
            var go = new GameObject("building" + i);
            go.transform.position = new Vector3(rng.Next(0, Size), 1f, rng.Next(0, Size));
            go.AddComponent<BoxCollider>()!.size = new Vector3(rng.Next(2, 7), 2, rng.Next(2, 7));
        }
        var graph = new GridGraph(new Vector3(Size / 2f, 0, Size / 2f), Size, Size);
        // The step call takes only a time span, so the instance it is to advance has to be made
        // active beforehand.
        NavWorld.active = new NavInstance(graph);
        graph.Scan();

        // The largest connected area: every start and destination lies in it.
        int mainArea = Enumerable.Range(0, graph.nodeCount).Where(i => graph.IsWalkable(i)).GroupBy(i => graph.AreaOf(i))
            .OrderByDescending(g => g.Count()).First().Key;
        // Draws nodes until one is walkable and in the main area, so a destination can be reached
        // from any start. It advances the shared generator with each try.
        Vector3 OpenPoint()
        {
            while (true)
            {
                int i = rng.Next(graph.nodeCount);
                if (graph.IsWalkable(i) && graph.AreaOf(i) == mainArea) return graph.NodePosition(i);
            }
        }
        long plans = 0;
        var agents = new List<NavAgent>();
        for (int i = 0; i < count; i++)
        {
            // Crowded: everyone starts in the middle third, so avoidance has neighbours to work with.
            var go = new GameObject("agent" + i);
            Vector3 start;
            // Coordinates run from about 42.7 to 85.3. The nearest node is looked up without
            // asking for a walkable one, so a point inside a building is rejected and drawn again
            // instead of being moved to the building's edge.
            do start = new Vector3(Size / 3f + (float)rng.NextDouble() * Size / 3f, 0, Size / 3f + (float)rng.NextDouble() * Size / 3f);
            while (graph.GetNearest(start, false).node is not { } n || !n.walkable || n.area != mainArea);
            go.transform.position = start;
            go.AddComponent<NavAvoidance>()!.radius = 0.4f;
            var agent = go.AddComponent<NavAgent>()!;
            agent.maxSpeed = 3f;
            agent.autoRepath.mode = RepathMode.EveryNSeconds;
            agent.autoRepath.period = 1f;
            agent.onPathComplete = _ => plans++;
            agents.Add(agent);
        }
        var destinations = agents.Select(_ => OpenPoint()).ToArray();
        var starts = agents.Select(a => a.position).ToArray();

        // Puts the agents back on their starts, switches avoidance for all of them and steps the
        // world, returning the mean microseconds per step. A mean, unlike a median, keeps the
        // weight of the steps in which many agents re-plan together.
        double Run(bool avoid, out double bytesPerStep)
        {
            for (int i = 0; i < agents.Count; i++)
            {
                agents[i].transform.position = starts[i];
                agents[i].GetComponent<NavAvoidance>()!.enabled = avoid;
                agents[i].destination = destinations[i];
            }
            var steps = new List<double>();
            long bytes = 0;
            for (int f = 0; f < Frames; f++)
            {
                // Counts bytes allocated on this thread only; work done on other threads would not
                // show up.
                long before = GC.GetAllocatedBytesForCurrentThread();
                steps.Add(BenchClock.Microseconds(() => NavWorld.Step(Dt)));
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                // New destinations are handed out after the clock and byte count are read, so
                // drawing them costs the figures nothing. Arrivals differ between the modes, so
                // later trips differ too.
                for (int i = 0; i < agents.Count; i++)
                    if (agents[i].reachedDestination) agents[i].destination = OpenPoint();
            }
            bytesPerStep = bytes / (double)Frames;
            return steps.Average();
        }
        Run(true, out _);
        Run(false, out _);
        // Discards the plans of the warm-up runs. The total is copied right after the avoidance
        // run, because the last run goes on adding to the same counter.
        plans = 0;
        double with = Run(true, out double bytesPerStep);
        long withPlans = plans;
        double without = Run(false, out _);
        UiBenchEngine.Stop();
        return (with, without, withPlans, bytesPerStep);
    }
}

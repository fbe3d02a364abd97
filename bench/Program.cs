/*
 * Runs the benchmarks named on the command line, in the order given, and turns the outcome into
 * the exit code. Names map to Run methods in a table that ignores case. The table is filled
 * through the indexer, so a second entry with the same name replaces the first instead of
 * throwing.
 */
using Bench;

// Benchmarks by name: `dotnet run -c Release --project bench -- NAME [NAME...]` (no name lists them). Add one line per benchmark.
var benches = new Dictionary<string, Action>(StringComparer.OrdinalIgnoreCase)
{
    ["core"] = CoreFrameBench.Run,
    ["ui-raycast"] = UiRaycastBench.Run,
    ["physics-raycast"] = PhysicsRaycastBench.Run,
    ["world"] = WorldPassBench.Run,
    ["lua"] = LuaBench.Run,
    ["luagen"] = GeneratedBindingBench.Run,
    ["socket"] = SocketRoundTripBench.Run,
    ["socket-throughput"] = SocketThroughputBench.Run,
    ["ui-batch"] = UiBatchBench.Run,
    ["scrollpool"] = ScrollPoolBench.Run,
    ["restart"] = RestartBench.Run,
    ["content"] = ContentBench.Run,
    ["content-memory"] = ContentMemoryBench.Run,
    ["startup"] = StartupBench.Run,
    ["telemetry"] = TelemetryEnvelopeBench.Run,
    ["patch"] = PatchBench.Run,
    ["tween"] = TweenBench.Run,
    ["markers"] = MarkerBench.Run,
    ["camera-focus"] = CameraFocusBench.Run,
    ["patch-download"] = PatchDownloadBench.Run,
    ["cjk-atlas"] = GlyphAtlasBench.Run,
    ["rich-text"] = RichTextBench.Run,
    ["receipt-check"] = ReceiptCheckBench.Run,
    ["file-container"] = FileContainerBench.Run,
    ["triggers"] = TriggersBench.Run,
    ["ui-clip"] = ClipDrawBench.Run,
    ["skeleton"] = SkeletonBench.Run,
    ["astar"] = AStarBench.Run,
    ["agents"] = AgentsBench.Run,
    ["town"] = TownBench.Run,
    ["town-crew"] = TownCrewBench.Run,
};

// Asking for the list is not an error, so it exits with 0.
if (args.Length == 0)
{
    Console.WriteLine("usage: dotnet run -c Release --project bench -- <name> [<name>...]");
    Console.WriteLine("benchmarks: " + string.Join(", ", benches.Keys.Order()));
    return 0;
}
int status = 0;
foreach (string name in args)
{
    // An unknown name doesn't stop the rest: "nope core" prints the notice, still runs core and
    // exits with 1. Nothing sets the status back to 0.
    if (benches.TryGetValue(name, out Action? run)) run();
    else { Console.WriteLine("no benchmark named " + name + "; known: " + string.Join(", ", benches.Keys.Order())); status = 1; }
}
return status;

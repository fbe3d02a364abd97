using Bench;

// Benchmarks by name: `dotnet run -c Release --project bench -- core`. Add one line per benchmark.
var benches = new Dictionary<string, Action>(StringComparer.OrdinalIgnoreCase)
{
    ["core"] = CoreFrameBench.Run,
};

if (args.Length == 0 || !benches.TryGetValue(args[0], out var run))
{
    Console.WriteLine("usage: dotnet run -c Release --project bench -- <name>");
    Console.WriteLine("benchmarks: " + string.Join(", ", benches.Keys.Order()));
    return args.Length == 0 ? 0 : 1;
}
run();
return 0;

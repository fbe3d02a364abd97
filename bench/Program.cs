// Named benchmarks: `dotnet run -c Release --project bench -- NAME [NAME...]` (no name lists them).
var benches = new Dictionary<string, Action>(StringComparer.OrdinalIgnoreCase)
{
    ["lua"] = Bench.LuaBench.Run,
};

if (args.Length == 0)
{
    Console.WriteLine("benchmarks: " + string.Join(", ", benches.Keys));
    return;
}
foreach (string name in args)
{
    if (benches.TryGetValue(name, out Action? run)) run();
    else Console.WriteLine("no benchmark named " + name + "; known: " + string.Join(", ", benches.Keys));
}

using ContentBuilder;
using Engine.Logging;

string? source = null, output = null;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--source" when i + 1 < args.Length: source = args[++i]; break;
        case "--out" when i + 1 < args.Length: output = args[++i]; break;
        default:
            Console.Error.WriteLine($"contentbuilder: unknown or incomplete argument '{args[i]}'");
            Console.Error.WriteLine("usage: ContentBuilder --source DIR --out DIR");
            return 2;
    }
}
if (source == null || output == null)
{
    Console.Error.WriteLine("usage: ContentBuilder --source DIR --out DIR");
    return 2;
}

Log.SetSinks(new ConsoleSink());
var result = ContentBuild.Run(source, output);
Console.WriteLine($"contentbuilder: {result.Built} built, {result.Unchanged} unchanged, {result.Removed} removed -> {output}");
return result.Failed ? 1 : 0;

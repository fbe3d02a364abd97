using ContentBuilder;
using Engine.Logging;

const string Usage = "usage: ContentBuilder --source DIR --out DIR [--force]";
string? source = null, output = null;
var force = false;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--source" when i + 1 < args.Length: source = args[++i]; break;
        case "--out" when i + 1 < args.Length: output = args[++i]; break;
        case "--force": force = true; break;
        default:
            Console.Error.WriteLine($"contentbuilder: unknown or incomplete argument '{args[i]}'");
            Console.Error.WriteLine(Usage);
            return 2;
    }
}
if (source == null || output == null)
{
    Console.Error.WriteLine(Usage);
    return 2;
}

Log.SetSinks(new ConsoleSink());
try
{
    return ContentBuild.Run(source, output, force: force).Failed ? 1 : 0;
}
catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"contentbuilder: error: {ex.Message}");
    return 1;
}

/*
 * Picks one of three jobs by the first argument: patch makes a package from two built folders,
 * chain builds several versions and the packages between them, and anything else is read as
 * options for a plain content build. Each path parses its options, checks them, calls one builder
 * and turns the outcome into an exit code: 0 for success, 1 for a failed build or a caught file
 * error, 2 for bad arguments.
 */
using ContentBuilder;
using Engine.Logging;

const string Usage = "usage: ContentBuilder --source DIR --out DIR [--force]\n       ContentBuilder patch --from DIR --to DIR --out FILE.zip\n" +
                     "       ContentBuilder chain --source DIR --variants DIR --out DIR [--platform NAME] [--big-version V]";
if (args.Length > 0 && args[0] == "patch") return PatchCommand(args[1..]);
if (args.Length > 0 && args[0] == "chain") return ChainCommand(args[1..]);
string? source = null, output = null;
var force = false;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // The guard sends an option without a value to the default case, which reports it as
        // incomplete. The ++i steps over the value: with "--source demo" at index 0, source
        // becomes "demo" and the loop goes on at index 2.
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
    // A missing source folder is not checked here; Run reports it as an error, so the exit code is
    // 1, where the two subcommands answer 2.
    return ContentBuild.Run(source, output, force: force).Failed ? 1 : 0;
}
catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"contentbuilder: error: {ex.Message}");
    return 1;
}

static int PatchCommand(string[] args)
{
    string? from = null, to = null, output = null;
    for (var i = 0; i < args.Length; i++)
    {
        switch (args[i])
        {
            case "--from" when i + 1 < args.Length: from = args[++i]; break;
            case "--to" when i + 1 < args.Length: to = args[++i]; break;
            case "--out" when i + 1 < args.Length: output = args[++i]; break;
            default:
                Console.Error.WriteLine($"contentbuilder: unknown or incomplete argument '{args[i]}'");
                return 2;
        }
    }
    if (from == null || to == null || output == null || !Directory.Exists(from) || !Directory.Exists(to))
    {
        Console.Error.WriteLine("usage: ContentBuilder patch --from DIR --to DIR --out FILE.zip (both folders must exist)");
        return 2;
    }
    try
    {
        var report = PatchPackageBuilder.Build(from, to, output);
        // ChangedFileBytes covers only the files sent as deltas; a changed file packed whole
        // counts as new instead.
        Console.WriteLine($"contentbuilder: patch {output}: {report.New} new, {report.Mod} mod, {report.Del} del; " +
                          $"deltas {report.DeltaBytes} bytes for {report.ChangedFileBytes} bytes of changed files; package {report.PackageBytes} bytes");
        return 0;
    }
    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"contentbuilder: error: {ex.Message}");
        return 1;
    }
}

static int ChainCommand(string[] args)
{
    string? source = null, variants = null, output = null;
    // With these defaults the packages land in published/patch/unknown/v1.0.x under the output
    // folder.
    string platform = "unknown", bigVersion = "1.0.x";
    for (var i = 0; i < args.Length; i++)
    {
        switch (args[i])
        {
            case "--source" when i + 1 < args.Length: source = args[++i]; break;
            case "--variants" when i + 1 < args.Length: variants = args[++i]; break;
            case "--out" when i + 1 < args.Length: output = args[++i]; break;
            case "--platform" when i + 1 < args.Length: platform = args[++i]; break;
            case "--big-version" when i + 1 < args.Length: bigVersion = args[++i]; break;
            default:
                Console.Error.WriteLine($"contentbuilder: unknown or incomplete argument '{args[i]}'");
                return 2;
        }
    }
    if (source == null || variants == null || output == null || !Directory.Exists(source) || !Directory.Exists(variants))
    {
        Console.Error.WriteLine("usage: ContentBuilder chain --source DIR --variants DIR --out DIR [--platform NAME] [--big-version V] (both folders must exist)");
        return 2;
    }
    Log.SetSinks(new ConsoleSink());
    try
    {
        // Failed is true when the result holds no version, which is what Build returns as soon as
        // one step names no new version or its content does not build.
        return PatchChainBuilder.Build(source, variants, output, platform, bigVersion).Failed ? 1 : 0;
    }
    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"contentbuilder: error: {ex.Message}");
        return 1;
    }
}

using Engine.Content.Sources;
namespace ContentBuilder;

/// <summary>
/// What a build says as it goes: progress lines, warnings and errors, printed at once and kept for the
/// summary and for tests. Any error fails the build.
/// </summary>
public sealed class BuildReport : IImportReport
{
    readonly List<string> _errors = new();
    readonly List<string> _warnings = new();
    readonly TextWriter _out;
    readonly TextWriter _err;

    public BuildReport(TextWriter? output = null, TextWriter? errors = null)
    {
        _out = output ?? Console.Out;
        _err = errors ?? Console.Error;
    }

    public IReadOnlyList<string> Errors => _errors;
    public IReadOnlyList<string> Warnings => _warnings;
    public bool Failed => _errors.Count > 0;

    public void Progress(string line) => _out.WriteLine("contentbuilder: " + line);

    public void Warning(string line)
    {
        _warnings.Add(line);
        _err.WriteLine("contentbuilder: warning: " + line);
    }

    public void Error(string line)
    {
        _errors.Add(line);
        _err.WriteLine("contentbuilder: error: " + line);
    }
}

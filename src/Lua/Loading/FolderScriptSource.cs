namespace LuaHost.Loading;

/// <summary>
/// Reads modules from search patterns such as "scripts/?.lua": the module name's dots become
/// folder separators and replace the '?'. The first existing file wins.
/// </summary>
public sealed class FolderScriptSource : ILuaScriptSource
{
    readonly List<string> _patterns;

    public FolderScriptSource(params string[] patterns) => _patterns = new List<string>(patterns);

    public IReadOnlyList<string> Patterns => _patterns;

    public void AddPattern(string pattern) => _patterns.Add(pattern);

    public LuaChunk? Read(string moduleName)
    {
        if (moduleName.Length == 0 || moduleName.Contains("..", StringComparison.Ordinal)) return null;
        string relative = moduleName.Replace('.', Path.DirectorySeparatorChar);
        foreach (string pattern in _patterns)
        {
            string path = pattern.Replace("?", relative);
            if (File.Exists(path)) return new LuaChunk(File.ReadAllBytes(path), "@" + path);
        }
        return null;
    }
}

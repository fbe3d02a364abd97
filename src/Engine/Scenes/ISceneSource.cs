using Engine.Logging;

namespace Engine.Scenes;

/// <summary>Where scene files come from: a folder, a content bundle, a table in a test.</summary>
public interface ISceneSource
{
    /// <summary>
    /// The text of the scene called <paramref name="nameOrPath"/> (a short name such as "launch" or a relative
    /// path such as "Scenes/reload"), or null when this source has no such scene. <paramref name="path"/>
    /// receives the scene's path within the source.
    /// </summary>
    string? ReadScene(string nameOrPath, out string path);
}

/// <summary>Scene naming rules shared by every source: short names, paths and the file extension.</summary>
public static class SceneNames
{
    public const string Extension = ".scene.json";

    /// <summary>"Scenes/reload.scene.json" or "Scenes/reload" → "reload".</summary>
    public static string ShortName(string path)
    {
        var p = Normalize(path);
        var slash = p.LastIndexOf('/');
        return slash >= 0 ? p[(slash + 1)..] : p;
    }

    /// <summary>Forward slashes, no leading "./" or "/", no scene extension.</summary>
    public static string Normalize(string path)
    {
        var p = (path ?? "").Replace('\\', '/').Trim();
        while (p.StartsWith("./", StringComparison.Ordinal)) p = p[2..];
        p = p.TrimStart('/');
        if (p.EndsWith(Extension, StringComparison.OrdinalIgnoreCase)) p = p[..^Extension.Length];
        else if (p.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) p = p[..^".json".Length];
        return p;
    }
}

/// <summary>
/// Scenes as <c>*.scene.json</c> files under a folder, found by relative path ("Scenes/reload") or by short
/// name ("reload"). The folder is indexed on first use and again when a name is not found.
/// </summary>
public sealed class FolderSceneSource : ISceneSource
{
    readonly string _root;
    Dictionary<string, string>? _byPath;
    Dictionary<string, List<string>>? _byName;

    public FolderSceneSource(string root) => _root = Path.GetFullPath(root);

    public string Root => _root;

    public string? ReadScene(string nameOrPath, out string path)
    {
        path = "";
        if (string.IsNullOrWhiteSpace(nameOrPath)) return null;
        var key = SceneNames.Normalize(nameOrPath);
        var file = Resolve(key, reindex: false) ?? Resolve(key, reindex: true);
        if (file is null) return null;
        try
        {
            path = Path.GetRelativePath(_root, file).Replace('\\', '/');
            return File.ReadAllText(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Scene '{nameOrPath}': cannot read {file}: {ex.Message}");
            return null;
        }
    }

    string? Resolve(string key, bool reindex)
    {
        if (reindex || _byPath is null) Index();
        if (_byPath!.TryGetValue(key, out var file)) return file;
        if (key.Contains('/') || !_byName!.TryGetValue(key, out var files)) return null;
        if (files.Count > 1)
            Log.Warning($"Scene name '{key}' matches {files.Count} scenes; using {Path.GetRelativePath(_root, files[0]).Replace('\\', '/')} (give the path to choose)");
        return files[0];
    }

    void Index()
    {
        _byPath = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        _byName = new Dictionary<string, List<string>>(StringComparer.OrdinalIgnoreCase);
        if (!Directory.Exists(_root)) return;
        string[] files;
        try { files = Directory.GetFiles(_root, "*" + SceneNames.Extension, SearchOption.AllDirectories); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Scene folder {_root} cannot be listed: {ex.Message}");
            return;
        }
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var f in files)
        {
            var rel = SceneNames.Normalize(Path.GetRelativePath(_root, f));
            _byPath[rel] = f;
            var shortName = SceneNames.ShortName(rel);
            if (!_byName.TryGetValue(shortName, out var list)) _byName[shortName] = list = new List<string>();
            list.Add(f);
        }
    }
}

/// <summary>Scenes held in memory by path, for tests and for scenes unpacked from content bundles.</summary>
public sealed class MemorySceneSource : ISceneSource
{
    readonly Dictionary<string, (string Path, string Text)> _byPath = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Adds or replaces a scene; <paramref name="path"/> such as "Scenes/reload.scene.json" or "launch".</summary>
    public MemorySceneSource Add(string path, string text)
    {
        _byPath[SceneNames.Normalize(path)] = (path.Replace('\\', '/'), text);
        return this;
    }

    public string? ReadScene(string nameOrPath, out string path)
    {
        path = "";
        var key = SceneNames.Normalize(nameOrPath ?? "");
        if (_byPath.TryGetValue(key, out var hit))
        {
            path = hit.Path;
            return hit.Text;
        }
        if (key.Contains('/')) return null;
        var matches = _byPath.Where(p => string.Equals(SceneNames.ShortName(p.Key), key, StringComparison.OrdinalIgnoreCase))
            .OrderBy(p => p.Key, StringComparer.Ordinal).ToList();
        if (matches.Count == 0) return null;
        if (matches.Count > 1)
            Log.Warning($"Scene name '{key}' matches {matches.Count} scenes; using {matches[0].Value.Path} (give the path to choose)");
        path = matches[0].Value.Path;
        return matches[0].Value.Text;
    }
}

/// <summary>Asks several sources in turn; the first that has the scene wins.</summary>
public sealed class CompositeSceneSource : ISceneSource
{
    readonly List<ISceneSource> _sources;

    public CompositeSceneSource(params ISceneSource[] sources) => _sources = sources.Where(s => s != null).ToList();

    public void Add(ISceneSource source)
    {
        if (source != null) _sources.Add(source);
    }

    public string? ReadScene(string nameOrPath, out string path)
    {
        foreach (var s in _sources)
        {
            var text = s.ReadScene(nameOrPath, out path);
            if (text is not null) return text;
        }
        path = "";
        return null;
    }
}

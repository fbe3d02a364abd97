namespace Engine.Content;

/// <summary>
/// Finds entries of one bundle by name (see <see cref="AssetNames"/>). Built once when the bundle opens and
/// read-only afterwards, so worker threads may use it too.
/// </summary>
internal sealed class BundleIndex
{
    readonly BundleToc _toc;
    readonly Dictionary<string, int> _byName = new(StringComparer.OrdinalIgnoreCase);
    readonly Dictionary<string, List<int>> _byShort = new(StringComparer.OrdinalIgnoreCase);
    readonly Dictionary<string, List<int>> _byPathStem = new(StringComparer.OrdinalIgnoreCase);
    readonly List<int>?[] _children;

    public BundleIndex(BundleToc toc)
    {
        _toc = toc;
        _children = new List<int>?[toc.Entries.Count];
        for (var i = 0; i < toc.Entries.Count; i++)
        {
            var e = toc.Entries[i];
            _byName[e.Name] = i;
            Add(_byShort, AssetNames.ShortName(e.Name), i);
            Add(_byShort, AssetNames.Stem(e.Name), i);
            Add(_byPathStem, AssetNames.PathStem(e.Name), i);
            if (e.Parent >= 0) (_children[e.Parent] ??= new List<int>()).Add(i);
        }
    }

    static void Add(Dictionary<string, List<int>> table, string key, int index)
    {
        if (!table.TryGetValue(key, out var list)) table[key] = list = new List<int>(1);
        if (!list.Contains(index)) list.Add(index);
    }

    /// <summary>
    /// The entry that answers to <paramref name="name"/> with an asset of <paramref name="type"/> (null: any),
    /// or -1 with the reason in <paramref name="problem"/>. A whole file's entry that is of another type
    /// answers through its parts: a sprite image asked for as a texture gives its texture.
    /// </summary>
    public int Find(string? name, Type? type, out string problem) => Find(name, type, out problem, out _);

    /// <summary>Whether any entry answers to the name, whatever its type; an ambiguous short name counts.</summary>
    public bool Contains(string? name) => Find(name, null, out _, out var ambiguous) >= 0 || ambiguous;

    int Find(string? name, Type? type, out string problem, out bool ambiguous)
    {
        problem = "";
        ambiguous = false;
        if (string.IsNullOrEmpty(name)) { problem = "the name is empty"; return -1; }
        var n = name.Replace('\\', '/');
        if (_byName.TryGetValue(n, out var i) || _byName.TryGetValue(_toc.BundleName + "/" + n, out i))
        {
            var hit = FitOrPart(i, type);
            if (hit < 0) problem = $"'{name}' is {Describe(i)}, not a {type!.Name}";
            return hit;
        }
        // A path without the extension ("resources/prefab/hero", "uitexture/common/common_default_error"),
        // or a short name.
        if (!_byPathStem.TryGetValue(n, out var candidates) && !_byPathStem.TryGetValue(_toc.BundleName + "/" + n, out candidates))
        {
            if (n.StartsWith(_toc.BundleName + "/", StringComparison.OrdinalIgnoreCase)) n = n[(_toc.BundleName.Length + 1)..];
            if (n.Contains('/')) candidates = null;
            else _byShort.TryGetValue(n, out candidates);
        }
        if (candidates is null)
        {
            problem = $"there is no asset '{name}'";
            return -1;
        }
        var fits = new List<int>(1);
        foreach (var c in candidates)
        {
            var hit = FitOrPart(c, type);
            if (hit >= 0 && !fits.Contains(hit)) fits.Add(hit);
        }
        if (fits.Count == 1) return fits[0];
        ambiguous = fits.Count > 1;
        problem = fits.Count == 0
            ? $"'{name}' is {Describe(candidates[0])}, not a {type!.Name}"
            : $"'{name}' matches {fits.Count} assets ({string.Join(", ", fits.Take(4).Select(f => _toc.Entries[f].Name))}); give the full name";
        return -1;
    }

    public IEnumerable<int> Parts(int index) => _children[index] ?? Enumerable.Empty<int>();

    int FitOrPart(int index, Type? type)
    {
        if (Fits(index, type)) return index;
        foreach (var part in Parts(index))
            if (Fits(part, type)) return part;
        return -1;
    }

    public bool Fits(int index, Type? type) => AssetCodec.For(_toc.Entries[index].Kind).Fits(type);

    string Describe(int index)
    {
        var kind = _toc.Entries[index].Kind.ToString().ToLowerInvariant();
        return (kind[0] is 'a' or 'e' or 'i' or 'o' or 'u' ? "an " : "a ") + kind + " asset";
    }
}

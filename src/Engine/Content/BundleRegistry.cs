namespace Engine.Content;

/// <summary>
/// The bundles that are loaded, by bundle name and by file. A reset of the engine world unloads them all
/// with their objects, so one test's bundles never block the next one's.
/// </summary>
internal static class BundleRegistry
{
    static readonly List<AssetBundle> s_loaded = new();
    static readonly Dictionary<string, AssetBundle> s_byName = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Moves on every reset; work started before a reset is dropped when it finishes.</summary>
    public static int Generation { get; private set; }

    public static IReadOnlyList<AssetBundle> Loaded => s_loaded;

    public static AssetBundle? ByName(string name) => s_byName.GetValueOrDefault(name);

    public static AssetBundle? ByFile(string fullPath) =>
        s_loaded.FirstOrDefault(b => b.filePath is not null && string.Equals(b.filePath, fullPath, StringComparison.Ordinal));

    public static void Add(AssetBundle bundle)
    {
        s_byName[bundle.name] = bundle;
        s_loaded.Add(bundle);
        BundleAssetResolver.EnsureInstalled();
    }

    public static void Remove(AssetBundle bundle)
    {
        if (s_byName.TryGetValue(bundle.name, out var b) && ReferenceEquals(b, bundle)) s_byName.Remove(bundle.name);
        s_loaded.Remove(bundle);
    }

    /// <summary>Unloads every bundle with its objects (part of the engine reset).</summary>
    internal static void Reset()
    {
        Generation++;
        foreach (var b in s_loaded.ToArray()) b.Unload(true);
        s_loaded.Clear();
        s_byName.Clear();
    }
}

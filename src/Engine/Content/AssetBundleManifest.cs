using Engine.Core;

namespace Engine.Content;

/// <summary>One bundle as the build manifest records it.</summary>
/// <param name="Name">The bundle's file name relative to the content folder ("uitexture/common.bundra").</param>
/// <param name="Hash">A hash of the bundle file, 32 lower-case hexadecimal digits.</param>
/// <param name="Dependencies">Bundles its assets refer to directly.</param>
/// <param name="AllDependencies">Every bundle it needs, directly or through others; dependencies come before the bundles that need them.</param>
public sealed record ManifestBundle(string Name, string Hash, string[] Dependencies, string[] AllDependencies);

/// <summary>
/// The build manifest: every bundle of the content, its hash and the bundles it depends on. It travels as the
/// asset "AssetBundleManifest" of the bundle file "StreamingAssets". Names are given and returned as the
/// manifest lists them, with the ".bundra" extension; lookups also take a name without it, in any case.
/// </summary>
public sealed class AssetBundleManifest : EngineObject
{
    readonly ManifestBundle[] _bundles;
    readonly Dictionary<string, ManifestBundle> _byName = new(StringComparer.OrdinalIgnoreCase);

    public AssetBundleManifest(IEnumerable<ManifestBundle> bundles)
    {
        _bundles = bundles.ToArray();
        foreach (var b in _bundles)
        {
            _byName.TryAdd(b.Name, b);
            _byName.TryAdd(AssetNames.NormalizeBundleName(b.Name), b);
        }
    }

    public IReadOnlyList<ManifestBundle> bundles => _bundles;

    public string[] GetAllAssetBundles() => _bundles.Select(b => b.Name).ToArray();

    public string[] GetDirectDependencies(string bundleName) => Find(bundleName)?.Dependencies.ToArray() ?? [];

    public string[] GetAllDependencies(string bundleName) => Find(bundleName)?.AllDependencies.ToArray() ?? [];

    /// <summary>The bundle's hash, or the empty string for a bundle the manifest does not list.</summary>
    public string GetAssetBundleHash(string bundleName) => Find(bundleName)?.Hash ?? "";

    public bool Contains(string bundleName) => Find(bundleName) is not null;

    ManifestBundle? Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        return _byName.TryGetValue(name, out var b) || _byName.TryGetValue(AssetNames.NormalizeBundleName(name), out b) ? b : null;
    }
}

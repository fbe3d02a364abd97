using Engine.Core;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Content;

/// <summary>
/// Resolves content paths ("uitexture/common/common_default_error": a bundle name, "/", an asset name) against
/// the loaded bundles, for references inside scene and template files and between assets. The bundle whose
/// name is the longest prefix of the path answers. It installs itself as the scene files' resolver when the
/// first bundle loads, unless the host set one.
/// </summary>
public sealed class BundleAssetResolver : IAssetResolver
{
    public static readonly BundleAssetResolver Instance = new();

    /// <summary>Makes this the resolver of scene and template files when none is set.</summary>
    public static void EnsureInstalled() => ObjectFormat.AssetResolver ??= Instance;

    public object? ResolveAsset(string path, string? typeName, Type fieldType)
    {
        // Text fields hold the font itself; content holds the font asset that makes it.
        if (fieldType == typeof(Engine.Text.Font)) return (Resolve(path, typeof(FontAsset)) as FontAsset)?.font;
        var type = ContentTypes.ByName(typeName);
        if (type is null || !fieldType.IsAssignableFrom(type)) type = typeof(EngineObject).IsAssignableFrom(fieldType) ? fieldType : null;
        return Resolve(path, type);
    }

    /// <summary>The asset at a content path in the loaded bundles, or null.</summary>
    public static EngineObject? Resolve(string? path, Type? type, AssetBundle? except = null)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var p = path.Replace('\\', '/');
        AssetBundle? best = null;
        foreach (var b in BundleRegistry.Loaded)
        {
            if (ReferenceEquals(b, except) || p.Length <= b.name.Length || p[b.name.Length] != '/'
                || !p.StartsWith(b.name, StringComparison.OrdinalIgnoreCase)) continue;
            if (best is null || b.name.Length > best.name.Length) best = b;
        }
        if (best is null) return null;
        var index = best.Index.Find(p, type, out _);
        return index >= 0 ? best.LoadEntry(index, type) : null;
    }
}

/// <summary>The asset types by the names scene and template files use in <c>{"asset": path, "type": name}</c>.</summary>
internal static class ContentTypes
{
    static readonly Dictionary<string, Type> s_byName = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Texture2D"] = typeof(Texture2D),
        ["Texture"] = typeof(Texture2D),
        ["Sprite"] = typeof(Sprite),
        ["Material"] = typeof(Material),
        ["TextAsset"] = typeof(TextAsset),
        ["AudioClip"] = typeof(AudioClip),
        ["Font"] = typeof(FontAsset),
        ["FontAsset"] = typeof(FontAsset),
        ["ObjectTemplate"] = typeof(ObjectTemplate),
        ["SkeletonDataAsset"] = typeof(SkeletonDataAsset),
        ["DataAsset"] = typeof(DataAsset),
    };

    public static Type? ByName(string? name) =>
        name is not null && s_byName.TryGetValue(name, out var t) ? t : DataTypes.Resolve(name);
}

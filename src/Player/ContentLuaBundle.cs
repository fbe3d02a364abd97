using AppCore;
using Engine.Content;

namespace Player;

/// <summary>
/// A Lua bundle read through the engine's content bundles, until the content facade brings its
/// own reader: each script is a text asset, loaded and released again at once.
/// </summary>
public sealed class ContentLuaBundle : ILuaBundle
{
    readonly AssetBundle m_bundle;

    ContentLuaBundle(AssetBundle bundle) => m_bundle = bundle;

    /// <summary>The bundle file at <paramref name="path"/>; null (logged by the engine) when it does not open.</summary>
    public static ILuaBundle? Open(string path)
        => AssetBundle.LoadFromFile(path) is { } bundle ? new ContentLuaBundle(bundle) : null;

    public string Name => m_bundle.name;

    public byte[]? TryReadText(string assetName)
    {
        if (!m_bundle.Contains(assetName)) return null;
        var asset = m_bundle.LoadAsset<TextAsset>(assetName);
        if (asset == null) return null;
        var bytes = asset.bytes;
        Engine.Core.EngineObject.DestroyImmediate(asset);
        return bytes;
    }

    public void Unload(bool unloadAllLoadedObjects) => m_bundle.Unload(unloadAllLoadedObjects);
}

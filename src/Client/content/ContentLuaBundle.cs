using Engine.Content;
using Engine.Core;
using Engine.Logging;

namespace AppCore;

/// <summary>A Lua bundle read through the content bundle reader: each script is a text asset, read once and let go.</summary>
public sealed class ContentLuaBundle : ILuaBundle
{
    readonly AssetBundle _bundle;

    ContentLuaBundle(AssetBundle bundle) => _bundle = bundle;

    /// <summary>Opens the bundle file; null (logged by the reader) when it does not open.</summary>
    public static ILuaBundle? Open(string path)
    {
        if (!File.Exists(path))
        {
            Log.Warning("the Lua bundle " + path + " does not exist");
            return null;
        }
        var bundle = AssetBundle.LoadFromFile(path);
        return bundle == null ? null : new ContentLuaBundle(bundle);
    }

    public string Name => _bundle.isLoaded ? _bundle.name : "(unloaded)";

    public byte[]? TryReadText(string assetName)
    {
        if (!_bundle.isLoaded || !_bundle.Contains(assetName)) return null;
        var text = _bundle.LoadAsset<TextAsset>(assetName);
        if (text == null) return null;
        byte[] bytes = text.bytes;
        // The host keeps the bytes it needs; the asset itself is not worth keeping loaded.
        EngineObject.DestroyImmediate(text);
        return bytes;
    }

    public void Unload(bool unloadAllLoadedObjects) => _bundle.Unload(unloadAllLoadedObjects);
}

using Engine.Core;
using Engine.Logging;
using Engine.Loop;
using Engine.Routines;

namespace Engine.Content;

/// <summary>
/// The built-in resources: assets that ship with the application instead of with downloadable content, asked
/// for by their path without extension ("emoji", "prefab/hero/model/Knight"). They live in one bundle,
/// "resources.bundra" in the packaged content folder (built from demo/resources), which opens on first use
/// from <see cref="bundlePath"/>. Main thread only.
/// </summary>
public static class ResourceStore
{
    public const string BundleName = "resources";

    static AssetBundle? s_bundle;
    static string? s_path;
    static bool s_reported;

    /// <summary>The resources bundle file; the host sets it to the packaged content folder's "resources.bundra".</summary>
    public static string? bundlePath
    {
        get => s_path;
        set
        {
            if (s_path == value) return;
            s_path = value;
            if (s_bundle is not null && s_bundle.isLoaded) s_bundle.Unload(false);
            s_bundle = null;
            s_reported = false;
        }
    }

    public static EngineObject? Load(string path) => Load(path, null);

    public static T? Load<T>(string path) where T : EngineObject => Load(path, typeof(T)) as T;

    /// <summary>The resource at <paramref name="path"/> (of <paramref name="type"/>, when given), or null (logged).</summary>
    public static EngineObject? Load(string path, Type? type)
    {
        var bundle = Open();
        return bundle?.LoadAsset(Qualify(path), type);
    }

    /// <summary>Loads a resource on a worker thread; the request completes on the main thread in a later frame.</summary>
    public static AssetBundleRequest LoadAsync(string path, Type? type = null)
    {
        var bundle = Open();
        return bundle is not null
            ? bundle.LoadAssetAsync(Qualify(path), type)
            : AssetBundle.FailedRequest("the resources bundle is not available (see the log)");
    }

    /// <summary>Destroys one loaded resource; a later load makes it again.</summary>
    public static void UnloadAsset(EngineObject? asset)
    {
        if (asset is GameObject or Component)
        {
            Log.Error($"ResourceStore.UnloadAsset: '{asset.name}' is a scene object; destroy it instead");
            return;
        }
        EngineObject.DestroyImmediate(asset);
    }

    /// <summary>
    /// Lets go of assets nothing refers to. Loaded assets are plain objects that the runtime's collector frees
    /// once unreferenced, so this collects now and completes in the next frame.
    /// </summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        var op = new AsyncOperation();
        GC.Collect();
        MainThread.Post(() => op.Complete());
        return op;
    }

    static string Qualify(string path)
    {
        var p = (path ?? "").Replace('\\', '/').TrimStart('/');
        return p.StartsWith(BundleName + "/", StringComparison.OrdinalIgnoreCase) ? p : BundleName + "/" + p;
    }

    static AssetBundle? Open()
    {
        if (s_bundle is not null && s_bundle.isLoaded) return s_bundle;
        s_bundle = AssetBundle.GetAllLoadedAssetBundles().FirstOrDefault(b => b.name == BundleName);
        if (s_bundle is not null) return s_bundle;
        if (string.IsNullOrEmpty(s_path))
        {
            if (!s_reported) Log.Error("ResourceStore: no resources bundle is set (ResourceStore.bundlePath)");
            s_reported = true;
            return null;
        }
        s_bundle = AssetBundle.LoadFromFile(s_path);
        return s_bundle;
    }
}

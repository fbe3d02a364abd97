using Engine.App;
using Engine.Content;
using Engine.Logging;

namespace AppCore.ResourceLoader;

/// <summary>Chooses a bundle's file (the hot-updated copy when there is one) and opens it.</summary>
public static class ABLoaderHelper
{
    /// <summary>Opens the bundle now; null, with an error, when it cannot be read.</summary>
    public static AssetBundle? LoadSync(string name)
    {
        AssetBundle? bundle = null;
        if (TryFilePath(name, out string path)) bundle = CheckName(AssetBundle.LoadFromFile(path), name);
        if (bundle == null) Log.Error("LoadSync 当前ab包加载失败" + name);
        return bundle;
    }

    /// <summary>Starts opening the bundle on a worker; null, with an error, for a name that cannot be a bundle file.</summary>
    public static AssetBundleCreateRequest? LoadAsync(string name)
    {
        AssetBundleCreateRequest? request = TryFilePath(name, out string path) ? AssetBundle.LoadFromFileAsync(path) : null;
        if (request == null) Log.Error("LoadAsync 当前ab包加载失败" + name);
        return request;
    }

    /// <summary>
    /// The opened bundle when its file records the name it was asked for. A file holding another bundle (copied
    /// or patched to the wrong place) is closed again and refused: kept, it would serve the wrong assets and
    /// take the other bundle's name away from the file that really holds it.
    /// </summary>
    internal static AssetBundle? CheckName(AssetBundle? bundle, string name)
    {
        if (bundle == null || string.Equals(bundle.name, name, StringComparison.OrdinalIgnoreCase)) return bundle;
        Log.Error("the bundle file for \"" + name + "\" (" + bundle.source + ") holds the bundle \"" + bundle.name + "\"; it is refused");
        bundle.Unload(true);
        return null;
    }

    /// <summary>The hot-updated file when the index lists it, else the packaged one; false for a name that would leave its folder.</summary>
    internal static bool TryFilePath(string name, out string path)
    {
        string file = name + AppConst.ExtName;
        bool downloaded = ABLoadMgr.datapath_files_record.ContainsKey(file);
        string root = downloaded ? Util.DataPath : Application.streamingAssetsPath;
        if (PathGuard.TryContain(root, file, out path)) return true;
        Log.Warning("the bundle name \"" + name + "\" is not a plain relative name; it is refused");
        return false;
    }
}

using Engine.App;
using Engine.Content;
using Engine.Logging;

namespace AppCore.ResourceLoader;

// Reading the build manifest into the dependency table, and indexing the downloaded bundle files.
public sealed partial class ABLoadMgr
{
    const string ManifestBundle = "StreamingAssets";
    const string ManifestAsset = "AssetBundleManifest";

    /// <summary>Indexes the downloaded bundles, reads the dependency table from the manifest and calls the completion; a missing manifest stops before it.</summary>
    public void LoadMainfest(Action? completion)
    {
        IndexDownloadedBundles();
        _dependsDataList.Clear();
        var manifest = LoadManifest(datapath_files_record.ContainsKey(ManifestBundle)
            ? Util.DataPath + ManifestBundle
            : Application.streamingAssetsPath + "/" + ManifestBundle);
        if (manifest == null) return;

        foreach (string bundle in manifest.GetAllAssetBundles())
        {
            string[] all = manifest.GetAllDependencies(bundle);
            var names = new string[all.Length];
            for (int i = 0; i < all.Length; i++) names[i] = StripExtension(all[i]);
            _dependsDataList[StripExtension(bundle)] = names;
        }
        Log.Info("ABLoadMgr dependsCount=" + _dependsDataList.Count);
        completion?.Invoke();
    }

    /// <summary>The manifest from the bundle file at <paramref name="path"/>; the bundle is unloaded again. Null, with an error, when there is none.</summary>
    internal static AssetBundleManifest? LoadManifest(string path)
    {
        var bundle = AssetBundle.LoadFromFile(path);
        if (bundle == null)
        {
            Log.Error("LoadMainfest ab NULL error !");
            return null;
        }
        var manifest = bundle.LoadAsset(ManifestAsset) as AssetBundleManifest;
        // The manifest object outlives its bundle: it is plain data, kept alive by the reference.
        bundle.Unload(false);
        if (manifest == null) Log.Error("LoadMainfest NULL error !");
        return manifest;
    }

    internal static string StripExtension(string name)
    {
        string n = name.EndsWith(AppConst.ExtName, StringComparison.OrdinalIgnoreCase) ? name[..^AppConst.ExtName.Length] : name;
        return n.ToLowerInvariant();
    }

    static void IndexDownloadedBundles()
    {
        string root = Util.DataPath;
        if (!Directory.Exists(root))
        {
            Log.Info("Util.DataPath not exist!");
            return;
        }
        try
        {
            foreach (string file in Directory.EnumerateFiles(root, "*" + AppConst.ExtName, SearchOption.AllDirectories))
            {
                string relative = Path.GetRelativePath(root, file).Replace('\\', '/');
                // The Lua bundles are the Lua host's to read.
                if (relative.Contains("lua/", StringComparison.Ordinal) || relative.Contains("lua64/", StringComparison.Ordinal)) continue;
                datapath_files_record.TryAdd(relative, "");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("cannot list the downloaded bundles in " + root + ": " + ex.Message);
        }
        if (File.Exists(root + ManifestBundle))
        {
            Log.Info("manual add StreamingAssets file.");
            datapath_files_record.TryAdd(ManifestBundle, "");
        }
        else
        {
            Log.Info("StreamingAssets folder exist,but no StreamingAssets bundle file.");
        }
    }
}

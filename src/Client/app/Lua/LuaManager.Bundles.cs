using Engine.App;
using Engine.Logging;

namespace AppCore;

// Registering the Lua bundles: downloaded ones first, then the packaged ones that no downloaded
// bundle of the same relative name hides. The language string bundles are swapped at run time.
public partial class LuaManager
{
    const string BundlePattern = "lua*.bundra";
    const string LanguageBundleMarker = "lua_luascripts_game_orignal_config_strings_";
    const string PackagedBundleList = "luafiles.txt";

    static string ScriptsPrefix => Util.is64Bit() ? "lua64/scripts/" : "lua/scripts/";

    /// <summary>Registers every Lua bundle; the scripts may call it again.</summary>
    public void InitLuaBundle()
    {
        Log.Info("InitLuaBundle begin");
        if (loader is { beZip: true })
        {
            Log.Info(Util.is64Bit() ? "64Bit" : "32Bit");
            string prefix = ScriptsPrefix;
            var registered = new HashSet<string>(StringComparer.Ordinal);
            AddDownloaded(prefix, registered);
            if (Application.platform == RuntimePlatform.Android) AddPackagedFromList(prefix, registered);
            else AddPackagedFromFolder(prefix, registered);
        }
        Log.Info("InitLuaBundle end");
    }

    /// <summary>
    /// Replaces the language string bundles by those of <paramref name="language"/>; on Android
    /// the packaged ones are numbered 1 to <paramref name="fileNum"/>.
    /// </summary>
    public void LoadLanguageBundle(string language, int fileNum)
    {
        Log.Info("LoadLanguageBundle begin");
        if (loader == null) return;
        if (!IsLanguageCode(language))
        {
            // The code becomes part of a folder name; anything else would leave the language folders.
            Log.Warning("LoadLanguageBundle: \"" + language + "\" is not a language code; the language bundles stay as they are");
            return;
        }
        loader.UnloadBundles(
            key => key.Contains(LanguageBundleMarker, StringComparison.Ordinal),
            bundle => Log.Info("unload language = " + bundle.Name));
        if (!loader.beZip) return;

        string prefix = (Util.is64Bit() ? "lua64" : "lua") + "/languages/" + language + "/";
        var registered = new HashSet<string>(StringComparer.Ordinal);
        AddDownloaded(prefix, registered);
        if (Application.platform == RuntimePlatform.Android)
        {
            for (int i = 1; i <= fileNum; i++)
            {
                string name = prefix + LanguageBundleMarker + language + "_language" + i + ".bundra";
                if (!registered.Contains(name)) loader.AddBundleFromStreamingAssets(name, prefix);
            }
        }
        else
        {
            AddPackagedFromFolder(prefix, registered);
        }
    }

    static bool IsLanguageCode(string? language)
    {
        if (string.IsNullOrEmpty(language) || language.Length > 32) return false;
        foreach (char c in language)
            if (!char.IsAsciiLetterOrDigit(c) && c != '_' && c != '-') return false;
        return true;
    }

    /// <summary>The bundles under <see cref="Util.DataPath"/> + prefix, registered and remembered by their relative names.</summary>
    void AddDownloaded(string prefix, HashSet<string> registered)
    {
        string root = Util.DataPath;
        foreach (string name in ListBundles(root, prefix))
        {
            registered.Add(name);
            loader!.AddBundle(name, prefix);
        }
    }

    /// <summary>The packaged bundles named in "luafiles.txt" (the Android package cannot be listed).</summary>
    void AddPackagedFromList(string prefix, HashSet<string> registered)
    {
        bool is64 = Util.is64Bit();
        string list = Util.GetFileText(PackagedBundleList, true);
        foreach (string raw in list.Split('\n'))
        {
            string line = raw.Replace("\n", "").Replace("\t", "").Replace("\r", "");
            bool take = is64 ? line.Contains("lua64/", StringComparison.Ordinal)
                             : !line.Contains("lua64/", StringComparison.Ordinal) && line.Contains("lua/", StringComparison.Ordinal);
            if (take && !registered.Contains(line)) loader!.AddBundleFromStreamingAssets(line, prefix);
        }
    }

    void AddPackagedFromFolder(string prefix, HashSet<string> registered)
    {
        foreach (string name in ListBundles(Application.streamingAssetsPath, prefix))
        {
            if (registered.Contains(name)) Log.Info("already loaded lua bundle file : " + name);
            else loader!.AddBundleFromStreamingAssets(name, prefix);
        }
    }

    /// <summary>The "lua*.bundra" files below root + "/" + prefix, as paths relative to root with "/" between folders.</summary>
    static List<string> ListBundles(string root, string prefix)
    {
        var names = new List<string>();
        string folder = Path.Combine(root, prefix);
        if (!Directory.Exists(folder)) return names;
        try
        {
            foreach (string file in Directory.EnumerateFiles(folder, BundlePattern, SearchOption.AllDirectories))
                names.Add(Path.GetRelativePath(root, file).Replace('\\', '/'));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("cannot list the Lua bundles in " + folder + ": " + ex.Message);
        }
        names.Sort(StringComparer.Ordinal);
        return names;
    }
}

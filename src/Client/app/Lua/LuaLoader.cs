using System.Text;
using Engine.App;
using Engine.Logging;
using LuaHost.Loading;

namespace AppCore;

/// <summary>
/// Reads the scripts for require and DoFile: from files through the search paths (file mode), or
/// from the Lua bundles (bundle mode). Names that contain "_savefile" are the player's saved
/// scripts and always come from files. Main thread only.
/// </summary>
public class LuaLoader : ILuaScriptSource
{
    /// <summary>The loader created last; the Lua host reads through it.</summary>
    public static LuaLoader? instance;

    /// <summary>Forces file mode (false) or bundle mode (true) for loaders created from now on; null follows the platform.</summary>
    public static bool? bundleModeOverride;

    /// <summary>The folders scripts are searched under in bundle mode, in order.</summary>
    public static readonly string[] BundlePrefixes = { "AppCore/Lua", "AppCore/Binding/Lua", "LuaScripts", "LuaScripts/game/orignal" };

    const string SaveFileMarker = "_savefile";

    /// <summary>Read scripts from Lua bundles (true) or from files (false).</summary>
    public bool beZip;

    protected readonly List<string> searchPaths = new();
    protected readonly OrderedDictionary<string, ILuaBundle> zipMap = new(StringComparer.Ordinal);
    readonly StringBuilder m_keyBuilder = new(256);
    ResourceManager? m_resMgr;

    public LuaLoader()
    {
        instance = this;
        // The desktop editors read the source folders; every build reads bundles.
        beZip = bundleModeOverride ?? Application.platform is not (RuntimePlatform.OSXEditor or RuntimePlatform.WindowsEditor);
    }

    /// <summary>The content facade; fetched on first use.</summary>
    public ResourceManager? resMgr => m_resMgr ??= AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);

    public IReadOnlyList<string> SearchPaths => searchPaths;

    /// <summary>The registered bundles by key, in registration order.</summary>
    public IReadOnlyDictionary<string, ILuaBundle> Bundles => zipMap;

    // ---- search paths --------------------------------------------------------------------

    /// <summary>Adds the folder as the pattern folder + "/?.lua"; a path that is not absolute is refused.</summary>
    public bool AddSearchPath(string path, bool front = false)
    {
        if (string.IsNullOrEmpty(path) || !Path.IsPathFullyQualified(path))
        {
            Log.Error(path + " is not a full path");
            return false;
        }
        string pattern = path.Replace('\\', '/').TrimEnd('/') + "/?.lua";
        if (searchPaths.Contains(pattern)) return true;
        if (front) searchPaths.Insert(0, pattern);
        else searchPaths.Add(pattern);
        return true;
    }

    public bool RemoveSearchPath(string path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        return searchPaths.Remove(path.Replace('\\', '/').TrimEnd('/') + "/?.lua");
    }

    // ---- reading ---------------------------------------------------------------------------

    /// <summary>
    /// The bytes of a script by its name with "/" between folders ("net/NetWork" or "Main.lua");
    /// null when no source has it.
    /// </summary>
    public virtual byte[]? ReadFile(string fileName) => Read(fileName, out _);

    byte[]? Read(string fileName, out string chunkName)
    {
        chunkName = "";
        if (!PathGuard.IsPlainRelative(fileName))
        {
            Log.Warning("the script name \"" + fileName + "\" is not a plain relative name; it is refused");
            return null;
        }
        fileName = fileName.Replace('\\', '/');
        if (!beZip || fileName.Contains(SaveFileMarker, StringComparison.Ordinal))
        {
            string? path = FindFile(fileName);
            if (path == null) return null;
            chunkName = "@" + path;
            return ReadBytes(path);
        }
        foreach (string prefix in BundlePrefixes)
        {
            string name = prefix + "/" + fileName;
            byte[]? bytes = ReadZipFile(name);
            if (bytes == null) continue;
            chunkName = "@" + (name.EndsWith(".lua", StringComparison.Ordinal) ? name : name + ".lua");
            return bytes;
        }
        return null;
    }

    /// <summary>The first existing file for the name along the search paths, or null.</summary>
    public string? FindFile(string fileName)
    {
        if (!PathGuard.IsPlainRelative(fileName)) return null;
        string stem = fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName[..^4] : fileName;
        foreach (string pattern in searchPaths)
        {
            string path = pattern.Replace("?", stem);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    static byte[]? ReadBytes(string path)
    {
        try { return File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("cannot read the script " + path + ": " + ex.Message);
            return null;
        }
    }

    /// <summary>The script from its Lua bundle: "dir/sub/Name" is the asset Name.lua.bytes of the bundle lua_dir_sub.</summary>
    byte[]? ReadZipFile(string fileName)
    {
        int slash = fileName.LastIndexOf('/');
        var key = m_keyBuilder.Clear().Append("lua");
        if (slash > 0)
        {
            key.Append('_');
            for (int i = 0; i < slash; i++)
            {
                char c = fileName[i];
                key.Append(c == '/' ? '_' : char.ToLowerInvariant(c));
            }
        }
        if (!zipMap.TryGetValue(key.ToString(), out ILuaBundle? bundle)) return null;

        key.Clear().Append(fileName, slash + 1, fileName.Length - slash - 1);
        if (!fileName.EndsWith(".lua", StringComparison.Ordinal)) key.Append(".lua");
        key.Append(".bytes");
        try
        {
            return bundle.TryReadText(key.ToString());
        }
        catch (Exception ex)
        {
            Log.Error("reading " + key + " from the Lua bundle " + bundle.Name + " failed: " + ex.Message);
            return null;
        }
    }

    LuaChunk? ILuaScriptSource.Read(string moduleName)
    {
        byte[]? bytes = Read(moduleName.Replace('.', '/'), out string chunkName);
        return bytes == null ? null : new LuaChunk(bytes, chunkName);
    }

    string ILuaScriptSource.Missing(string moduleName)
        => beZip ? "the Lua bundles of the content have no script '" + moduleName + "'"
                 : "no script '" + moduleName + "' along the search paths " + string.Join(";", searchPaths);

    // ---- bundles ---------------------------------------------------------------------------

    /// <summary>Registers a downloaded bundle: the file <see cref="Util.DataPath"/> + name (lower case), when it exists and opens.</summary>
    public void AddBundle(string name, string prefix = "")
    {
        if (!PathGuard.TryContain(Util.DataPath, name.ToLowerInvariant(), out string path))
        {
            Log.Warning("the Lua bundle name \"" + name + "\" leaves the data folder; it is refused");
            return;
        }
        if (!File.Exists(path)) return;
        Register(name, prefix, path);
    }

    /// <summary>Registers a packaged bundle: the packaged content folder + "/" + name (lower case); one that does not open is skipped.</summary>
    public void AddBundleFromStreamingAssets(string name, string prefix = "")
    {
        if (!PathGuard.TryContain(Application.streamingAssetsPath, name.ToLowerInvariant(), out string path))
        {
            Log.Warning("the Lua bundle name \"" + name + "\" leaves the packaged content folder; it is refused");
            return;
        }
        Register(name, prefix, path);
    }

    void Register(string name, string prefix, string path)
    {
        ILuaBundle? bundle;
        try
        {
            bundle = LuaBundles.Open(path);
        }
        catch (Exception ex)
        {
            Log.Warning("the Lua bundle " + path + " does not open: " + ex.Message);
            return;
        }
        if (bundle == null) return;
        string key = BundleKey(name, prefix);
        // A bundle replaced under its key would otherwise stay loaded with nothing pointing at it.
        if (zipMap.TryGetValue(key, out ILuaBundle? earlier) && !ReferenceEquals(earlier, bundle)) UnloadQuietly(earlier);
        zipMap[key] = bundle;
    }

    /// <summary>The key of a bundle file: the name without the prefix and ".bundra", in lower case.</summary>
    public static string BundleKey(string name, string prefix)
    {
        string key = name;
        if (!string.IsNullOrEmpty(prefix)) key = key.Replace(prefix, "");
        return key.Replace(AppConst.ExtName, "").ToLowerInvariant();
    }

    /// <summary>Unloads and forgets, from the last registered to the first, every bundle whose key matches.</summary>
    public void UnloadBundles(Func<string, bool> match, Action<ILuaBundle>? before = null)
    {
        for (int i = zipMap.Count - 1; i >= 0; i--)
        {
            var (key, bundle) = zipMap.GetAt(i);
            if (!match(key)) continue;
            before?.Invoke(bundle);
            UnloadQuietly(bundle);
            zipMap.RemoveAt(i);
        }
    }

    static void UnloadQuietly(ILuaBundle bundle)
    {
        try { bundle.Unload(true); }
        catch (Exception ex) { Log.Warning("unloading the Lua bundle " + bundle.Name + " failed: " + ex.Message); }
    }
}

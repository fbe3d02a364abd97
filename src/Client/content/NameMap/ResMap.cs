using Engine.Logging;

namespace AppCore.ResourceLoader;

/// <summary>
/// Turns short names into content paths: the directory that holds the object, "/", and the name. Filled once
/// per start from the three name maps in the bundle "asset". Entries are keyed by the name itself, so two
/// names never share an entry; the first record of a name wins.
/// </summary>
public class ResMap
{
    public enum ResType { prefab = 1, asset = 2, uselessAsset = 3 }

    /// <summary>Short name of the sprite shown for unknown sprite names; looked up at each use.</summary>
    public static string AssetsDefaultIcon = "common_default_error";

    /// <summary>Prefix of the name maps' content paths; read at each <see cref="Init"/>.</summary>
    public static string assetMapSuf = "asset/";

    static readonly Dictionary<string, string> prefabMap = new(StringComparer.Ordinal);
    static readonly Dictionary<string, string> assetMap = new(StringComparer.Ordinal);
    static readonly Dictionary<string, string> uselessAssetMap = new(StringComparer.Ordinal);

    /// <summary>Rebuilds the three maps from the content.</summary>
    public static void Init() => TryInit();

    /// <summary>Rebuilds the maps; false, with an error, when a map cannot be loaded (the ones before it stay filled).</summary>
    internal static bool TryInit()
    {
        prefabMap.Clear();
        assetMap.Clear();
        uselessAssetMap.Clear();
        var resources = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);
        if (resources == null)
        {
            Log.Error("ResMap.Init: there is no content facade to load the name maps with");
            return false;
        }
        return Fill(resources, Const.PrefabMapName, prefabMap)
            && Fill(resources, Const.AssetMapName, assetMap)
            && Fill(resources, Const.UselessAssetMapName, uselessAssetMap);
    }

    static bool Fill(ResourceManager resources, string mapName, Dictionary<string, string> map)
    {
        string path = assetMapSuf + mapName;
        var asset = resources.LoadResAssetSync<ResAsset>(path);
        if (asset == null)
        {
            Log.Error("ResMap.Init: the name map " + path + " cannot be loaded; the content facade does not start");
            return false;
        }
        foreach (var info in asset.list)
        {
            if (info == null || string.IsNullOrEmpty(info.key)) continue;
            map.TryAdd(info.key, info.value ?? "");
        }
        return true;
    }

    /// <summary>The content path of a template (<see cref="ResType.prefab"/>) or an asset (<see cref="ResType.asset"/>); empty when unknown.</summary>
    public static string GetResPath(string? name, ResType kind)
    {
        switch (kind)
        {
            case ResType.prefab:
                return GetPrefabInfo(name);
            case ResType.asset:
                return IsRarelyUsed(name) ? GetUselessAssetInfo(name) : GetAssetInfo(name);
            default:
                return "";
        }
    }

    static bool IsRarelyUsed(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        foreach (string word in Const.UselessKeyWork)
            if (name.Contains(word, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>A template's path: the whole name is the key, the text after its last "." names the asset.</summary>
    public static string GetPrefabInfo(string? name)
    {
        name ??= "";
        int dot = name.LastIndexOf('.');
        string last = dot >= 0 ? name[(dot + 1)..] : name;
        if (prefabMap.TryGetValue(name, out var directory)) return directory + "/" + last;
        Log.Error("prefab :获取prefab映射资源错误 key: <color=#A76ED1>" + last + "</color>");
        return "";
    }

    public static string GetAssetInfo(string? name) =>
        Lookup(assetMap, name, "asset: 获取asset映射资源给的空字符串: <color=#A76ED1>", "asset: 获取asset映射资源错误 key: <color=#A76ED1>");

    public static string GetUselessAssetInfo(string? name) =>
        Lookup(uselessAssetMap, name, "asset: 获取较少使用asset映射资源给的空字符串: <color=#A76ED1>", "asset: 获取较少使用asset映射资源错误 key: <color=#A76ED1>");

    static string Lookup(Dictionary<string, string> map, string? name, string emptyWarning, string missingWarning)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Warning(emptyWarning + name + "</color>");
            return "";
        }
        if (map.TryGetValue(name, out var directory)) return directory + "/" + name;
        Log.Warning(missingWarning + name + "</color>");
        return "";
    }

    /// <summary>The default sprite's path, always from the asset map.</summary>
    public static string GetDefaultSpritePath()
    {
        string icon = AssetsDefaultIcon ?? "";
        if (assetMap.TryGetValue(icon, out var directory)) return directory + "/" + icon;
        Log.Warning("asset: 获取sprite映射资源错误 key: <color=#A76ED1>" + icon + "</color>");
        return "";
    }

    /// <summary>Whether the asset maps know the short name, without a log line (the setters ask which name they hold).</summary>
    internal static bool Knows(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        return (IsRarelyUsed(name) ? uselessAssetMap : assetMap).ContainsKey(name);
    }

    // ---- for tests ---------------------------------------------------------------------------------------

    internal static int Count(ResType kind) => kind switch
    {
        ResType.prefab => prefabMap.Count,
        ResType.asset => assetMap.Count,
        _ => uselessAssetMap.Count,
    };

    internal static void ResetForTests()
    {
        prefabMap.Clear();
        assetMap.Clear();
        uselessAssetMap.Clear();
        AssetsDefaultIcon = "common_default_error";
        assetMapSuf = "asset/";
    }
}

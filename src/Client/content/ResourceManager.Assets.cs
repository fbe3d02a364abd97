using AppCore.ResourceLoader;
using Engine.Content;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using LuaHost.References;

namespace AppCore;

// Assets by short name. Sprites fall back to the default sprite; other unknown names load nothing.
public partial class ResourceManager
{
    const int PassesPerSecond = 60;

    /// <summary>Starts loading the asset; the action gets it in a later frame. Null (nothing registered) for an unknown name.</summary>
    public AssetsLoadMgr.AssetsLoadCallback? LoadAssetAsync<T>(string name, Action<T?>? action) where T : EngineObject
    {
        var loader = Loader("LoadAssetAsync");
        if (loader == null) return null;
        string path = AssetPathOrDefault<T>(name);
        if (path.Length == 0)
        {
            Log.Info("暂时没有默认资源 :" + name);
            return null;
        }
        return loader.LoadAssetAsync(path, action);
    }

    /// <summary>The asset now, holding one reference; null when it cannot be had.</summary>
    public T? LoadAssetSync<T>(string name) where T : EngineObject
    {
        var loader = Loader("LoadAssetSync");
        if (loader == null) return null;
        string path = AssetPathOrDefault<T>(name);
        if (path.Length == 0)
        {
            Log.Info("未找到资源 :" + name + "，应该是没有生成资源映射列表！一键生成位置 tools/一键生成所有映射表");
            return null;
        }
        return loader.LoadAssetSync<T>(path);
    }

    /// <summary>The asset at a full content path, without the name map (the name maps themselves load this way).</summary>
    public T? LoadResAssetSync<T>(string path) where T : EngineObject => Loader("LoadResAssetSync")?.LoadAssetSync<T>(path);

    static string AssetPathOrDefault<T>(string? name)
    {
        string path = AssetPath(name);
        if (path.Length == 0 && typeof(T) == typeof(Sprite))
        {
            path = ResMap.GetDefaultSpritePath();
            Log.Info("使用默认spite资源" + name);
        }
        return path;
    }

    /// <summary>Gives back one reference of the asset.</summary>
    public void RemoveAssetRef(string name) => Loader("RemoveAssetRef")?.RemoveAssetRef(AssetPath(name));

    /// <summary>Cancels a pending delivery; the handle is the one the load returned.</summary>
    public void RemoveAssetCallback(string name, AssetsLoadMgr.AssetsLoadCallback? handle) =>
        Loader("RemoveAssetCallback")?.RemoveAssetCallback(AssetPath(name), handle);

    public void LoadFontAsync(string name, LuaFunction? func) => LoadForScript<FontAsset>(name, func);

    public void LoadSoundAsync(string name, LuaFunction? func) => LoadForScript<AudioClip>(name, func);

    public void LoadMaterialAsync(string name, LuaFunction? func) => LoadForScript<Material>(name, func);

    public Material? LoadMaterialSync(string name) => LoadAssetSync<Material>(name);

    /// <summary>
    /// The script's function gets the asset in a later frame, or nothing when its load fails. An unknown name
    /// registers nothing and never calls back: no callback runs inside the request that asked for it.
    /// </summary>
    void LoadForScript<T>(string name, LuaFunction? func) where T : EngineObject =>
        LoadAssetAsync<T>(name, asset => ABLoader.CallLua(func, asset, name));

    /// <summary>Gives back one reference of a bundle by its bundle name (no name map); the flag is not used.</summary>
    public void UnloadAssetBundle(string name, bool thorough)
    {
        Log.Error("不该调用 注意！");
        Loader("UnloadAssetBundle")?.UnloadAssetBundle(name, thorough);
    }

    /// <summary>Assets released from now on wait this many whole seconds (at 60 passes a second) before they unload.</summary>
    public void SetAssetUnloadDelay(int seconds)
    {
        if (seconds < 0)
        {
            Log.Warning("SetAssetUnloadDelay: " + seconds + " seconds is not a delay; 0 is used");
            seconds = 0;
        }
        Const.UNLOAD_DELAY_TICK_BASE = (int)Math.Min((long)seconds * PassesPerSecond, int.MaxValue - 100_000);
    }

    /// <summary>The device loader keeps every bundle by its count; there is no list to set.</summary>
    public void setShouldNotUnloadBundle(string names) => m_resLoader?.SetShouldNotUnloadBundle(names);

    /// <summary>Assets are always recycled by their counts; kept for the scripts that call it.</summary>
    public void SetOpenRecycleAsset(bool open) { }

    /// <summary>Shaders come with their materials; kept for the scripts that call it.</summary>
    public void LoadShader() { }
}

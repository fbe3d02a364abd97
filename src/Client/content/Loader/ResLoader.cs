using Engine.Core;
using LuaHost.References;

namespace AppCore.ResourceLoader;

/// <summary>
/// What the content facade asks of a loader. The device loader goes through the bundle, asset and template
/// managers; an editor loader could read source folders instead. Paths are content paths ("bundle/asset").
/// </summary>
public abstract class ResLoader
{
    /// <summary>The component that owns the loader, for loaders that run step routines.</summary>
    public Component? manager;

    public abstract GameObject? LoadPrefabSync(string path, Transform? parent, bool cache);

    /// <summary>The function later receives the instance, or nothing when there is none to give.</summary>
    public abstract void LoadPrefabASync(string path, LuaFunction? func, Transform? parent, bool cache);

    public abstract GameObject? GetCache(string path);

    public abstract void UnCache(string path);

    /// <summary>Starts an asynchronous load; the returned handle cancels it. The action gets the asset, or null when it cannot be had.</summary>
    public abstract AssetsLoadMgr.AssetsLoadCallback LoadAssetAsync<T>(string path, Action<T?>? action) where T : EngineObject;

    public abstract T? LoadAssetSync<T>(string path) where T : EngineObject;

    public abstract void UnloadAssetBundle(string name, bool thorough);

    public abstract void RemoveAssetRef(string path);

    public abstract void RemoveAssetCallback(string path, AssetsLoadMgr.AssetsLoadCallback? handle);

    public abstract void SetShouldNotUnloadBundle(string names);

    /// <summary>The per-frame pass.</summary>
    public abstract void Update();

    public abstract void InitManifast(Action? completion);

    public abstract void ForceClear();
}

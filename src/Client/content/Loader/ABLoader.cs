/*
 * Routes resource requests to PrefabLoadMgr for instances, AssetsLoadMgr for counted assets and
 * ABLoadMgr for bundles. Asynchronous asset results arrive through callbacks that the managers run
 * from Update, so something must keep calling it. Script callbacks go through CallLua, which keeps
 * a script error from reaching the manager.
 */
using Engine.Core;
using Engine.Logging;
using LuaHost;
using LuaHost.References;

namespace AppCore.ResourceLoader;

/// <summary>The device loader: each operation goes to one of the three managers, and the frame pass drives them.</summary>
public class ABLoader : ResLoader
{
    bool _inPass;

    public ABLoader(Component? owner) => manager = owner;

    public override GameObject? LoadPrefabSync(string path, Transform? parent, bool cache)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var instance = PrefabLoadMgr.I.LoadSync(path, parent);
        if (cache && instance != null) PrefabLoadMgr.I.Cache(path, instance);
        return instance;
    }

    public override void LoadPrefabASync(string path, LuaFunction? func, Transform? parent, bool cache)
    {
        if (string.IsNullOrEmpty(path))
        {
            // An empty path is answered at once, inside the request, and the function gets no
            // argument.
            CallLua(func, null, path);
            return;
        }
        PrefabLoadMgr.I.LoadAsync(path, (p, instance) =>
        {
            if (cache && instance != null) PrefabLoadMgr.I.Cache(p, instance);
            CallLua(func, instance, p);
        }, parent);
    }

    /// <summary>Calls a script's function with the instance, or with nothing; only while the function is alive.</summary>
    internal static void CallLua(LuaFunction? func, EngineObject? value, string path)
    {
        // Checked at delivery, because the function may have died since the request was made.
        if (func == null || !func.IsAlive) return;
        try
        {
            if (value != null) func.Call(value);
            else func.Call();
        }
        catch (LuaException ex) { Log.Error("the script callback for " + path + " failed: " + ex.Message); }
    }

    public override GameObject? GetCache(string path) => PrefabLoadMgr.I.GetCache(path);

    public override void UnCache(string path) => PrefabLoadMgr.I.UnCache(path);

    public override AssetsLoadMgr.AssetsLoadCallback LoadAssetAsync<T>(string path, Action<T?>? action) where T : class
    {
        // The lambda captures action, so each call makes a new handle. RemoveAssetCallback
        // compares by identity and needs this returned handle, not action.
        AssetsLoadMgr.AssetsLoadCallback handle = (p, asset) =>
        {
            if (asset is T typed)
            {
                // The reference counted for this delivery now belongs to the caller, who gives it
                // back with RemoveAssetRef.
                action?.Invoke(typed);
                return;
            }
            if (asset != null)
            {
                // The delivery counted a reference for an asset nobody can use: give it back.
                Log.Warning("the asset " + p + " is a " + asset.GetType().Name + ", not a " + typeof(T).Name);
                // For a sole caller the count went from 0 to 1 just before this call; it returns
                // to 0 here, which queues the asset for unloading.
                AssetsLoadMgr.I.RemoveAssetRef(p);
            }
            action?.Invoke(null);
        };
        return AssetsLoadMgr.I.LoadAsync<T>(path, handle);
    }

    public override T? LoadAssetSync<T>(string path) where T : class => AssetsLoadMgr.I.LoadSync<T>(path);

    public override void UnloadAssetBundle(string name, bool thorough) => ABLoadMgr.I.UnloadAssetBundleAsync(name);

    public override void RemoveAssetRef(string path) => AssetsLoadMgr.I.RemoveAssetRef(path);

    public override void RemoveAssetCallback(string path, AssetsLoadMgr.AssetsLoadCallback? handle) => AssetsLoadMgr.I.RemoveCallBack(path, handle);

    public override void SetShouldNotUnloadBundle(string names) { }

    public override void Update()
    {
        // A script that runs the pass from inside one of its callbacks would walk tables that are being walked.
        if (_inPass) return;
        _inPass = true;
        // The finally clears the flag even when a manager throws; otherwise every later pass would
        // return early.
        try
        {
            // Bundles go first: a bundle finishing here starts its asset request before the asset
            // pass looks for finished ones. AssetsLoadMgr.Update also ends with a bundle pass of
            // its own.
            ABLoadMgr.I.Update();
            AssetsLoadMgr.I.Update();
            PrefabLoadMgr.I.Update();
        }
        finally { _inPass = false; }
    }

    public override void InitManifast(Action? completion)
    {
        PrefabLoadMgr.I.Init();
        ABLoadMgr.I.LoadMainfest(completion);
    }

    public override void ForceClear()
    {
        PrefabLoadMgr.I.ForceClear();
        // Must precede the bundle clear, since it gives each loaded asset's bundle reference back
        // to ABLoadMgr.
        AssetsLoadMgr.I.ForceClear();
        ABLoadMgr.I.ForceClear();
    }
}

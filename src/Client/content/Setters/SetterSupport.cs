using Engine.Core;
using LuaHost;
using LuaHost.References;
using Engine.Logging;

namespace AppCore.ResourceLoader;

/// <summary>
/// What the reference-holding setters share. Each holds at most one thing: a pending load (its handle) or a
/// delivered asset's reference, under the short name it was asked by. An unknown sprite name is served with the
/// default sprite, so that is the name its reference is held under; a load that never registered holds nothing.
/// </summary>
internal static class SetterSupport
{
    /// <summary>The content facade while it lives.</summary>
    internal static ResourceManager? Facade()
    {
        var resources = LuaHelper.GetResManager();
        return EngineObject.IsAlive(resources) ? resources : null;
    }

    /// <summary>The short name a sprite load of <paramref name="name"/> ends up holding.</summary>
    internal static string SpriteRefName(string name) => ResMap.Knows(name) ? name : ResMap.AssetsDefaultIcon;

    /// <summary>Cancels the pending load, or gives the held reference back; afterwards nothing is held.</summary>
    internal static void LetGo(ref string held, ref AssetsLoadMgr.AssetsLoadCallback? handle, string? releaseDebugLine)
    {
        var resources = Facade();
        if (resources != null && held.Length > 0)
        {
            if (handle != null) resources.RemoveAssetCallback(held, handle);
            else
            {
                if (releaseDebugLine != null) ResUtil.DebugLine(string.Format(releaseDebugLine, held));
                resources.RemoveAssetRef(held);
            }
        }
        held = "";
        handle = null;
    }

    /// <summary>
    /// Asks for the asset and routes its delivery. A delivery that is no longer the holder's pending load (the holder
    /// moved on or was cleared meanwhile) has no holder, so the reference it counted goes straight back; the current
    /// one reaches <paramref name="arrived"/>. Returns the pending load's handle, or null when nothing was asked for.
    /// </summary>
    internal static AssetsLoadMgr.AssetsLoadCallback? LoadFor<T>(ResourceManager resources, string name, string held,
        Func<AssetsLoadMgr.AssetsLoadCallback?> pending, Action<T?> arrived) where T : EngineObject
    {
        AssetsLoadMgr.AssetsLoadCallback? handle = null;
        handle = resources.LoadAssetAsync<T>(name, delivered =>
        {
            if (!ReferenceEquals(handle, pending()))
            {
                if (delivered != null) Facade()?.RemoveAssetRef(held);
                return;
            }
            arrived(delivered);
        });
        return handle;
    }

    /// <summary>Wakes every component of an inactive object once, so that each will hear its destroy.</summary>
    internal static void WakeIfInactive(GameObject go)
    {
        if (go.activeSelf) return;
        go.SetActive(true);
        go.SetActive(false);
    }

    internal static void Call(LuaFunction? func)
    {
        if (func == null || !func.IsAlive) return;
        try { func.Call(); }
        catch (LuaException ex) { Log.Error("a setter's script callback failed: " + ex.Message); }
    }
}

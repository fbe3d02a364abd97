using Engine.Core;
using LuaHost;
using LuaHost.References;
using Engine.Logging;

namespace AppCore.ResourceLoader;

/// <summary>
/// Small pieces the reference-holding setters share (their one flow is <see cref="HeldAsset{T}"/>). An unknown
/// sprite name is served with the default sprite, so that is the name its reference is held under; a load that
/// never registered holds nothing.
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

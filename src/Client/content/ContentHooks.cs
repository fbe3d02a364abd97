using AppCore.ResourceLoader;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;

namespace AppCore;

/// <summary>
/// What the content facade offers the rest of the client: the restart's clean-up, the utility library's
/// sprite renderers, the object pools' templates, and the engine reset of the loaders' records. The
/// client wiring step plugs each in.
/// </summary>
internal static class ContentHooks
{
    /// <summary>The restart drops every template, asset and bundle, through the facade while it lives.</summary>
    internal static void ForceClearContent()
    {
        var resources = LuaHelper.GetResManager();
        if (resources?.resLoader != null)
        {
            resources.ForceClear();
            return;
        }
        PrefabLoadMgr.I.ForceClear();
        AssetsLoadMgr.I.ForceClear();
        ABLoadMgr.I.ForceClear();
    }

    internal static void SetRendererSprite(Component component, string name)
    {
        if (component is not SpriteRenderer renderer)
        {
            Log.Warning("SetSpriteRenderSprite: " + component.name + " has no sprite renderer to show " + name + " on");
            return;
        }
        renderer.sprite = LuaHelper.GetResManager()?.LoadAssetSync<Sprite>(name);
    }

    /// <summary>A pool's object made from the template of that short name, loaded synchronously; null when there is none.</summary>
    internal static GameObject? LoadTemplateInstance(string name)
    {
        var resources = LuaHelper.GetResManager();
        if (resources?.resLoader == null)
        {
            Log.Warning("GameObjectPool: the content facade is not ready; no template " + name + " can be loaded");
            return null;
        }
        return resources.LoadPrefabSync(name, null);
    }

    /// <summary>An engine reset destroyed every bundle, asset and template: the loaders forget their records.</summary>
    internal static void ResetLoaders()
    {
        PrefabLoadMgr.Reset();
        AssetsLoadMgr.Reset();
        ABLoadMgr.Reset();
    }
}

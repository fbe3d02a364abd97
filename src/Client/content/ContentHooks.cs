using AppCore.ResourceLoader;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;

namespace AppCore;

/// <summary>Where the content facade plugs itself into the rest of the client: the Lua host's bundle reader, the restart's clean-up and the utility library's sprite renderers.</summary>
internal static class ContentHooks
{
    internal static void Install()
    {
        LuaBundles.Open = ContentLuaBundle.Open;
        ScriptApi.ReloadCleanup.ForceClearContent = ForceClearContent;
        SceneServices.SetRendererSprite = SetRendererSprite;
        ContentLimitSettings.Apply(ClientSettings.Current);
    }

    /// <summary>The restart drops every template, asset and bundle, through the facade while it lives.</summary>
    static void ForceClearContent()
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

    static void SetRendererSprite(Component component, string name)
    {
        if (component is not SpriteRenderer renderer)
        {
            Log.Warning("SetSpriteRenderSprite: " + component.name + " has no sprite renderer to show " + name + " on");
            return;
        }
        renderer.sprite = LuaHelper.GetResManager()?.LoadAssetSync<Sprite>(name);
    }
}

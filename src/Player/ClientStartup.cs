using Engine.Core;
using Engine.Logging;
using Engine.Raylib;
using Engine.Scenes;
using Engine.Text;

namespace Player;

/// <summary>Where the client plugs into the player: its component types, settings and content.</summary>
public static class ClientStartup
{
    public static void Install(string contentDir)
    {
        RegisterClientComponents();
        UseScriptFilesWithoutLuaBundles(contentDir);
        UseSystemFontsWithoutContentFonts();
    }

    // The launch screen draws before any content font is loaded; the system's fonts stand in.
    static void UseSystemFontsWithoutContentFonts()
    {
        if (FontLibrary.defaultFont != null) return;
        var faces = RaylibFontLoader.Shared.LoadDefaultChain();
        if (faces.Count == 0)
        {
            Log.Warning("player: no system font was found; texts draw as boxes");
            return;
        }
        FontLibrary.Register(new Font("Default", faces.ToArray()));
    }

    // Scene files name the client's components; registering them loads the client assembly and
    // lets "Main" (the test scene's entry) win over AppCore.Main's short name.
    static void RegisterClientComponents()
    {
        foreach (var type in typeof(AppCore.AppConst).Assembly.GetTypes())
        {
            if (type.IsAbstract || type.ContainsGenericParameters || !typeof(Component).IsAssignableFrom(type)) continue;
            ComponentTypes.Register(type);
        }
    }

    // Until the content carries Lua bundles, the scripts are read as files.
    static void UseScriptFilesWithoutLuaBundles(string contentDir)
    {
        bool hasBundles = new[] { "lua", "lua64" }
            .Select(folder => Path.Combine(contentDir, folder))
            .Any(dir => Directory.Exists(dir) && Directory.EnumerateFiles(dir, "lua*" + AppCore.AppConst.ExtName, SearchOption.AllDirectories).Any());
        if (hasBundles) return;
        AppCore.LuaLoader.bundleModeOverride = false;
        Log.Info("player: the content has no Lua bundles; the scripts are read as files");
    }
}

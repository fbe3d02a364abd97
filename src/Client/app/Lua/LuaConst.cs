using Engine.App;

/// <summary>Folder settings of the Lua host, and its two switches.</summary>
public static class LuaConst
{
    static string? s_luaDir, s_bindingDir, s_luaResDir, s_zbsDir;

    /// <summary>Scripts of the framework itself.</summary>
    public static string luaDir
    {
        get => s_luaDir ??= Application.dataPath + "/AppCore/Lua";
        set => s_luaDir = value;
    }

    /// <summary>Scripts that come with the bindings.</summary>
    public static string bindingDir
    {
        get => s_bindingDir ??= Application.dataPath + "/AppCore/Binding/Lua";
        set => s_bindingDir = value;
    }

    public static string osDir = "Android";

    /// <summary>Where downloaded scripts of the device build live.</summary>
    public static string luaResDir
    {
        get => s_luaResDir ??= string.Format("{0}/{1}/Lua", Application.persistentDataPath, osDir);
        set => s_luaResDir = value;
    }

    /// <summary>Remote debugger scripts.</summary>
    public static string zbsDir
    {
        get => s_zbsDir ??= luaResDir + "/mobdebug/";
        set => s_zbsDir = value;
    }

    public static bool openLuaSocket = true;
    public static bool openLuaDebugger = false;
}

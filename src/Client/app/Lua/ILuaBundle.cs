using Engine.Logging;

namespace AppCore;

/// <summary>A content bundle of scripts, as the Lua loader reads it.</summary>
public interface ILuaBundle
{
    /// <summary>The bundle's name, for log lines.</summary>
    string Name { get; }

    /// <summary>The bytes of the text asset of that name (such as "NetWork.lua.bytes"), released again at once; null when the bundle has none.</summary>
    byte[]? TryReadText(string assetName);

    /// <summary>Unloads the bundle, with its loaded assets when asked.</summary>
    void Unload(bool unloadAllLoadedObjects);
}

/// <summary>Opens Lua bundles by file path. The content bundle reader plugs its adapter in here.</summary>
public static class LuaBundles
{
    static Func<string, ILuaBundle?> s_open = NoReader;

    /// <summary>Opens the bundle file at a path; null when it does not open. Null restores the default.</summary>
    public static Func<string, ILuaBundle?> Open
    {
        get => s_open;
        set => s_open = value ?? NoReader;
    }

    static ILuaBundle? NoReader(string path)
    {
        Log.Warning("the Lua bundle " + path + " cannot be opened: this build has no content bundle reader");
        return null;
    }
}

using Engine.Core;
using Engine.Logging;
using LuaHost.References;

namespace AppCore;

/// <summary>
/// The scripts' static entry to the managers, to the application's own types, and two callback
/// helpers that hand bytes or text to a Lua function.
/// </summary>
public static class LuaHelper
{
    /// <summary>The application's own type of that full name (namespace and class); null when there is none.</summary>
    public static Type? GetType(string? className)
    {
        if (string.IsNullOrWhiteSpace(className))
        {
            Log.Warning("LuaHelper.GetType needs a class name");
            return null;
        }
        return typeof(LuaHelper).Assembly.GetType(className, throwOnError: false);
    }

    public static ResourceManager? GetResManager() => Manager<ResourceManager>(ManagerName.Resource);

    public static NetworkManager? GetNetManager() => Manager<NetworkManager>(ManagerName.Network);

    public static GameManager? GetGameManager() => Manager<GameManager>(ManagerName.Game);

    public static PanelManager? GetPanelManager() => Manager<PanelManager>(ManagerName.Panel);

    public static SoundManager? GetSoundManager() => Manager<SoundManager>(ManagerName.Sound);

    public static ObjectPoolManager? GetObjectPoolManager() => Manager<ObjectPoolManager>(ManagerName.ObjectPool);

    // A manager destroyed by a restart still sits in the map until the next start empties it.
    static T? Manager<T>(string key) where T : Component
    {
        var manager = AppFacade.Instance.GetManager<T>(key);
        return manager == null ? null : manager;
    }

    /// <summary>Hands the bytes to the function as a Lua string, then logs their count.</summary>
    public static void OnCallLuaFunc(byte[]? bytes, LuaFunction? func)
    {
        if (func is { IsAlive: true }) LuaCalls.Guard("LuaHelper.OnCallLuaFunc", () => func.Call(bytes));
        Log.Warning("OnCallLuaFunc length:>>" + (bytes?.Length ?? 0));
    }

    /// <summary>Logs the text, then hands it to the function.</summary>
    public static void OnJsonCallFunc(string? text, LuaFunction? func)
    {
        Log.Warning("OnJsonCallback data:>>" + text + " lenght:>>" + (text?.Length ?? 0));
        if (func is { IsAlive: true }) LuaCalls.Guard("LuaHelper.OnJsonCallFunc", () => func.Call(text));
    }

    /// <summary>True for null and for what reports itself as "null" or "Null", as a destroyed scene object does.</summary>
    public static bool IsNull(object? o)
    {
        if (o is null) return true;
        string? text = o.ToString();
        return text == "null" || text == "Null";
    }
}

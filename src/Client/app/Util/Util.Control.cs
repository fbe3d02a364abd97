using ELog = Engine.Logging.Log;

namespace AppCore;

public static partial class Util
{
    public static void Log(string str) => ELog.Info(str);

    public static void LogWarning(string str) => ELog.Warning(str);

    public static void LogError(string str) => ELog.Error(str);

    public static void QuitGame() => Engine.App.Application.Quit();

    /// <summary>Kept for the scripts; the engine frees what it can on its own.</summary>
    public static void ClearMemory()
    {
    }

    /// <summary>Calls the scripts' module + "." + function; null when there is no Lua manager.</summary>
    public static object?[]? CallMethod(string module, string func, params object?[] args)
    {
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        if (lua == null) return null;
        return lua.CallFunction(module + "." + func, args);
    }

    /// <summary>A full collection of the Lua state, on the scripts' request.</summary>
    public static void RecycleLua()
    {
        ELog.Info("RecycleLua");
        AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.LuaGC();
    }
}

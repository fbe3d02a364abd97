using AppCore;
using Engine.Logging;
using LuaHost.References;

namespace ScriptApi;

/// <summary>
/// Calls a script callback the game services were given, only while its Lua state is open: a
/// missing callback is skipped, one whose state has closed is skipped with a log line, and a
/// script error is logged.
/// </summary>
static class ScriptCallback
{
    public static void Call(LuaFunction? callback, string what)
    {
        if (Alive(callback, what)) LuaCalls.Guard(what, callback!.Call);
    }

    public static void Call(LuaFunction? callback, string what, string a)
    {
        if (Alive(callback, what)) LuaCalls.Guard(what, () => callback!.Call(a));
    }

    public static void Call(LuaFunction? callback, string what, string a, string b)
    {
        if (Alive(callback, what)) LuaCalls.Guard(what, () => callback!.Call(a, b));
    }

    static bool Alive(LuaFunction? callback, string what)
    {
        if (callback == null) return false;
        if (callback.IsAlive) return true;
        Log.Warning(what + ": the scripts' state has closed; the callback is skipped");
        return false;
    }
}

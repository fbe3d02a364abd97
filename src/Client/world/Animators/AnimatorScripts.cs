using Engine.Logging;
using LuaHost;
using LuaHost.References;

namespace ScriptApi;

/// <summary>Calls into the scripts for the animator and skeleton wrappers: only live functions, a failing script logged and skipped.</summary>
internal static class AnimatorScripts
{
    public static void Call(LuaFunction? f, string what)
    {
        if (f is not { IsAlive: true }) return;
        try { f.Call(); }
        catch (LuaException ex) { Log.Error(what + " failed: " + ex.Message); }
    }

    public static void Call<T>(LuaFunction? f, T a, string what)
    {
        if (f is not { IsAlive: true }) return;
        try { f.Call(a); }
        catch (LuaException ex) { Log.Error(what + " failed: " + ex.Message); }
    }

    public static void Call<T1, T2>(LuaFunction? f, T1 a, T2 b, string what)
    {
        if (f is not { IsAlive: true }) return;
        try { f.Call(a, b); }
        catch (LuaException ex) { Log.Error(what + " failed: " + ex.Message); }
    }
}

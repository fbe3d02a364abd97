using Engine.Logging;
using LuaHost;
using LuaHost.References;

namespace AppCore;

/// <summary>
/// The few moves native components make on script tables: take a function field, and call into
/// the scripts so that a failing script is logged and skipped instead of reaching the engine.
/// </summary>
internal static class LuaCalls
{
    /// <summary>
    /// The function stored at <paramref name="name"/> (metatables included); null when the field
    /// holds no function or the table cannot be read, the latter logged under <paramref name="caller"/>.
    /// </summary>
    public static LuaFunction? Function(LuaTable? table, string name, string caller)
    {
        if (table is not { IsAlive: true }) return null;
        try
        {
            object? value = table.Get(name);
            if (value is LuaFunction function) return function;
            // Tables come back as fresh references of our own; anything else needs no release.
            (value as LuaTable)?.Dispose();
            return null;
        }
        catch (LuaException ex)
        {
            Log.Error(caller + ": reading \"" + name + "\" failed: " + ex.Message);
            return null;
        }
    }

    /// <summary>Runs a call into the scripts; a script error or a closed state is logged and the call skipped.</summary>
    public static bool Guard(string what, Action call)
    {
        try
        {
            call();
            return true;
        }
        catch (LuaException ex)
        {
            Log.Error(what + " failed: " + ex.Message);
            return false;
        }
    }
}

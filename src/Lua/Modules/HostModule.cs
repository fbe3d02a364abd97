using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Logging;
using LuaHost.Binding;
using LuaHost.Values;
using LuaHost.Native;
using static LuaHost.Native.LuaApi;

namespace LuaHost.Modules;

/// <summary>The native half of the support scripts: the log, and the dead-object test.</summary>
internal static unsafe class HostModule
{
    /// <summary>Pushes the table handed to every support script as its first argument.</summary>
    public static void Push(IntPtr L)
    {
        lua_createtable(L, 0, 2);
        LuaStrings.Push(L, "log");
        LuaShim.lh_pushfunction(L, &LogLine);
        lua_rawset(L, -3);
        LuaStrings.Push(L, "isDead");
        LuaShim.lh_pushfunction(L, &IsDead);
        lua_rawset(L, -3);
    }

    /// <summary>log(level, message): 1 info, 2 warning, 3 error.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int LogLine(IntPtr L)
    {
        try
        {
            int level = (int)lua_tonumber(L, 1);
            string text = LuaStrings.ToStringOrNull(L, 2) ?? "";
            Log.Write(level >= 3 ? LogLevel.Error : level == 2 ? LogLevel.Warning : LogLevel.Info, "lua: " + text);
            return 0;
        }
        catch (Exception e) { return LuaArgs.Fail(L, "log", e); }
    }

    /// <summary>isDead(userdata): true for objects gone from the table or destroyed by the engine.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    internal static int IsDead(IntPtr L)
    {
        try
        {
            int slot = LuaShim.lh_toslot(L, 1);
            bool dead;
            if (slot <= 0) dead = lua_type(L, 1) <= LUA_TNIL;
            else
            {
                object? o = LuaArgs.State(L).Objects.Get(slot);
                dead = o == null || LuaObjectLiveness.IsDestroyed(o);
            }
            lua_pushboolean(L, dead ? 1 : 0);
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, "IsDead", e); }
    }
}

using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using LuaHost.Values;
using LuaHost.Native;
using static LuaHost.Native.LuaApi;

namespace LuaHost.Binding;

/// <summary>The metamethods every bound type shares: __gc, __tostring, event slots.</summary>
internal static class ObjectCallbacks
{
    /// <summary>__gc: the userdata is gone; its slot lets go of the object when no other userdata has it.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int Gc(IntPtr L)
    {
        try
        {
            int slot = LuaShim.lh_toslot(L, 1);
            if (slot > 0) LuaState.FromLua(L)?.Objects.Release(slot);
        }
        catch (Exception e)
        {
            LuaState.LogError("releasing an object: " + e.Message);
        }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int ToString(IntPtr L)
    {
        try
        {
            int slot = LuaShim.lh_toslot(L, 1);
            object? o = slot > 0 ? LuaState.FromLua(L)?.Objects.Get(slot) : null;
            string text = o == null ? "null" : LuaObjectLiveness.IsDestroyed(o) ? "null (destroyed " + o.GetType().Name + ")" : o.ToString() ?? o.GetType().Name;
            LuaStrings.Push(L, text);
            return 1;
        }
        catch (Exception e)
        {
            return LuaArgs.Fail(L, "tostring", e);
        }
    }

    /// <summary>__tostring of class tables: "class Name".</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int ClassToString(IntPtr L)
    {
        try
        {
            string name = "?";
            if (lua_getmetatable(L, 1) != 0)
            {
                lua_rawgeti(L, -1, LuaShim.K_NAME);
                name = LuaStrings.ToStringOrNull(L, -1) ?? name;
            }
            LuaStrings.Push(L, "class " + name);
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, "tostring", e); }
    }

    /// <summary>Reading an event gives a slot that + and - turn into add_/remove_ calls.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int EventGet(IntPtr L)
    {
        try { return PushSlot(L, false); }
        catch (Exception e) { return LuaArgs.Fail(L, "event", e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int StaticEventGet(IntPtr L)
    {
        try { return PushSlot(L, true); }
        catch (Exception e) { return LuaArgs.Fail(L, "event", e); }
    }

    static int PushSlot(IntPtr L, bool isStatic)
    {
        LuaState? s = LuaState.FromLua(L);
        if (s == null) return LuaArgs.Error(L, "event: unknown state");
        lua_createtable(L, 3, 0);
        lua_pushvalue(L, 1);
        lua_rawseti(L, -2, 1);
        lua_pushvalue(L, 2);
        lua_rawseti(L, -2, 2);
        lua_pushboolean(L, isStatic ? 1 : 0);
        lua_rawseti(L, -2, 3);
        lua_rawgeti(L, LUA_REGISTRYINDEX, s.EventSlotRef);
        lua_setmetatable(L, -2);
        return 1;
    }

    /// <summary>
    /// Assigning an event only accepts the slot that "obj.e = obj.e + f" produced (the add has
    /// already happened); anything else would silently drop handlers, so it is refused.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int EventSet(IntPtr L)
    {
        try { return CheckSlot(L); }
        catch (Exception e) { return LuaArgs.Fail(L, "event", e); }
    }

    static int CheckSlot(IntPtr L)
    {
        LuaState? s = LuaState.FromLua(L);
        if (s != null && lua_getmetatable(L, 3) != 0)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, s.EventSlotRef);
            bool isSlot = lua_rawequal(L, -1, -2) != 0;
            lua_pop(L, 2);
            if (isSlot) return 0;
        }
        string name = LuaStrings.ToStringOrNull(L, 2) ?? "event";
        return LuaArgs.Error(L, name + ": an event is changed with obj." + name + " = obj." + name + " + f (or - f), or obj:add_" + name + "(f)");
    }
}

using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static LuaHost.Native.LuaApi;
using static LuaHost.Modules.PbLuaValues;

namespace LuaHost.Modules;

/// <summary>
/// The "pb" module: protocol buffers for Lua scripts, with schemas loaded at run time from
/// serialised FileDescriptorSets. Every function is a managed callback and never raises: faults
/// come back as (nil, message), or (false, message) from load. See docs/formats.md for the API.
/// </summary>
public static unsafe partial class PbModule
{
    // The registry hangs off a userdata kept in the Lua registry, so every closure of the module,
    // in any coroutine of the state, finds the same one; its __gc frees it with the state.
    const string AnchorKey = "LuaHost.Modules.pb";

    /// <summary>Pushes the module table and returns 1. Opening it again in a state shares the schemas.</summary>
    public static int Open(IntPtr L)
    {
        lua_checkstack(L, 8);
        PushAnchor(L);
        int anchor = lua_gettop(L);
        lua_createtable(L, 0, 12);
        int module = lua_gettop(L);
        SetFunction(L, module, anchor, "load", &Load);
        SetFunction(L, module, anchor, "encode", &Encode);
        SetFunction(L, module, anchor, "decode", &Decode);
        SetFunction(L, module, anchor, "clear", &Clear);
        SetFunction(L, module, anchor, "enum", &Enum);
        SetFunction(L, module, anchor, "type", &Type);
        SetFunction(L, module, anchor, "types", &Types);
        SetFunction(L, module, anchor, "fields", &Fields);
        SetFunction(L, module, anchor, "field", &Field);
        lua_remove(L, anchor);
        return 1;
    }

    /// <summary><see cref="Open"/> as a C function, for package.preload and friends.</summary>
    public static delegate* unmanaged[Cdecl]<IntPtr, int> OpenFunction => &OpenNative;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int OpenNative(IntPtr L) => Open(L);

    static void SetFunction(IntPtr L, int module, int anchor, string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        lua_pushstring(L, name);
        lua_pushvalue(L, anchor);
        lua_pushcclosure(L, (IntPtr)fn, 1);
        lua_rawset(L, module);
    }

    static void PushAnchor(IntPtr L)
    {
        lua_pushstring(L, AnchorKey);
        lua_rawget(L, LUA_REGISTRYINDEX);
        if (lua_type(L, -1) == LUA_TUSERDATA) return;
        lua_pop(L, 1);

        var slot = (IntPtr*)lua_newuserdata(L, (nuint)sizeof(IntPtr));
        *slot = GCHandle.ToIntPtr(GCHandle.Alloc(new PbRegistry()));
        lua_createtable(L, 0, 1);
        lua_pushstring(L, "__gc");
        lua_pushcclosure(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&CollectAnchor, 0);
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        lua_pushstring(L, AnchorKey);
        lua_pushvalue(L, -2);
        lua_rawset(L, LUA_REGISTRYINDEX);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int CollectAnchor(IntPtr L)
    {
        var slot = (IntPtr*)lua_touserdata(L, 1);
        if (slot != null && *slot != IntPtr.Zero)
        {
            GCHandle.FromIntPtr(*slot).Free();
            *slot = IntPtr.Zero;
        }
        return 0;
    }

    static PbRegistry RegistryOf(IntPtr L)
    {
        var slot = (IntPtr*)lua_touserdata(L, lua_upvalueindex(1));
        if (slot == null || *slot == IntPtr.Zero) throw new PbException("the schema registry of this state is gone");
        return (PbRegistry)GCHandle.FromIntPtr(*slot).Target!;
    }

    /// <summary>pb.load(bytes) → true, or false and a message. Loading a type again replaces it.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Load(IntPtr L)
    {
        try
        {
            if (lua_type(L, 1) != LUA_TSTRING) return Failed(L, false, BadArgument(L, 1, "load", "string"));
            RegistryOf(L).Load(L, StringAt(L, 1));
            lua_pushboolean(L, 1);
            return 1;
        }
        catch (Exception e)
        {
            return Failed(L, false, "load: " + e.Message);
        }
    }

    /// <summary>pb.encode(type, table) → bytes, or nil and a message.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Encode(IntPtr L)
    {
        int top = lua_gettop(L);
        try
        {
            PbRegistry registry = RegistryOf(L);
            if (registry.FindAt(L, 1) is not PbMessageType type) return Failed(L, null, UnknownMessage(L, registry, "encode"));
            if (lua_type(L, 2) != LUA_TTABLE) return Failed(L, null, BadArgument(L, 2, "encode", "table"));
            PbEncoder.Encode(L, registry, type, 2);
            return 1;
        }
        catch (Exception e)
        {
            lua_settop(L, top);
            return Failed(L, null, "encode: " + e.Message);
        }
    }

    /// <summary>pb.decode(type, bytes [, table]) → table (the one given, filled in), or nil and a message.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Decode(IntPtr L)
    {
        int top = lua_gettop(L);
        try
        {
            PbRegistry registry = RegistryOf(L);
            if (registry.FindAt(L, 1) is not PbMessageType type) return Failed(L, null, UnknownMessage(L, registry, "decode"));
            if (lua_type(L, 2) != LUA_TSTRING) return Failed(L, null, BadArgument(L, 2, "decode", "string"));
            int into = lua_type(L, 3);
            if (into > LUA_TNIL && into != LUA_TTABLE) return Failed(L, null, BadArgument(L, 3, "decode", "table"));
            bool fresh = into != LUA_TTABLE;
            if (fresh) lua_createtable(L, 0, type.Fields.Length);
            else lua_pushvalue(L, 3);
            int table = lua_gettop(L);
            PbDecoder.Decode(L, registry, type, StringAt(L, 2), table, fresh);
            lua_settop(L, table);
            return 1;
        }
        catch (Exception e)
        {
            lua_settop(L, top);
            return Failed(L, null, "decode: " + e.Message);
        }
    }

    /// <summary>pb.clear() forgets every loaded schema.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Clear(IntPtr L)
    {
        try
        {
            RegistryOf(L).Clear(L);
            return 0;
        }
        catch (Exception e)
        {
            return Failed(L, null, "clear: " + e.Message);
        }
    }

    static string UnknownMessage(IntPtr L, PbRegistry registry, string function)
    {
        if (lua_type(L, 1) != LUA_TSTRING) return BadArgument(L, 1, function, "string");
        string name = System.Text.Encoding.UTF8.GetString(StringAt(L, 1));
        return registry.Find(name) is PbEnumType
            ? $"{function}: '{name}' is an enum, not a message"
            : $"{function}: unknown message type '{name}'";
    }

    static string BadArgument(IntPtr L, int arg, string function, string expected)
        => $"bad argument #{arg} to '{function}' ({expected} expected, got {TypeName(L, lua_type(L, arg))})";

    /// <summary>Returns the failure pair: nil (or false) and the message.</summary>
    static int Failed(IntPtr L, bool? first, string message)
    {
        lua_checkstack(L, 2);
        if (first is bool b) lua_pushboolean(L, b ? 1 : 0);
        else lua_pushnil(L);
        lua_pushstring(L, message);
        return 2;
    }
}

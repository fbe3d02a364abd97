using System.Collections.Concurrent;
using LuaHost.Native;
using LuaHost.Values;
using static LuaHost.Native.LuaApi;

namespace LuaHost.Binding;

/// <summary>
/// System.Type arguments (GetComponent(Type), AddComponent(Type)): scripts pass the class table
/// of a bound type (<c>go:AddComponent(Engine.Core.Transform)</c>), its Lua or C# name as a
/// string, or a Type object. Generated registrations tell this table which type each name is.
/// </summary>
public static class LuaTypeArgs
{
    static readonly ConcurrentDictionary<string, Type> s_byName = new();

    /// <summary>Called by generated registrations: the type bound under this Lua name.</summary>
    public static void Remember(string luaName, Type type)
    {
        s_byName[luaName] = type;
        if (type.FullName != null) s_byName.TryAdd(type.FullName, type);
    }

    public static bool IsType(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        return t == LUA_TTABLE || t == LUA_TSTRING || t == LUA_TNIL || LuaArgs.IsObject<Type>(L, idx, false);
    }

    /// <summary>The type a value names; nil reads as null; false for anything that names no known type.</summary>
    public static bool TryType(IntPtr L, int idx, out Type? type)
    {
        type = null;
        switch (lua_type(L, idx))
        {
            case LUA_TNIL or LUA_TNONE: return true;
            case LUA_TSTRING:
                string? name = LuaStrings.ToStringOrNull(L, idx);
                if (name == null) return false;
                type = s_byName.TryGetValue(name, out Type? t) ? t : Type.GetType(name, false);
                return type != null;
            case LUA_TTABLE:
                // A class table's metatable carries the Lua name it was registered under.
                if (lua_getmetatable(L, idx) == 0) return false;
                lua_rawgeti(L, -1, LuaShim.K_NAME);
                string? luaName = LuaStrings.ToStringOrNull(L, -1);
                lua_pop(L, 2);
                return luaName != null && s_byName.TryGetValue(luaName, out type);
            default:
                return LuaArgs.TryObject(L, idx, out type) && type != null;
        }
    }
}

/*
 * Works on a Lua table through the Lua stack. Push puts the table on the stack, and most members
 * note the height beneath it as top, so that resetting to top drops the table and whatever was
 * pushed after it. Get and Set call the functions held under State.GetTableRef and
 * State.SetTableRef through State.PCall, while the raw members, Length and Pairs use the Lua API
 * directly.
 */
using System.Collections;
using LuaHost.Values;
using static LuaHost.Native.LuaApi;

namespace LuaHost.References;

/// <summary>
/// A Lua table held from .NET. Get and Set honour metamethods (run protected: a raising
/// metamethod becomes a <see cref="LuaScriptException"/>); RawGet and RawSet do not.
/// </summary>
public sealed class LuaTable : LuaRef, IEnumerable<KeyValuePair<object, object?>>
{
    internal LuaTable(LuaState state, IntPtr L, int idx) : base(state, L, idx) { }

    protected override string Kind => "table";

    public object? this[object key]
    {
        get => Get(key);
        set => Set(key, value);
    }

    public object? Get(object key)
    {
        IntPtr L = Push();
        int top = lua_gettop(L) - 1;
        lua_rawgeti(L, LUA_REGISTRYINDEX, State.GetTableRef);
        // Moves the function beneath the table, since a call expects the function first and its
        // arguments above it: function, table, key.
        lua_insert(L, -2);
        LuaValue.PushObject(State, L, key);
        if (State.PCall(L, 2, 1) != LUA_OK) throw State.PopError(L, top);
        object? v = LuaValue.ToObject(State, L, -1);
        lua_settop(L, top);
        return v;
    }

    public T? Get<T>(string key)
    {
        IntPtr L = Push();
        int top = lua_gettop(L) - 1;
        lua_rawgeti(L, LUA_REGISTRYINDEX, State.GetTableRef);
        lua_insert(L, -2);
        LuaStrings.Push(L, key);
        if (State.PCall(L, 2, 1) != LUA_OK) throw State.PopError(L, top);
        LuaValue.TryGet(State, L, -1, out T? v);
        lua_settop(L, top);
        return v;
    }

    public void Set(object key, object? value)
    {
        IntPtr L = Push();
        int top = lua_gettop(L) - 1;
        if (!PushKey(L, key)) { lua_settop(L, top); throw new LuaException("A table key cannot be nil or NaN"); }
        lua_rawgeti(L, LUA_REGISTRYINDEX, State.SetTableRef);
        // With top = 5 the table is at 6, the key at 7 and the function at 8; inserting at 6 gives
        // function, table, key, and the value then lands at 9 as the third argument.
        lua_insert(L, top + 1);
        LuaValue.PushObject(State, L, value);
        if (State.PCall(L, 3, 0) != LUA_OK) throw State.PopError(L, top);
        lua_settop(L, top);
    }

    public object? RawGet(object key)
    {
        IntPtr L = Push();
        int top = lua_gettop(L) - 1;
        // Lua cannot store anything under nil or NaN, so a refused key reads as absent.
        if (!PushKey(L, key)) { lua_settop(L, top); return null; }
        lua_rawget(L, -2);
        object? v = LuaValue.ToObject(State, L, -1);
        lua_settop(L, top);
        return v;
    }

    public void RawSet(object key, object? value)
    {
        IntPtr L = Push();
        int top = lua_gettop(L) - 1;
        // lua_rawset runs outside a protected call here, so a key that Lua would reject with an
        // error has to be stopped first.
        if (!PushKey(L, key)) { lua_settop(L, top); throw new LuaException("A table key cannot be nil or NaN"); }
        LuaValue.PushObject(State, L, value);
        lua_rawset(L, -3);
        lua_settop(L, top);
    }

    /// <summary>
    /// On false the stack may or may not hold a pushed nil, so callers reset it to their own top.
    /// </summary>
    bool PushKey(IntPtr L, object? key)
    {
        if (key is null || key is double d && double.IsNaN(d)) return false;
        LuaValue.PushObject(State, L, key);
        return lua_type(L, -1) != LUA_TNIL;
    }

    /// <summary>The length operator (#t) without metamethods.</summary>
    public int Length
    {
        get
        {
            IntPtr L = Push();
            int n = (int)lua_objlen(L, -1);
            lua_pop(L, 1);
            return n;
        }
    }

    /// <summary>A snapshot of the pairs, taken with lua_next.</summary>
    public List<KeyValuePair<object, object?>> Pairs()
    {
        IntPtr L = Push();
        int t = lua_gettop(L);
        var list = new List<KeyValuePair<object, object?>>();
        lua_pushnil(L);
        while (lua_next(L, t) != 0)
        {
            object? k = LuaValue.ToObject(State, L, -2);
            if (k != null) list.Add(new(k, LuaValue.ToObject(State, L, -1)));
            // Pops only the value: lua_next needs the current key on top to find the following
            // pair.
            lua_pop(L, 1);
        }
        lua_settop(L, t - 1);
        return list;
    }

    /// <summary>
    /// Iterates over the finished list, so the loop body may change the table and no Lua stack slot
    /// stays in use between steps.
    /// </summary>
    public IEnumerator<KeyValuePair<object, object?>> GetEnumerator() => Pairs().GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

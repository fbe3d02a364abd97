/*
 * Copies collections over the Lua stack in both directions. The generic methods handle element
 * types known at compile time through LuaValue.Push and TryGet, the IList and IDictionary
 * overloads push boxed items through PushObject, and TryConvertTable builds a collection of a
 * run-time type with ArgConverter.Convert. The push methods leave one new value on the stack. The
 * readers pop what they pushed, on failure too, and hand out a collection only when every element
 * they visited converted.
 */
using System.Collections;
using static LuaHost.Native.LuaApi;

namespace LuaHost.Values;

/// <summary>
/// Arrays, lists and dictionaries cross as copies: a C# collection becomes a new Lua table
/// (1-based sequence, or key/value pairs) and a Lua table becomes a new array, list or
/// dictionary when a member takes one. Changes on one side are not seen by the other.
/// </summary>
public static class LuaCollections
{
    /// <summary>
    /// Room for the new table and the key and value above it; a nested collection pushed by these
    /// methods reserves its own.
    /// </summary>
    const int StackNeed = 8;

    public static void PushList<T>(LuaState s, IntPtr L, IReadOnlyList<T>? items)
    {
        // null becomes nil, while an empty list becomes an empty table.
        if (items is null) { lua_pushnil(L); return; }
        lua_checkstack(L, StackNeed);
        lua_createtable(L, items.Count, 0);
        for (int i = 0; i < items.Count; i++)
        {
            LuaValue.Push(s, L, items[i]);
            lua_rawseti(L, -2, i + 1);
        }
    }

    public static void PushDictionary<TKey, TValue>(LuaState s, IntPtr L, IReadOnlyDictionary<TKey, TValue>? items)
    {
        if (items is null) { lua_pushnil(L); return; }
        lua_checkstack(L, StackNeed);
        lua_createtable(L, 0, items.Count);
        foreach (var pair in items)
        {
            LuaValue.Push(s, L, pair.Key);
            // Popping the refused key leaves the table on top, as the next round expects.
            if (!KeyOnTopIsValid(L)) { lua_pop(L, 1); continue; }
            LuaValue.Push(s, L, pair.Value);
            lua_rawset(L, -3);
        }
    }

    internal static void PushList(LuaState s, IntPtr L, IList items)
    {
        lua_checkstack(L, StackNeed);
        lua_createtable(L, items.Count, 0);
        for (int i = 0; i < items.Count; i++)
        {
            LuaValue.PushObject(s, L, items[i]);
            lua_rawseti(L, -2, i + 1);
        }
    }

    internal static void PushDictionary(LuaState s, IntPtr L, IDictionary items)
    {
        lua_checkstack(L, StackNeed);
        lua_createtable(L, 0, items.Count);
        // The non-generic enumerator of IDictionary yields DictionaryEntry, even on a generic
        // dictionary.
        foreach (DictionaryEntry pair in items)
        {
            LuaValue.PushObject(s, L, pair.Key);
            if (!KeyOnTopIsValid(L)) { lua_pop(L, 1); continue; }
            LuaValue.PushObject(s, L, pair.Value);
            lua_rawset(L, -3);
        }
    }

    /// <summary>nil and NaN keys would make lua_rawset raise (possibly inside a callback): such entries are skipped.</summary>
    static bool KeyOnTopIsValid(IntPtr L)
    {
        int t = lua_type(L, -1);
        return t != LUA_TNIL && (t != LUA_TNUMBER || !double.IsNaN(lua_tonumber(L, -1)));
    }

    /// <summary>The sequence part (1..#t) of the table at idx; false when it is no table or an element has the wrong type.</summary>
    public static bool TryGetArray<T>(LuaState s, IntPtr L, int idx, out T[]? array)
    {
        array = null;
        // nil is accepted as a null array, so a caller must expect true together with null; a
        // missing value is refused by the next test.
        if (lua_type(L, idx) == LUA_TNIL) return true;
        if (lua_type(L, idx) != LUA_TTABLE) return false;
        // The loop pushes elements, after which a relative index such as -1 would name the element
        // and not the table.
        idx = LuaValue.AbsIndex(L, idx);
        int n = (int)lua_objlen(L, idx);
        var result = new T[n];
        for (int i = 0; i < n; i++)
        {
            lua_rawgeti(L, idx, i + 1);
            bool ok = LuaValue.TryGet(s, L, -1, out result[i]);
            lua_pop(L, 1);
            if (!ok) return false;
        }
        array = result;
        return true;
    }

    public static bool TryGetList<T>(LuaState s, IntPtr L, int idx, out List<T>? list)
    {
        list = null;
        if (!TryGetArray(s, L, idx, out T[]? array)) return false;
        if (array != null) list = new List<T>(array);
        return true;
    }

    public static bool TryGetDictionary<TKey, TValue>(LuaState s, IntPtr L, int idx, out Dictionary<TKey, TValue>? dict)
        where TKey : notnull
    {
        dict = null;
        if (lua_type(L, idx) == LUA_TNIL) return true;
        if (lua_type(L, idx) != LUA_TTABLE) return false;
        idx = LuaValue.AbsIndex(L, idx);
        var result = new Dictionary<TKey, TValue>();
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            // The single & runs both reads, so key and value are assigned whatever the first one
            // gives.
            bool ok = LuaValue.TryGet(s, L, -2, out TKey key) & LuaValue.TryGet(s, L, -1, out TValue value);
            // The key stays on the stack because lua_next continues from it; on failure it is
            // popped too, which restores the height.
            lua_pop(L, 1);
            if (!ok || key is null) { lua_pop(L, 1); return false; }
            result[key] = value;
        }
        dict = result;
        return true;
    }

    /// <summary>The dynamic path (reflection module, untyped reads): T[], List&lt;T&gt; or Dictionary&lt;K,V&gt; by reflection.</summary>
    internal static bool TryConvertTable(LuaState s, IntPtr L, int idx, Type type, out object? value)
    {
        // The value at idx must be a table: ArgConverter checks that before calling, and no test
        // is made here.
        value = null;
        Type? element = type.IsArray ? type.GetElementType()
            : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;
        idx = LuaValue.AbsIndex(L, idx);
        if (element != null)
        {
            int n = (int)lua_objlen(L, idx);
            var array = Array.CreateInstance(element, n);
            for (int i = 0; i < n; i++)
            {
                lua_rawgeti(L, idx, i + 1);
                object? item = Reflection.ArgConverter.Convert(s, L, -1, element, out bool ok);
                lua_pop(L, 1);
                if (!ok) return false;
                array.SetValue(item, i);
            }
            // array is typed as Array, so it is passed as one constructor argument rather than
            // spread; the new list copies its elements.
            value = type.IsArray ? array : Activator.CreateInstance(type, array);
            return true;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            Type[] kv = type.GetGenericArguments();
            var dict = (IDictionary)Activator.CreateInstance(type)!;
            lua_pushnil(L);
            while (lua_next(L, idx) != 0)
            {
                // A number key read as a string must stay a number in its slot, or lua_next could
                // not continue from it; LuaStrings formats it without changing the slot.
                object? k = Reflection.ArgConverter.Convert(s, L, -2, kv[0], out bool okK);
                object? v = Reflection.ArgConverter.Convert(s, L, -1, kv[1], out bool okV);
                lua_pop(L, 1);
                if (!okK || !okV || k is null) { lua_pop(L, 1); return false; }
                // With string keys, 1 and "1" both become "1"; the indexer keeps the one visited
                // last, where Add would throw.
                dict[k] = v;
            }
            value = dict;
            return true;
        }
        return false;
    }
}

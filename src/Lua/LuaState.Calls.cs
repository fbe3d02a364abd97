using System.Text;
using LuaHost.Values;
using LuaHost.References;
using static LuaHost.Native.LuaApi;

namespace LuaHost;

// Calling global functions by dotted name ("a.b.c" through nested tables). A missing name is
// logged and gives null / false; a script error throws LuaScriptException. The typed forms
// allocate nothing for numbers, booleans, strings already interned and objects already pushed.
public sealed partial class LuaState
{
    /// <summary>Calls a global function with any arguments and returns all its results; null when the name is missing.</summary>
    public object?[]? Invoke(string name, params object?[] args)
    {
        IntPtr L = Enter();
        int top = lua_gettop(L);
        if (!PushFunction(L, name)) return null;
        if (lua_checkstack(L, args.Length + 2) == 0) { lua_settop(L, top); throw new LuaException("Lua stack overflow calling " + name); }
        foreach (object? a in args) LuaValue.PushObject(this, L, a);
        return CallAndCollect(L, top, args.Length);
    }

    public bool Call(string name)
    {
        IntPtr L = Enter();
        int top = lua_gettop(L);
        if (!PushFunction(L, name)) return false;
        return Finish(L, top, 0);
    }

    public bool Call<T1>(string name, T1 a1)
    {
        IntPtr L = Enter();
        int top = lua_gettop(L);
        if (!PushFunction(L, name)) return false;
        LuaValue.Push(this, L, a1);
        return Finish(L, top, 1);
    }

    public bool Call<T1, T2>(string name, T1 a1, T2 a2)
    {
        IntPtr L = Enter();
        int top = lua_gettop(L);
        if (!PushFunction(L, name)) return false;
        LuaValue.Push(this, L, a1);
        LuaValue.Push(this, L, a2);
        return Finish(L, top, 2);
    }

    public bool Call<T1, T2, T3>(string name, T1 a1, T2 a2, T3 a3)
    {
        IntPtr L = Enter();
        int top = lua_gettop(L);
        if (!PushFunction(L, name)) return false;
        LuaValue.Push(this, L, a1);
        LuaValue.Push(this, L, a2);
        LuaValue.Push(this, L, a3);
        return Finish(L, top, 3);
    }

    public TR? Invoke<TR>(string name)
    {
        IntPtr L = Enter();
        int top = lua_gettop(L);
        if (!PushFunction(L, name)) return default;
        return Finish<TR>(L, top, 0);
    }

    public TR? Invoke<T1, TR>(string name, T1 a1)
    {
        IntPtr L = Enter();
        int top = lua_gettop(L);
        if (!PushFunction(L, name)) return default;
        LuaValue.Push(this, L, a1);
        return Finish<TR>(L, top, 1);
    }

    public TR? Invoke<T1, T2, TR>(string name, T1 a1, T2 a2)
    {
        IntPtr L = Enter();
        int top = lua_gettop(L);
        if (!PushFunction(L, name)) return default;
        LuaValue.Push(this, L, a1);
        LuaValue.Push(this, L, a2);
        return Finish<TR>(L, top, 2);
    }

    public TR? Invoke<T1, T2, T3, TR>(string name, T1 a1, T2 a2, T3 a3)
    {
        IntPtr L = Enter();
        int top = lua_gettop(L);
        if (!PushFunction(L, name)) return default;
        LuaValue.Push(this, L, a1);
        LuaValue.Push(this, L, a2);
        LuaValue.Push(this, L, a3);
        return Finish<TR>(L, top, 3);
    }

    bool Finish(IntPtr L, int top, int nargs)
    {
        if (PCall(L, nargs, 0) != LUA_OK) throw PopError(L, top);
        lua_settop(L, top);
        return true;
    }

    TR? Finish<TR>(IntPtr L, int top, int nargs)
    {
        if (PCall(L, nargs, 1) != LUA_OK) throw PopError(L, top);
        LuaValue.TryGet(this, L, -1, out TR? result);
        lua_settop(L, top);
        return result;
    }

    /// <summary>A global value by dotted name, as a reference or plain value; null when missing.</summary>
    public object? GetGlobal(string name)
    {
        IntPtr L = Enter();
        int top = lua_gettop(L);
        if (!PushPath(L, name)) return null;
        object? v = LuaValue.ToObject(this, L, -1);
        lua_settop(L, top);
        return v;
    }

    /// <summary>Sets a global (a plain name; dots are part of the name here). Runs protected, so a
    /// __newindex on _G that raises becomes a <see cref="LuaScriptException"/>.</summary>
    public void SetGlobal(string name, object? value)
    {
        IntPtr L = Enter();
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, SetTableRef);
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        LuaStrings.Push(L, name);
        LuaValue.PushObject(this, L, value);
        if (PCall(L, 3, 0) != LUA_OK) throw PopError(L, top);
        lua_settop(L, top);
    }

    /// <summary>The globals table as a reference.</summary>
    public LuaTable Globals
    {
        get
        {
            IntPtr L = Enter();
            lua_pushvalue(L, LUA_GLOBALSINDEX);
            var t = new LuaTable(this, L, -1);
            lua_pop(L, 1);
            return t;
        }
    }

    bool PushFunction(IntPtr L, string name)
    {
        if (!PushPath(L, name))
        {
            LogError("no function named " + name);
            return false;
        }
        if (lua_type(L, -1) != LUA_TFUNCTION && !HasCallMeta(L))
        {
            LogError(name + " is a " + LuaValue.TypeName(L, -1) + ", not a function");
            lua_pop(L, 1);
            return false;
        }
        return true;
    }

    static bool HasCallMeta(IntPtr L)
    {
        if (lua_getmetatable(L, -1) == 0) return false;
        LuaStrings.Push(L, "__call");
        lua_rawget(L, -2);
        bool callable = lua_type(L, -1) == LUA_TFUNCTION;
        lua_pop(L, 2);
        return callable;
    }

    // Interned key strings of the dotted names the host calls by, so a call by name pushes its
    // keys with a registry read instead of encoding and interning them each time.
    readonly Dictionary<string, int[]> _pathKeys = new();
    const int MaxCachedPaths = 512;

    int[] KeysOf(IntPtr L, string path)
    {
        if (_pathKeys.TryGetValue(path, out int[]? keys)) return keys;
        if (_pathKeys.Count >= MaxCachedPaths)
        {
            foreach (int[] old in _pathKeys.Values)
                foreach (int r in old) luaL_unref(L, LUA_REGISTRYINDEX, r);
            _pathKeys.Clear();
        }
        string[] parts = path.Split('.');
        keys = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            LuaStrings.Push(L, parts[i]);
            keys[i] = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        _pathKeys[path] = keys;
        return keys;
    }

    /// <summary>Pushes the value at a dotted path by raw lookups (no metamethod runs, nothing can raise); false and nothing pushed when missing.</summary>
    internal bool PushPath(IntPtr L, string path)
    {
        int[] keys = KeysOf(L, path);
        lua_rawgeti(L, LUA_REGISTRYINDEX, keys[0]);
        lua_rawget(L, LUA_GLOBALSINDEX);
        for (int i = 1; i < keys.Length; i++)
        {
            if (lua_type(L, -1) != LUA_TTABLE) { lua_pop(L, 1); return false; }
            lua_rawgeti(L, LUA_REGISTRYINDEX, keys[i]);
            lua_rawget(L, -2);
            lua_remove(L, -2);
        }
        if (lua_type(L, -1) == LUA_TNIL) { lua_pop(L, 1); return false; }
        return true;
    }
}

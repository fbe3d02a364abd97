using System.Text;
using LuaHost.Values;
using LuaHost.References;
using static LuaHost.Native.LuaApi;

namespace LuaHost;

// Running chunks and files, require, and the protected-call core every entry goes through.
public sealed partial class LuaState
{
    /// <summary>Runs a chunk of source; returns its results. Script and syntax errors throw <see cref="LuaScriptException"/>.</summary>
    public object?[] DoString(string code, string chunkName = "=chunk")
        => DoBuffer(Encoding.UTF8.GetBytes(code), chunkName);

    /// <summary>Runs source or LuaJIT bytecode given as bytes; embedded zeros are kept.</summary>
    public object?[] DoBuffer(ReadOnlySpan<byte> bytes, string chunkName)
    {
        IntPtr L = Enter();
        int top = lua_gettop(L);
        if (luaL_loadbuffer(L, bytes, chunkName) != LUA_OK) throw PopError(L, top);
        return CallAndCollect(L, top, 0);
    }

    /// <summary>Runs a file; a missing file throws <see cref="LuaScriptException"/> like a syntax error.</summary>
    public object?[] DoFile(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LuaScriptException("cannot open " + path + ": " + e.Message, "");
        }
        return DoBuffer(bytes, "@" + path);
    }

    /// <summary>require(name) and its table; null (logged) when the module returned no table.</summary>
    public LuaTable? Require(string moduleName)
    {
        IntPtr L = Enter();
        int top = lua_gettop(L);
        // Raw lookup: a strict-mode metatable on _G must not raise outside a protected call.
        if (!PushPath(L, "require")) throw new LuaException("require is missing from the globals");
        LuaStrings.Push(L, moduleName);
        int status = PCall(L, 1, 1);
        if (status != LUA_OK) throw PopError(L, top);
        LuaTable? t = lua_type(L, -1) == LUA_TTABLE ? new LuaTable(this, L, -1) : null;
        lua_settop(L, top);
        if (t == null) LogError("require \"" + moduleName + "\" returned no table");
        return t;
    }

    /// <summary>
    /// lua_pcall with the traceback handler. Stack: function, args on top. For a call from the
    /// host with no Lua running, the handler sits for good at the main thread's slot 1, so the call
    /// costs no extra pushes; inside a running call (stack indices are then relative to the
    /// current C frame) it is put under the function. Counts as a running call, so the state
    /// cannot be closed underneath it.
    /// </summary>
    internal int PCall(IntPtr L, int nargs, int nresults)
    {
        int status;
        if (_depth++ == 0 && L == _L)
        {
            status = lua_pcall(L, nargs, nresults, TracebackSlot);
        }
        else
        {
            int fn = lua_gettop(L) - nargs;
            lua_rawgeti(L, LUA_REGISTRYINDEX, TracebackRef);
            lua_insert(L, fn);
            status = lua_pcall(L, nargs, nresults, fn);
            lua_remove(L, fn);
        }
        _depth--;
        return status;
    }

    object?[] CallAndCollect(IntPtr L, int top, int nargs)
    {
        int status = PCall(L, nargs, LUA_MULTRET);
        if (status != LUA_OK) throw PopError(L, top);
        int n = lua_gettop(L) - top;
        if (n == 0) return Array.Empty<object?>();
        var results = new object?[n];
        for (int i = 0; i < n; i++) results[i] = LuaValue.ToObject(this, L, top + 1 + i);
        lua_settop(L, top);
        return results;
    }

    /// <summary>Turns the error on top of the stack into an exception and restores the stack to <paramref name="top"/>.</summary>
    internal LuaScriptException PopError(IntPtr L, int top)
    {
        string text = LuaStrings.ToStringOrNull(L, -1) ?? "(error object is a " + LuaValue.TypeName(L, -1) + " value)";
        lua_settop(L, top);
        return LuaScriptException.FromHandlerText(text);
    }
}

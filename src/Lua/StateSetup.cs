/*
 * Prepares a fresh Lua state for scripts. Run stores the host table in the registry, passes it to
 * the support scripts, keeps the references they return on the LuaState, then opens modules and
 * applies the binding callbacks. A failure in int64 or a support script throws out of Run, while a
 * native module or a binding that fails is logged and setup goes on. The helpers hand values to
 * one another on the Lua stack: SetLoaded consumes the top value, and RunScript leaves its results
 * there for luaL_ref or the next step.
 */
using System.Reflection;
using LuaHost.Binding;
using LuaHost.Loading;
using LuaHost.Values;
using LuaHost.Modules;
using LuaHost.Native;
using static LuaHost.Native.LuaApi;

namespace LuaHost;

/// <summary>
/// What every new state gets, in order: the JIT probe, int64, the support scripts (host helpers, value types,
/// events, coroutine waits, the per-frame beats), System.Object as the fallback class, the
/// reflection module, the native modules, the require searcher and the registered bindings.
/// </summary>
internal static class StateSetup
{
    public static void Run(LuaState s, IntPtr L, LuaStateOptions options)
    {
        HostModule.Push(L);
        int host = luaL_ref(L, LUA_REGISTRYINDEX);
        RunScript(s, L, "jit.lua", host, 0);

        int top = lua_gettop(L);
        lua_pushcclosure(L, LuaShim.OpenInt64, 0);
        if (s.PCall(L, 0, 1) != LUA_OK) throw s.PopError(L, top);
        SetLoaded(L, "int64", global: true);

        RunScript(s, L, "host.lua", host, 2);
        // luaL_ref pops the top value, so the second result of host.lua goes to CallNewRef and the
        // first to EventSlotRef; the order of these two lines matters.
        s.Types.CallNewRef = luaL_ref(L, LUA_REGISTRYINDEX);
        s.EventSlotRef = luaL_ref(L, LUA_REGISTRYINDEX);

        // LuaMath builds and recognises its tables by these references, so they must be set before
        // such a value crosses.
        s.Vector2Ref = RunScriptRef(s, L, "Vector2.lua", host);
        s.Vector3Ref = RunScriptRef(s, L, "Vector3.lua", host);
        s.Vector4Ref = RunScriptRef(s, L, "Vector4.lua", host);
        s.QuaternionRef = RunScriptRef(s, L, "Quaternion.lua", host);
        s.ColorRef = RunScriptRef(s, L, "Color.lua", host);
        s.RectRef = RunScriptRef(s, L, "Rect.lua", host);
        RunScript(s, L, "events.lua", host, 0);
        RunScript(s, L, "coroutine.lua", host, 1);
        int tick = luaL_ref(L, LUA_REGISTRYINDEX);
        // beats.lua gets the host table first and this value second; its three results stay on the
        // stack for Beats.Attach.
        lua_rawgeti(L, LUA_REGISTRYINDEX, tick);
        RunScript(s, L, "beats.lua", host, 3, extraArgs: 1);
        s.Beats.Attach(L);
        luaL_unref(L, LUA_REGISTRYINDEX, tick);

        s.Types.RegisterObjectType();
        ReflectionModule.Open(s, L);
        SetLoaded(L, "reflection", global: true);

        if (options.OpenNativeModules) OpenNativeModules(s, L);
        RequireSearcher.Install(L);

        foreach (var register in LuaBindings.Registered) Apply(s, register);
        foreach (var register in options.Bindings) Apply(s, register);
        // Drops what setup left above TracebackSlot, so the state begins at that fixed height.
        lua_settop(L, LuaState.TracebackSlot);
    }

    static void Apply(LuaState s, Action<LuaTypeRegistry> register)
    {
        try { register(s.Types); }
        catch (Exception e) { LuaState.LogError("a binding failed to register: " + e); }
    }

    // Each module that opened is also kept in package.preload, so require finds it again after a
    // script clears package.loaded; require searches nowhere else for native code.
    static unsafe void OpenNativeModules(LuaState s, IntPtr L)
    {
        // Open is called straight from C# now; preload needs OpenFunction, the unmanaged pointer
        // that Lua itself can call later.
        if (OpenManaged(s, L, "pb", PbModule.Open)) SetPreload(L, "pb", PbModule.OpenFunction);
        OpenNative(s, L, NativeModules.Lpeg);
        if (OpenManaged(s, L, "pack", PackModule.Open)) SetPreload(L, "pack", PackModule.OpenFunction);
        OpenNative(s, L, NativeModules.Zlib);
        if (OpenOpener(s, L, "bit", NativeModules.BitOpener)) SetPreload(L, "bit", NativeModules.BitOpener);
        OpenNative(s, L, NativeModules.SocketCore);
        OpenNative(s, L, NativeModules.Cjson);
        OpenNative(s, L, NativeModules.CjsonSafe);
    }

    static void OpenNative(LuaState s, IntPtr L, NativeModules.Module m)
    {
        IntPtr fn = NativeModules.Resolve(m, out string? error);
        if (fn == IntPtr.Zero) { LuaState.LogError(error!); return; }
        // Preload is set after a successful open, so require is not handed an opener that has just
        // failed.
        if (OpenOpener(s, L, m.Name, fn)) SetPreload(L, m.Name, fn);
    }

    static bool OpenOpener(LuaState s, IntPtr L, string name, IntPtr opener)
    {
        int top = lua_gettop(L);
        lua_pushcclosure(L, opener, 0);
        // The module name is the opener's one argument, as when require calls it.
        LuaStrings.Push(L, name);
        if (s.PCall(L, 1, 1) != LUA_OK)
        {
            LuaState.LogError("opening the module " + name + " failed: " + s.PopError(L, top).LuaMessage);
            return false;
        }
        SetLoaded(L, name);
        lua_settop(L, top);
        return true;
    }

    static bool OpenManaged(LuaState s, IntPtr L, string name, Func<IntPtr, int> open)
    {
        int top = lua_gettop(L);
        bool opened = false;
        try
        {
            // Lua guarantees 20 free slots to a C function it calls; open is called directly here,
            // so the room is asked for by hand.
            lua_checkstack(L, 20);
            int n = open(L);
            if (n < 1 || lua_gettop(L) <= top) throw new LuaException("the opener returned no table");
            // SetLoaded takes the top value, so anything above the first slot over the old top is
            // cut off.
            lua_settop(L, top + 1);
            SetLoaded(L, name);
            opened = true;
        }
        catch (Exception e)
        {
            LuaState.LogError("opening the module " + name + " failed: " + e.Message);
        }
        lua_settop(L, top);
        return opened;
    }

    static unsafe void SetPreload(IntPtr L, string name, delegate* unmanaged[Cdecl]<IntPtr, int> opener)
        => SetPreload(L, name, (IntPtr)opener);

    static void SetPreload(IntPtr L, string name, IntPtr opener)
    {
        lua_getglobal(L, "package");
        lua_getfield(L, -1, "preload");
        lua_pushcclosure(L, opener, 0);
        lua_setfield(L, -2, name);
        lua_pop(L, 2);
    }

    /// <summary>package.loaded[name] = the value on top (popped); also a global when asked.</summary>
    static void SetLoaded(IntPtr L, string name, bool global = false)
    {
        if (global)
        {
            // lua_setglobal pops its value, so a copy is spent on the global.
            lua_pushvalue(L, -1);
            lua_setglobal(L, name);
        }
        lua_getglobal(L, "package");
        lua_getfield(L, -1, "loaded");
        // With package and loaded pushed, the value has moved to -3; the final pop removes it
        // along with them.
        lua_pushvalue(L, -3);
        lua_setfield(L, -2, name);
        lua_pop(L, 3);
    }

    static int RunScriptRef(LuaState s, IntPtr L, string file, int host)
    {
        RunScript(s, L, file, host, 1);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Runs an embedded support script with the host table (and extraArgs values from the stack); leaves its results.</summary>
    static void RunScript(LuaState s, IntPtr L, string file, int host, int results, int extraArgs = 0)
    {
        byte[] code = ReadResource(file);
        // top is the height below the extra arguments. With height 5 and one extra argument, top
        // is 4: the chunk is moved to slot 5, the host table to 6, and the extra argument ends at
        // 7, the order PCall needs.
        int top = lua_gettop(L) - extraArgs;
        if (luaL_loadbuffer(L, code, "@LuaHost/" + file) != LUA_OK) throw s.PopError(L, top);
        lua_insert(L, top + 1);
        lua_rawgeti(L, LUA_REGISTRYINDEX, host);
        lua_insert(L, top + 2);
        if (s.PCall(L, 1 + extraArgs, results) != LUA_OK) throw s.PopError(L, top);
    }

    static byte[] ReadResource(string file)
    {
        using Stream? stream = typeof(StateSetup).Assembly.GetManifestResourceStream("LuaHost.Scripts." + file);
        if (stream == null) throw new LuaException("support script " + file + " is not embedded in " + typeof(StateSetup).Assembly.GetName().Name);
        using var ms = new MemoryStream();
        stream.CopyTo(ms);
        return ms.ToArray();
    }
}

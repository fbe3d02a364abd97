/*
 * Declares the native Lua functions, the constants they use and a few managed wrappers around
 * them. The static constructor has the library loaded before the first function is used. Calls
 * work on the stack of the state passed as L, where positive indices count from the bottom,
 * negative ones from the top, and pseudo-indices name places off the stack. The wrappers stand in
 * for what Lua's C headers define as macros, or encode managed strings as UTF-8 and pass them to
 * the pointer overloads.
 */
using System.Runtime.InteropServices;

namespace LuaHost.Native;

/// <summary>
/// The Lua 5.1 C API as LuaJIT exports it. Raw and unchecked: callers keep the stack balanced
/// and never let a Lua error (a longjmp) cross a managed frame; see <see cref="LuaLibrary"/>
/// for how the library is found and opened.
/// </summary>
/// <remarks>
/// Entry points marked SuppressGCTransition neither allocate nor run Lua code (so no __gc can
/// call back into .NET while the runtime thinks it is still in managed code); that makes the
/// reads and pushes of the bound-call path nearly free.
/// </remarks>
[System.Security.SuppressUnmanagedCodeSecurity]
public static unsafe partial class LuaApi
{
    /// <summary>
    /// Must be a constant because the DllImport attributes below take it.
    /// </summary>
    public const string Lib = "luajit-5.1";

    // Pseudo-indices of Lua 5.1.
    public const int LUA_REGISTRYINDEX = -10000;
    /// <summary>
    /// Pseudo-indices lie far below any real stack index, so they cannot collide with one. This one
    /// names the environment of the running C function.
    /// </summary>
    public const int LUA_ENVIRONINDEX = -10001;
    public const int LUA_GLOBALSINDEX = -10002;
    /// <summary>
    /// Upvalues count from 1, so the first is at -10003, just below the globals index.
    /// </summary>
    public static int lua_upvalueindex(int i) => LUA_GLOBALSINDEX - i;

    /// <summary>
    /// Passed as nresults to keep all results; the caller then has to compare lua_gettop before and
    /// after to learn how many came back.
    /// </summary>
    public const int LUA_MULTRET = -1;

    // Thread status / error codes.
    public const int LUA_OK = 0;
    /// <summary>
    /// Not a failure: lua_resume and lua_status give it for a coroutine that is suspended and can
    /// be resumed.
    /// </summary>
    public const int LUA_YIELD = 1;
    public const int LUA_ERRRUN = 2;
    public const int LUA_ERRSYNTAX = 3;
    /// <summary>
    /// Lua does not run the message handler for memory errors, so no traceback is added to them.
    /// </summary>
    public const int LUA_ERRMEM = 4;
    /// <summary>
    /// The message handler itself failed while handling another error.
    /// </summary>
    public const int LUA_ERRERR = 5;

    // Value types.
    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    // Garbage-collector options.
    public const int LUA_GCSTOP = 0;
    public const int LUA_GCRESTART = 1;
    public const int LUA_GCCOLLECT = 2;
    public const int LUA_GCCOUNT = 3;
    /// <summary>
    /// LUA_GCCOUNT gives whole kilobytes and this the remaining bytes: 100 and 512 together mean
    /// 100 * 1024 + 512 = 102912 bytes.
    /// </summary>
    public const int LUA_GCCOUNTB = 4;
    public const int LUA_GCSTEP = 5;

    /// <summary>
    /// Never returned by luaL_ref, so it can mark a reference that was not taken; luaL_unref
    /// ignores it.
    /// </summary>
    public const int LUA_NOREF = -2;
    /// <summary>
    /// What luaL_ref returns for nil, without using a slot in the table.
    /// </summary>
    public const int LUA_REFNIL = -1;

    /// <summary>
    /// An explicit static constructor runs before the first static member is used, so the library
    /// is ready before an import is resolved. Reading a constant does not trigger it.
    /// </summary>
    static LuaApi() => LuaLibrary.EnsureLoaded();

    // State.
    [DllImport(Lib)] public static extern IntPtr luaL_newstate();
    [DllImport(Lib)] public static extern void lua_close(IntPtr L);
    /// <summary>
    /// Pushes the thread onto L as well as returning it. It must stay referenced from Lua, or the
    /// collector frees it and the pointer dangles.
    /// </summary>
    [DllImport(Lib)] public static extern IntPtr lua_newthread(IntPtr L);
    [DllImport(Lib)] public static extern IntPtr lua_atpanic(IntPtr L, IntPtr panicf);
    [DllImport(Lib)] public static extern void luaL_openlibs(IntPtr L);

    // Stack.
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_gettop(IntPtr L);
    /// <summary>
    /// Raising the top fills the new slots with nil; lowering it drops values.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_settop(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_remove(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_insert(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_replace(IntPtr L, int idx);
    /// <summary>
    /// Returns 0 when the stack cannot grow. A C function is only promised 20 free slots, so larger
    /// pushes have to ask first.
    /// </summary>
    [DllImport(Lib)] public static extern int lua_checkstack(IntPtr L, int sz);
    /// <summary>
    /// Both threads must belong to the same Lua state; the values are popped from the first.
    /// </summary>
    [DllImport(Lib)] public static extern void lua_xmove(IntPtr from, IntPtr to, int n);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_getallocf(IntPtr L, out IntPtr ud);
    /// <summary>
    /// lua_pop(L, 1) becomes lua_settop(L, -2), which makes the element below the top the new top.
    /// </summary>
    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    // Access.
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_isnumber(IntPtr L, int idx);
    /// <summary>
    /// Also true for numbers, since they convert to strings; compare lua_type to tell them apart.
    /// </summary>
    [DllImport(Lib)] public static extern int lua_isstring(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_iscfunction(IntPtr L, int idx);
    [DllImport(Lib)] public static extern int lua_isuserdata(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_type(IntPtr L, int idx);
    [DllImport(Lib)] public static extern IntPtr lua_typename(IntPtr L, int tp);
    [DllImport(Lib)] public static extern int lua_equal(IntPtr L, int idx1, int idx2);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawequal(IntPtr L, int idx1, int idx2);
    [DllImport(Lib)] public static extern int lua_lessthan(IntPtr L, int idx1, int idx2);
    /// <summary>
    /// Gives 0 for values that do not convert, which looks the same as a real 0 unless the type is
    /// checked.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern double lua_tonumber(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern nint lua_tointeger(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_toboolean(IntPtr L, int idx);
    /// <summary>
    /// Turns a number into a string in place on the stack, which upsets lua_next when done to a key
    /// during traversal. The pointer holds only while the string stays reachable in Lua.
    /// </summary>
    [DllImport(Lib)] public static extern IntPtr lua_tolstring(IntPtr L, int idx, out nuint len);
    [DllImport(Lib)] public static extern nuint lua_objlen(IntPtr L, int idx);
    [DllImport(Lib)] public static extern IntPtr lua_tocfunction(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_touserdata(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_tothread(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_topointer(IntPtr L, int idx);

    // Push.
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnil(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr L, double n);
    /// <summary>
    /// Lua 5.1 numbers are doubles, so integers beyond 2^53 may lose precision.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushinteger(IntPtr L, nint n);
    [DllImport(Lib)] public static extern void lua_pushlstring(IntPtr L, byte* s, nuint len);
    /// <summary>
    /// Pops n values and keeps them as the closure's upvalues.
    /// </summary>
    [DllImport(Lib)] public static extern void lua_pushcclosure(IntPtr L, IntPtr fn, int n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr L, int b);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushlightuserdata(IntPtr L, IntPtr p);
    [DllImport(Lib)] public static extern int lua_pushthread(IntPtr L);

    // Get.
    [DllImport(Lib)] public static extern void lua_gettable(IntPtr L, int idx);
    [DllImport(Lib)] public static extern void lua_getfield(IntPtr L, int idx, byte* k);
    /// <summary>
    /// Skips metamethods, so unlike lua_gettable it cannot run Lua code; it replaces the key on top
    /// with the value.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rawget(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rawgeti(IntPtr L, int idx, int n);
    [DllImport(Lib)] public static extern void lua_createtable(IntPtr L, int narr, int nrec);
    [DllImport(Lib)] public static extern IntPtr lua_newuserdata(IntPtr L, nuint sz);
    /// <summary>
    /// Returns 0 and pushes nothing when there is no metatable, so pop only after a nonzero result.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_getmetatable(IntPtr L, int objindex);
    [DllImport(Lib)] public static extern void lua_getfenv(IntPtr L, int idx);

    // Set.
    [DllImport(Lib)] public static extern void lua_settable(IntPtr L, int idx);
    [DllImport(Lib)] public static extern void lua_setfield(IntPtr L, int idx, byte* k);
    [DllImport(Lib)] public static extern void lua_rawset(IntPtr L, int idx);
    [DllImport(Lib)] public static extern void lua_rawseti(IntPtr L, int idx, int n);
    [DllImport(Lib)] public static extern int lua_setmetatable(IntPtr L, int objindex);
    [DllImport(Lib)] public static extern int lua_setfenv(IntPtr L, int idx);

    // Calls and loading.
    [DllImport(Lib)] public static extern void lua_call(IntPtr L, int nargs, int nresults);
    /// <summary>
    /// Pops the function and its arguments either way, leaving the results or a single error value.
    /// errfunc is a stack index, with 0 for no handler.
    /// </summary>
    [DllImport(Lib)] public static extern int lua_pcall(IntPtr L, int nargs, int nresults, int errfunc);
    [DllImport(Lib)] public static extern int lua_cpcall(IntPtr L, IntPtr func, IntPtr ud);
    /// <summary>
    /// Does not return: it jumps to the nearest protected call, passing over the frames between.
    /// </summary>
    [DllImport(Lib)] public static extern int lua_error(IntPtr L);
    /// <summary>
    /// Pops a key and pushes the next key and value, or returns 0 and pushes nothing at the end.
    /// Start with nil, and pop only the value between steps.
    /// </summary>
    [DllImport(Lib)] public static extern int lua_next(IntPtr L, int idx);
    [DllImport(Lib)] public static extern void lua_concat(IntPtr L, int n);
    [DllImport(Lib)] public static extern int lua_gc(IntPtr L, int what, int data);

    // Coroutines.
    [DllImport(Lib)] public static extern int lua_yield(IntPtr L, int nresults);
    [DllImport(Lib)] public static extern int lua_resume(IntPtr L, int narg);
    [DllImport(Lib)] public static extern int lua_status(IntPtr L);

    // Auxiliary library.
    [DllImport(Lib)] public static extern int luaL_newmetatable(IntPtr L, byte* tname);
    [DllImport(Lib)] public static extern int luaL_getmetafield(IntPtr L, int obj, byte* e);
    /// <summary>
    /// Pops the value on top and stores it in table t; the number returned has to go back through
    /// luaL_unref.
    /// </summary>
    [DllImport(Lib)] public static extern int luaL_ref(IntPtr L, int t);
    [DllImport(Lib)] public static extern void luaL_unref(IntPtr L, int t, int r);
    [DllImport(Lib)] public static extern int luaL_loadbuffer(IntPtr L, byte* buff, nuint sz, byte* name);
    [DllImport(Lib)] public static extern int luaL_loadfile(IntPtr L, byte* filename);
    /// <summary>
    /// Pushes the trace onto L, while L1 is the thread being traced; the two may be the same.
    /// </summary>
    [DllImport(Lib)] public static extern void luaL_traceback(IntPtr L, IntPtr L1, byte* msg, int level);

    // Convenience forms that take managed strings (UTF-8 on the way in).
    public static void lua_pushstring(IntPtr L, string? s)
    {
        if (s is null) { lua_pushnil(L); return; }
        // The bound is three bytes per char plus three, so strings of up to 169 chars (510 bytes)
        // use the stack buffer and avoid a heap allocation. Lua copies the bytes, so the buffer
        // need not outlive the call.
        int max = System.Text.Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n = System.Text.Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            lua_pushlstring(L, buf, (nuint)n);
        }
        else
        {
            byte[] bytes = System.Text.Encoding.UTF8.GetBytes(s);
            fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
        }
    }

    /// <summary>
    /// The length is passed along, so embedded zeros survive. An empty span pins as a null pointer
    /// with length 0.
    /// </summary>
    public static void lua_pushbytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    /// <summary>The string at <paramref name="idx"/> decoded from UTF-8, or null when it is not a string or number.</summary>
    public static string? lua_tostring(IntPtr L, int idx)
    {
        // A number at idx becomes a string in place. Invalid UTF-8 decodes to replacement
        // characters, so binary data belongs in lua_tobytes.
        IntPtr p = lua_tolstring(L, idx, out nuint len);
        return p == IntPtr.Zero ? null : System.Text.Encoding.UTF8.GetString((byte*)p, checked((int)len));
    }

    /// <summary>The raw bytes of the string at <paramref name="idx"/>, embedded zeros kept; null when it is no string.</summary>
    public static byte[]? lua_tobytes(IntPtr L, int idx)
    {
        // Copied because Lua may free the memory once the string is no longer referenced.
        IntPtr p = lua_tolstring(L, idx, out nuint len);
        return p == IntPtr.Zero ? null : new ReadOnlySpan<byte>((byte*)p, checked((int)len)).ToArray();
    }

    /// <summary>
    /// May run an __index metamethod. The extra byte holds the terminator, written after the n
    /// encoded bytes: for "ab" the bound is 9, n is 2 and buf[2] is set to 0.
    /// </summary>
    public static void lua_getfield(IntPtr L, int idx, string k)
    {
        byte* buf = stackalloc byte[System.Text.Encoding.UTF8.GetMaxByteCount(k.Length) + 1];
        int n = System.Text.Encoding.UTF8.GetBytes(k, new Span<byte>(buf, System.Text.Encoding.UTF8.GetMaxByteCount(k.Length)));
        buf[n] = 0;
        lua_getfield(L, idx, buf);
    }

    /// <summary>
    /// Pops the value on top of the stack and may run a __newindex metamethod.
    /// </summary>
    public static void lua_setfield(IntPtr L, int idx, string k)
    {
        byte* buf = stackalloc byte[System.Text.Encoding.UTF8.GetMaxByteCount(k.Length) + 1];
        int n = System.Text.Encoding.UTF8.GetBytes(k, new Span<byte>(buf, System.Text.Encoding.UTF8.GetMaxByteCount(k.Length)));
        buf[n] = 0;
        lua_setfield(L, idx, buf);
    }

    public static void lua_getglobal(IntPtr L, string name) => lua_getfield(L, LUA_GLOBALSINDEX, name);
    public static void lua_setglobal(IntPtr L, string name) => lua_setfield(L, LUA_GLOBALSINDEX, name);
    public static void lua_newtable(IntPtr L) => lua_createtable(L, 0, 0);
    public static bool lua_isnil(IntPtr L, int idx) => lua_type(L, idx) == LUA_TNIL;
    /// <summary>
    /// An index past the top has type -1 and nil has 0, so this also covers an absent argument, for
    /// which lua_isnil is false.
    /// </summary>
    public static bool lua_isnoneornil(IntPtr L, int idx) => lua_type(L, idx) <= LUA_TNIL;
    public static bool lua_istable(IntPtr L, int idx) => lua_type(L, idx) == LUA_TTABLE;
    public static bool lua_isfunction(IntPtr L, int idx) => lua_type(L, idx) == LUA_TFUNCTION;

    /// <summary>
    /// Compiles without running: 0 leaves the chunk as a function on the stack, another status
    /// leaves an error message. The name needs a terminator, while the chunk goes with its length.
    /// </summary>
    public static int luaL_loadbuffer(IntPtr L, ReadOnlySpan<byte> chunk, string chunkName)
    {
        byte[] name = System.Text.Encoding.UTF8.GetBytes(chunkName + "\0");
        fixed (byte* c = chunk)
        fixed (byte* n = name)
            return luaL_loadbuffer(L, c, (nuint)chunk.Length, n);
    }

    /// <summary>
    /// Returns 0 when the registry already has this name; the table is pushed in both cases.
    /// </summary>
    public static int luaL_newmetatable(IntPtr L, string tname)
    {
        byte[] name = System.Text.Encoding.UTF8.GetBytes(tname + "\0");
        fixed (byte* n = name) return luaL_newmetatable(L, n);
    }

    /// <summary>
    /// Metatables made by luaL_newmetatable live in the registry under their name; an unknown name
    /// pushes nil.
    /// </summary>
    public static void luaL_getmetatable(IntPtr L, string tname) => lua_getfield(L, LUA_REGISTRYINDEX, tname);
}

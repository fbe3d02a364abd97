using System.Runtime.InteropServices;

namespace LuaHost.Native;

/// <summary>
/// The binding layer's C shim (shim.c). Managed callbacks are always reached through it, so a
/// Lua error is raised only after the managed frame has returned.
/// </summary>
[System.Security.SuppressUnmanagedCodeSecurity]
public static unsafe class LuaShim
{
    public const string Lib = "luahost";

    // Raw integer keys of a bound type's member tables; must match the enum in shim.c.
    public const int K_BASE = 0, K_INDEXER = 1, K_NAME = 2, K_BASE_STATICS = -1;

    static LuaShim() => LuaLibrary.EnsureLoaded();

    /// <summary>Pushes a Lua function that calls the managed callback <paramref name="fn"/>.</summary>
    [DllImport(Lib)] public static extern void lh_pushfunction(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn);

    [DllImport(Lib), SuppressGCTransition] public static extern int lh_toslot(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lh_pushcached(IntPtr L, int cacheRef, int slot);
    [DllImport(Lib)] public static extern void lh_newobject(IntPtr L, int cacheRef, int slot, int metatableRef);

    [DllImport(Lib), SuppressGCTransition] public static extern int lh_getfields(IntPtr L, int idx, int* keyRefs, int n, double* values);
    [DllImport(Lib)] public static extern void lh_pushfields(IntPtr L, int metatableRef, byte** keys, int n, double* values);

    [DllImport(Lib)] public static extern void lh_pushint64(IntPtr L, long value);
    [DllImport(Lib), SuppressGCTransition] public static extern int lh_toint64(IntPtr L, int idx, out long value);

    static IntPtr Export(string name) => NativeLibrary.GetExport(LuaLibrary.ShimHandle, name);

    /// <summary>C functions of the shim, pushed as plain lua_CFunctions.</summary>
    public static readonly IntPtr Index = Export("lh_index");
    public static readonly IntPtr NewIndex = Export("lh_newindex");
    public static readonly IntPtr StaticIndex = Export("lh_static_index");
    public static readonly IntPtr StaticNewIndex = Export("lh_static_newindex");
    public static readonly IntPtr GetTable = Export("lh_gettable");
    public static readonly IntPtr SetTable = Export("lh_settable");
    public static readonly IntPtr Traceback = Export("lh_traceback");
    public static readonly IntPtr OpenInt64 = Export("lh_open_int64");
}

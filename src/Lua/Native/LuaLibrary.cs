using System.Reflection;
using System.Runtime.InteropServices;

namespace LuaHost.Native;

/// <summary>
/// Finds and opens LuaJIT. The library is opened with global symbols so that the Lua C
/// modules loaded later by require (lpeg, zlib, socket, cjson) link against this very copy.
/// The binding layer's own C shim (libluahost.so, built next to this assembly) is opened right
/// after it, so its Lua symbols resolve against the same copy.
/// </summary>
public static class LuaLibrary
{
    public const string DebianPackage = "libluajit-5.1-2";

    static readonly string[] Candidates =
    {
        "libluajit-5.1.so.2",
        "/usr/lib/x86_64-linux-gnu/libluajit-5.1.so.2",
        "/usr/lib/aarch64-linux-gnu/libluajit-5.1.so.2",
        "libluajit-5.1.so",
    };

    const int RTLD_NOW = 2;
    const int RTLD_GLOBAL = 0x100;

    [DllImport("libc", EntryPoint = "dlopen")]
    static extern IntPtr dlopen(string file, int mode);

    [DllImport("libc", EntryPoint = "dlerror")]
    static extern IntPtr dlerror();

    static readonly object Gate = new();
    static IntPtr s_handle;
    static IntPtr s_shim;
    static string? s_error;

    public const string ShimFileName = "libluahost.so";

    /// <summary>Opens the library once; throws <see cref="DllNotFoundException"/> naming the package when it is missing.</summary>
    public static void EnsureLoaded()
    {
        lock (Gate)
        {
            if (s_handle != IntPtr.Zero) return;
            if (s_error != null) throw new DllNotFoundException(s_error);
            var tried = new List<string>();
            foreach (string name in Candidates)
            {
                IntPtr h = OperatingSystem.IsWindows() ? IntPtr.Zero : RoomyLoader.Open(() => dlopen(name, RTLD_NOW | RTLD_GLOBAL));
                if (h != IntPtr.Zero) { s_handle = h; break; }
                tried.Add(name + ": " + (Marshal.PtrToStringUTF8(dlerror()) ?? "not found"));
            }
            if (s_handle == IntPtr.Zero)
            {
                s_error = "LuaJIT could not be loaded (install the Debian package " + DebianPackage + "). Tried: " + string.Join("; ", tried);
                throw new DllNotFoundException(s_error);
            }
            string shim = Path.Combine(AppContext.BaseDirectory, ShimFileName);
            s_shim = dlopen(shim, RTLD_NOW | RTLD_GLOBAL);
            if (s_shim == IntPtr.Zero)
            {
                string why = Marshal.PtrToStringUTF8(dlerror()) ?? "not found";
                s_handle = IntPtr.Zero;
                s_error = "The binding shim " + shim + " could not be loaded (" + why + "); it is compiled by the Lua project's build with gcc (Debian package gcc).";
                throw new DllNotFoundException(s_error);
            }
            NativeLibrary.SetDllImportResolver(typeof(LuaLibrary).Assembly, Resolve);
        }
    }

    static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
        => name == LuaApi.Lib ? s_handle : name == LuaShim.Lib ? s_shim : IntPtr.Zero;

    /// <summary>The handle of the binding shim.</summary>
    public static IntPtr ShimHandle { get { EnsureLoaded(); return s_shim; } }

    /// <summary>The handle of the opened library, for looking up symbols (luaopen_* of built-in modules).</summary>
    public static IntPtr Handle { get { EnsureLoaded(); return s_handle; } }
}

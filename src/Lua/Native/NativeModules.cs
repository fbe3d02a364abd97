using System.Runtime.InteropServices;

namespace LuaHost.Native;

/// <summary>
/// Debian's Lua C modules, resolved once per process. Their libraries do not link a Lua of
/// their own: they are opened after LuaJIT (which the host opened with global symbols) and
/// their lua_* references resolve against it.
/// </summary>
public static class NativeModules
{
    /// <summary>A luaopen_* entry point: its module name, the library file and the Debian package that ships it.</summary>
    public sealed record Module(string Name, string Symbol, string Library, string Package);

    public static readonly Module Lpeg = new("lpeg", "luaopen_lpeg", "liblua5.1-lpeg.so.2", "lua-lpeg");
    public static readonly Module Zlib = new("zlib", "luaopen_zlib", "liblua5.1-zlib.so.0", "lua-zlib");
    public static readonly Module SocketCore = new("socket.core", "luaopen_socket_core", "liblua5.1-socket.so.2", "lua-socket");
    public static readonly Module Cjson = new("cjson", "luaopen_cjson", "liblua5.1-cjson.so.0", "lua-cjson");
    public static readonly Module CjsonSafe = new("cjson.safe", "luaopen_cjson_safe", "liblua5.1-cjson.so.0", "lua-cjson");

    static readonly string[] Folders = { "", "/usr/lib/x86_64-linux-gnu/", "/usr/lib/aarch64-linux-gnu/", "/usr/lib/" };
    static readonly Dictionary<string, IntPtr> s_libraries = new();
    static readonly Dictionary<string, (IntPtr fn, string? error)> s_openers = new();

    /// <summary>The opener of a module, or zero with a message naming the Debian package to install.</summary>
    public static IntPtr Resolve(Module m, out string? error)
    {
        lock (s_openers)
        {
            if (s_openers.TryGetValue(m.Symbol, out var known)) { error = known.error; return known.fn; }
            LuaLibrary.EnsureLoaded();
            IntPtr fn = IntPtr.Zero;
            error = null;
            if (!s_libraries.TryGetValue(m.Library, out IntPtr lib))
            {
                foreach (string folder in Folders)
                    if (NativeLibrary.TryLoad(folder + m.Library, out lib)) break;
                s_libraries[m.Library] = lib;
            }
            if (lib == IntPtr.Zero)
                error = "the Lua module " + m.Name + " is missing: " + m.Library + " not found (install the Debian package " + m.Package + ")";
            else if (!NativeLibrary.TryGetExport(lib, m.Symbol, out fn))
                error = "the Lua module " + m.Name + " is broken: " + m.Library + " has no " + m.Symbol + " (reinstall the Debian package " + m.Package + ")";
            s_openers[m.Symbol] = (fn, error);
            return fn;
        }
    }

    /// <summary>LuaJIT's own bit library.</summary>
    public static IntPtr BitOpener => NativeLibrary.GetExport(LuaLibrary.Handle, "luaopen_bit");
}

using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using LuaHost.Binding;
using LuaHost.Values;
using LuaHost.Native;
using static LuaHost.Native.LuaApi;

namespace LuaHost.Loading;

/// <summary>
/// require's search: the state's script source, then package.preload (where the state's own
/// native modules are registered), and nothing else. The stock searchers of package.path and
/// package.cpath are dropped and both paths emptied, so a module the source lacks is never picked
/// up from the working directory or the system's Lua folders.
/// </summary>
internal static unsafe class RequireSearcher
{
    public static void Install(IntPtr L)
    {
        lua_getglobal(L, "package");
        int package = lua_gettop(L);
        lua_getfield(L, package, "loaders");
        int loaders = lua_gettop(L);
        int n = (int)lua_objlen(L, loaders);
        // The stock list is preload, Lua path, C path, C root; only preload stays.
        lua_rawgeti(L, loaders, 1);
        lua_rawseti(L, loaders, 2);
        LuaShim.lh_pushfunction(L, &Search);
        lua_rawseti(L, loaders, 1);
        for (int i = 3; i <= n; i++)
        {
            lua_pushnil(L);
            lua_rawseti(L, loaders, i);
        }
        LuaStrings.Push(L, "");
        lua_setfield(L, package, "path");
        LuaStrings.Push(L, "");
        lua_setfield(L, package, "cpath");
        lua_settop(L, package - 1);
    }

    /// <summary>searcher(name): the loaded chunk, or a "no source" line for require's message.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int Search(IntPtr L)
    {
        try
        {
            string? name = LuaStrings.ToStringOrNull(L, 1);
            if (name == null) return LuaArgs.Error(L, "require: module name expected");
            LuaState s = LuaArgs.State(L);
            LuaChunk? chunk = s.ScriptSource.Read(name);
            if (chunk is not { } c)
            {
                LuaStrings.Push(L, "\n\t" + s.ScriptSource.Missing(name)
                    + "\n\tnothing else is searched: no files outside the script source, no native libraries but the state's own (in package.preload)");
                return 1;
            }
            if (luaL_loadbuffer(L, c.Bytes, c.ChunkName) != LUA_OK)
            {
                string why = LuaStrings.ToStringOrNull(L, -1) ?? "?";
                return LuaArgs.Error(L, "error loading module '" + name + "': " + why);
            }
            return 1;
        }
        catch (Exception e)
        {
            return LuaArgs.Fail(L, "require", e);
        }
    }
}

using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using LuaHost.Binding;
using LuaHost.Values;
using LuaHost.Native;
using static LuaHost.Native.LuaApi;

namespace LuaHost.Loading;

/// <summary>The package.loaders entry, first in the list, that asks the state's script source.</summary>
internal static unsafe class RequireSearcher
{
    public static void Install(IntPtr L)
    {
        lua_getglobal(L, "package");
        lua_getfield(L, -1, "loaders");
        int loaders = lua_gettop(L);
        int n = (int)lua_objlen(L, loaders);
        for (int i = n; i >= 1; i--)
        {
            lua_rawgeti(L, loaders, i);
            lua_rawseti(L, loaders, i + 1);
        }
        LuaShim.lh_pushfunction(L, &Search);
        lua_rawseti(L, loaders, 1);
        lua_pop(L, 2);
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
                LuaStrings.Push(L, "\n\tno script source has '" + name + "'");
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

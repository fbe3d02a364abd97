/*
 * Drives the raw Lua C API without LuaState: a nonzero status from load or pcall fails the test
 * before the result is read from the stack top.
 */
using LuaHost.Native;

namespace LuaTests;

public class NativeSmokeTests
{
    [Fact]
    public void StateRunsAChunk()
    {
        IntPtr L = LuaApi.luaL_newstate();
        LuaApi.luaL_openlibs(L);
        Assert.Equal(0, LuaApi.luaL_loadbuffer(L, "return 1 + 2"u8, "=smoke"));
        Assert.Equal(0, LuaApi.lua_pcall(L, 0, 1, 0));
        Assert.Equal(3.0, LuaApi.lua_tonumber(L, -1));
        LuaApi.lua_close(L);
    }
}

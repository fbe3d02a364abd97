using static LuaHost.Native.LuaApi;

namespace LuaHost.Modules;

public static unsafe partial class PbModule
{
    public static int Open(IntPtr L)
    {
        lua_createtable(L, 0, 0);
        return 1;
    }
}

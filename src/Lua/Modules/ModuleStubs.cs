using static LuaHost.Native.LuaApi;

namespace LuaHost.Modules;

// Placeholders until the real pb and pack modules land in this folder; each opens an empty table.
public static class PbModule
{
    public static int Open(IntPtr L) { lua_createtable(L, 0, 0); return 1; }
}

public static class PackModule
{
    public static int Open(IntPtr L) { lua_createtable(L, 0, 0); return 1; }
}

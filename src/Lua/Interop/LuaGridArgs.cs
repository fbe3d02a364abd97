using LuaHost.Values;
using static LuaHost.Native.LuaApi;

namespace LuaHost.Binding;

/// <summary>
/// Two-dimensional arrays (T[,]) cross as copies: a table of rows, each a table of the row's
/// values, both 1-based (grid[row][column]). A table read back must be rectangular: every row a
/// table of the same length; anything else is refused like any other argument of the wrong type.
/// </summary>
public static class LuaGridArgs
{
    public static void PushGrid<T>(IntPtr L, T[,]? grid)
    {
        if (grid is null) { LuaArgs.PushNil(L); return; }
        LuaState s = LuaArgs.State(L);
        int rows = grid.GetLength(0), columns = grid.GetLength(1);
        lua_checkstack(L, 8);
        lua_createtable(L, rows, 0);
        var row = new T[columns];
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < columns; c++) row[c] = grid[r, c];
            LuaCollections.PushList<T>(s, L, row);
            lua_rawseti(L, -2, r + 1);
        }
    }

    /// <summary>nil gives null; a rectangular table of rows gives a new array; false otherwise.</summary>
    public static bool TryGetGrid<T>(IntPtr L, int idx, out T[,]? grid)
    {
        grid = null;
        if (lua_type(L, idx) == LUA_TNIL) return true;
        if (lua_type(L, idx) != LUA_TTABLE) return false;
        LuaState s = LuaArgs.State(L);
        idx = LuaValue.AbsIndex(L, idx);
        int rows = (int)lua_objlen(L, idx);
        var read = new T[rows][];
        lua_checkstack(L, 8);
        for (int r = 0; r < rows; r++)
        {
            lua_rawgeti(L, idx, r + 1);
            bool ok = lua_type(L, -1) == LUA_TTABLE && LuaCollections.TryGetArray(s, L, -1, out read[r]!);
            lua_pop(L, 1);
            if (!ok || read[r].Length != read[0].Length) return false;
        }
        int columns = rows == 0 ? 0 : read[0].Length;
        var result = new T[rows, columns];
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++) result[r, c] = read[r][c];
        grid = result;
        return true;
    }
}

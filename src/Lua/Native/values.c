/*
 * Value tables (vectors, colours, rects) read and written field by field, and the helpers the
 * host uses for protected calls and table access.
 */
#include "shim.h"

static int absindex(lua_State *L, int idx)
{
    return (idx < 0 && idx > LUA_REGISTRYINDEX) ? lua_gettop(L) + idx + 1 : idx;
}

/* ---- value types read and written field by field ----------------------------------- */

/* Reads n number fields of the table at idx; keys are interned strings kept at registry refs.
 * Returns 1 when the value is a table and every field is a number. Raw reads: never raises. */
EXPORT int lh_getfields(lua_State *L, int idx, const int *keyrefs, int n, double *out)
{
    idx = absindex(L, idx);
    if (lua_type(L, idx) != LUA_TTABLE) return 0;
    int top = lua_gettop(L), ok = 1;
    for (int i = 0; i < n; i++) {
        lua_rawgeti(L, LUA_REGISTRYINDEX, keyrefs[i]);
        lua_rawget(L, idx);
        out[i] = lua_tonumber(L, -1);
        if (out[i] == 0 && lua_type(L, -1) != LUA_TNUMBER) { ok = 0; break; }
    }
    lua_settop(L, top);
    return ok;
}

/* Pushes a new table with n number fields and the metatable at mtref. The table has no
 * metatable while it is filled, so lua_setfield cannot run a metamethod. */
EXPORT void lh_pushfields(lua_State *L, int mtref, const char *const *keys, int n, const double *values)
{
    lua_createtable(L, 0, n);
    for (int i = 0; i < n; i++) {
        lua_pushnumber(L, values[i]);
        lua_setfield(L, -2, keys[i]);
    }
    lua_rawgeti(L, LUA_REGISTRYINDEX, mtref);
    lua_setmetatable(L, -2);
}

/* ---- protected helpers for host-side table access ---------------------------------- */

/* Stack: table, key. Honours metamethods; run under lua_pcall. */
EXPORT int lh_gettable(lua_State *L) { lua_gettable(L, 1); return 1; }
/* Stack: table, key, value. */
EXPORT int lh_settable(lua_State *L) { lua_settable(L, 1); return 0; }

/* Error handler for protected calls: the message (tostring'ed) followed by the traceback. */
EXPORT int lh_traceback(lua_State *L)
{
    const char *msg;
    if (lua_type(L, 1) == LUA_TSTRING || lua_type(L, 1) == LUA_TNUMBER) msg = lua_tolstring(L, 1, NULL);
    else if (luaL_callmeta(L, 1, "__tostring") && lua_type(L, -1) == LUA_TSTRING) msg = lua_tolstring(L, -1, NULL);
    else msg = lua_pushfstring(L, "(error object is a %s value)", lua_typename(L, lua_type(L, 1)));
    luaL_traceback(L, L, msg, 1);
    return 1;
}


/*
 * The C side of the binding layer. Managed callbacks never raise Lua errors themselves: a
 * LuaJIT error unwinds the C stack, and it must never pass through a .NET frame. Every managed
 * callback is therefore called from here; when it returns a negative count, the message it
 * pushed is raised by this file, after the managed frame has already returned.
 *
 * The few Lua 5.1 prototypes needed are declared by hand; the symbols resolve against LuaJIT,
 * which the host opens with global symbols before it loads this library.
 */
#include "shim.h"

/*
 * A bound type has, besides its class table:
 *   members  name -> function (a method) or light userdata (a managed getter); [0] = base members,
 *            [1] = indexer getter
 *   setters  name -> light userdata (a managed setter); [0] = base setters, [1] = indexer setter,
 *            [2] = the type's name for messages
 *   statics  name -> light userdata (static getter); [0] = base class table, [-1] = base statics
 *   ssetters name -> light userdata (static setter); [0] = base static setters
 * Each lookup is one raw get on the common path. A member found further up the chain is copied
 * into the first table, so the next lookup of it is direct.
 */
enum { K_BASE = 0, K_INDEXER = 1, K_NAME = 2, K_BASE_STATICS = -1 };

/* The tail of every object userdata: tells ours apart from other libraries' userdata. */
#define OBJECT_MAGIC 0x4c7548737442694aULL
typedef struct { int32_t slot; int32_t unused; uint64_t magic; } ObjectBox;

/* ---- raising on behalf of managed code ---------------------------------------------- */

int lh_raise(lua_State *L)
{
    if (lua_type(L, -1) == LUA_TSTRING) {
        luaL_where(L, 1);
        lua_insert(L, -2);
        lua_concat(L, 2);
    }
    return lua_error(L);
}

static int call_managed(lua_State *L, lua_CFunction fn)
{
    int n = fn(L);
    if (n < 0) return lh_raise(L);
    return n;
}

/* Every bound function is this C closure with the managed function pointer as upvalue 1. */
EXPORT int lh_dispatch(lua_State *L)
{
    return call_managed(L, (lua_CFunction)lua_touserdata(L, lua_upvalueindex(1)));
}

EXPORT void lh_pushfunction(lua_State *L, lua_CFunction managed)
{
    lua_pushlightuserdata(L, (void *)managed);
    lua_pushcclosure(L, lh_dispatch, 1);
}

/* ---- members of bound types --------------------------------------------------------- */

static int name_error(lua_State *L, int setters, const char *what)
{
    lua_rawgeti(L, setters, K_NAME);
    const char *type = lua_type(L, -1) == LUA_TSTRING ? lua_tolstring(L, -1, NULL) : "object";
    if (lua_type(L, 2) == LUA_TSTRING)
        lua_pushfstring(L, "%s: %s '%s'", type, what, lua_tolstring(L, 2, NULL));
    else
        lua_pushfstring(L, "%s: %s of type %s", type, what, lua_typename(L, lua_type(L, 2)));
    return lh_raise(L);
}

/* Finds key (at 2) in the table at t and up its [0] chain; caches a find from further up in t.
 * Leaves the value (or nil) on top. */
static void chain_get(lua_State *L, int t)
{
    lua_pushvalue(L, 2);
    lua_rawget(L, t);
    if (lua_type(L, -1) != LUA_TNIL) return;
    lua_settop(L, -2);
    lua_pushvalue(L, t);                                      /* current level */
    for (;;) {
        lua_rawgeti(L, -1, K_BASE);
        if (lua_type(L, -1) != LUA_TTABLE) { lua_settop(L, -3); lua_pushnil(L); return; }
        lua_replace(L, -2);
        lua_pushvalue(L, 2);
        lua_rawget(L, -2);
        if (lua_type(L, -1) != LUA_TNIL) {
            lua_replace(L, -2);
            lua_pushvalue(L, 2);
            lua_pushvalue(L, -2);
            lua_rawset(L, t);
            return;
        }
        lua_settop(L, -2);
    }
}

/* The indexer entry [1] of the table at t or of its nearest base that has one; pushes it or nil. */
static void chain_indexer(lua_State *L, int t)
{
    lua_pushvalue(L, t);
    for (;;) {
        lua_rawgeti(L, -1, K_INDEXER);
        if (lua_type(L, -1) != LUA_TNIL) { lua_replace(L, -2); return; }
        lua_settop(L, -2);
        lua_rawgeti(L, -1, K_BASE);
        if (lua_type(L, -1) != LUA_TTABLE) { lua_settop(L, -3); lua_pushnil(L); return; }
        lua_replace(L, -2);
    }
}

/* __index of instances. Stack: self, key. Upvalue 1: the members table. */
EXPORT int lh_index(lua_State *L)
{
    lua_settop(L, 2);
    if (lua_type(L, 2) == LUA_TSTRING) {
        lua_pushvalue(L, 2);
        lua_rawget(L, lua_upvalueindex(1));                   /* 3 */
        int t = lua_type(L, 3);
        if (t == LUA_TFUNCTION) return 1;
        if (t == LUA_TNIL) {
            lua_settop(L, 2);
            lua_pushvalue(L, lua_upvalueindex(1));
            chain_get(L, 3);                                  /* 4 */
            t = lua_type(L, 4);
            if (t != LUA_TLIGHTUSERDATA) return 1;            /* a method, or nil for no such member */
        }
        lua_CFunction get = (lua_CFunction)lua_touserdata(L, -1);
        lua_settop(L, 2);
        return call_managed(L, get);
    }
    lua_pushvalue(L, lua_upvalueindex(1));
    chain_indexer(L, 3);
    if (lua_type(L, -1) != LUA_TLIGHTUSERDATA) { lua_pushnil(L); return 1; }
    lua_CFunction get = (lua_CFunction)lua_touserdata(L, -1);
    lua_settop(L, 2);
    return call_managed(L, get);
}

/* __newindex of instances. Stack: self, key, value. Upvalue 1: the setters table. */
EXPORT int lh_newindex(lua_State *L)
{
    lua_settop(L, 3);
    lua_pushvalue(L, lua_upvalueindex(1));                  /* 4 */
    if (lua_type(L, 2) == LUA_TSTRING) {
        lua_pushvalue(L, 2);
        lua_rawget(L, 4);                                     /* 5 */
        if (lua_type(L, 5) == LUA_TNIL) {
            lua_settop(L, 4);
            chain_get(L, 4);
        }
    } else {
        chain_indexer(L, 4);
    }
    if (lua_type(L, -1) != LUA_TLIGHTUSERDATA) {
        lua_settop(L, 4);
        return name_error(L, 4, "no writable member");
    }
    lua_CFunction set = (lua_CFunction)lua_touserdata(L, -1);
    lua_settop(L, 3);
    call_managed(L, set);
    return 0;
}

/* __index of class tables: static getters, then the base class table and its statics.
 * Stack: class, key. Upvalue 1: the statics table. */
EXPORT int lh_static_index(lua_State *L)
{
    lua_settop(L, 2);
    lua_pushvalue(L, lua_upvalueindex(1));                  /* 3: statics of this level */
    for (;;) {
        lua_pushvalue(L, 2);
        lua_rawget(L, 3);                                     /* 4 */
        if (lua_type(L, 4) == LUA_TLIGHTUSERDATA) {
            lua_CFunction get = (lua_CFunction)lua_touserdata(L, 4);
            lua_settop(L, 2);
            return call_managed(L, get);
        }
        lua_settop(L, 3);
        lua_rawgeti(L, 3, K_BASE);                            /* 4: base class table */
        if (lua_type(L, 4) != LUA_TTABLE) { lua_pushnil(L); return 1; }
        lua_pushvalue(L, 2);
        lua_rawget(L, 4);                                     /* 5 */
        if (lua_type(L, 5) != LUA_TNIL) return 1;
        lua_settop(L, 3);
        lua_rawgeti(L, 3, K_BASE_STATICS);
        if (lua_type(L, 4) != LUA_TTABLE) { lua_pushnil(L); return 1; }
        lua_replace(L, 3);
    }
}

/* __newindex of class tables: static setters up the chain; other keys are stored raw, so
 * scripts may extend a class table with their own functions. Upvalue 1: the static setters. */
EXPORT int lh_static_newindex(lua_State *L)
{
    lua_settop(L, 3);
    lua_pushvalue(L, lua_upvalueindex(1));                  /* 4 */
    chain_get(L, 4);
    if (lua_type(L, -1) == LUA_TLIGHTUSERDATA) {
        lua_CFunction set = (lua_CFunction)lua_touserdata(L, -1);
        lua_settop(L, 3);
        call_managed(L, set);
        return 0;
    }
    lua_settop(L, 3);
    lua_rawset(L, 1);
    return 0;
}

/* ---- object userdata ---------------------------------------------------------------- */

/* The object slot of the userdata at idx when it is one of ours, else -1. The size and the
 * 64-bit tag tell ours apart without a metatable lookup. */
EXPORT int lh_toslot(lua_State *L, int idx)
{
    ObjectBox *p = (ObjectBox *)lua_touserdata(L, idx);
    if (p == NULL || lua_objlen(L, idx) != sizeof(ObjectBox) || p->magic != OBJECT_MAGIC) return -1;
    return p->slot;
}

/* Pushes the userdata cached for slot and returns 1, or pushes nothing and returns 0. */
EXPORT int lh_pushcached(lua_State *L, int cacheref, int slot)
{
    lua_rawgeti(L, LUA_REGISTRYINDEX, cacheref);
    lua_rawgeti(L, -1, slot);
    if (lua_type(L, -1) == LUA_TUSERDATA) { lua_remove(L, -2); return 1; }
    lua_settop(L, -3);
    return 0;
}

/* Makes a new userdata for slot with the metatable at mtref and caches it (weak values). */
EXPORT void lh_newobject(lua_State *L, int cacheref, int slot, int mtref)
{
    ObjectBox *p = (ObjectBox *)lua_newuserdata(L, sizeof(ObjectBox));
    p->slot = slot;
    p->unused = 0;
    p->magic = OBJECT_MAGIC;
    lua_rawgeti(L, LUA_REGISTRYINDEX, mtref);
    lua_setmetatable(L, -2);
    lua_rawgeti(L, LUA_REGISTRYINDEX, cacheref);
    lua_pushvalue(L, -2);
    lua_rawseti(L, -2, slot);
    lua_settop(L, -2);
}


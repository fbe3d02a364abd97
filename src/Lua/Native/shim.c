/*
 * The C side of the binding layer. Managed callbacks never raise Lua errors themselves: a
 * LuaJIT error unwinds the C stack, and it must never pass through a .NET frame. Every managed
 * callback is therefore called from here; when it returns a negative count, the message it
 * pushed is raised by this file, after the managed frame has already returned.
 *
 * The few Lua 5.1 prototypes needed are declared by hand; the symbols resolve against LuaJIT,
 * which the host opens with global symbols before it loads this library.
 */
#include <stddef.h>
#include <stdint.h>
#include <stdlib.h>
#include <string.h>
#include <stdio.h>
#include <errno.h>
#include <inttypes.h>

typedef struct lua_State lua_State;
typedef int (*lua_CFunction)(lua_State *L);
typedef double lua_Number;
typedef ptrdiff_t lua_Integer;

#define LUA_REGISTRYINDEX (-10000)
#define LUA_GLOBALSINDEX (-10002)
#define lua_upvalueindex(i) (LUA_GLOBALSINDEX - (i))
#define LUA_TNIL 0
#define LUA_TLIGHTUSERDATA 2
#define LUA_TNUMBER 3
#define LUA_TSTRING 4
#define LUA_TTABLE 5
#define LUA_TFUNCTION 6
#define LUA_TUSERDATA 7

extern int lua_gettop(lua_State *L);
extern void lua_settop(lua_State *L, int idx);
extern void lua_pushvalue(lua_State *L, int idx);
extern void lua_insert(lua_State *L, int idx);
extern void lua_replace(lua_State *L, int idx);
extern void lua_remove(lua_State *L, int idx);
extern int lua_type(lua_State *L, int idx);
extern const char *lua_typename(lua_State *L, int tp);
extern lua_Number lua_tonumber(lua_State *L, int idx);
extern const char *lua_tolstring(lua_State *L, int idx, size_t *len);
extern void *lua_touserdata(lua_State *L, int idx);
extern void lua_pushnil(lua_State *L);
extern void lua_pushnumber(lua_State *L, lua_Number n);
extern void lua_pushboolean(lua_State *L, int b);
extern void lua_pushlstring(lua_State *L, const char *s, size_t len);
extern void lua_pushstring(lua_State *L, const char *s);
extern const char *lua_pushfstring(lua_State *L, const char *fmt, ...);
extern void lua_pushlightuserdata(lua_State *L, void *p);
extern void lua_pushcclosure(lua_State *L, lua_CFunction fn, int n);
extern void lua_rawget(lua_State *L, int idx);
extern void lua_rawgeti(lua_State *L, int idx, int n);
extern void lua_rawset(lua_State *L, int idx);
extern void lua_rawseti(lua_State *L, int idx, int n);
extern void lua_createtable(lua_State *L, int narr, int nrec);
extern void *lua_newuserdata(lua_State *L, size_t sz);
extern int lua_getmetatable(lua_State *L, int idx);
extern int lua_setmetatable(lua_State *L, int idx);
extern void lua_call(lua_State *L, int nargs, int nresults);
extern int lua_error(lua_State *L);
extern void lua_concat(lua_State *L, int n);
extern void luaL_where(lua_State *L, int lvl);
extern int luaL_callmeta(lua_State *L, int obj, const char *e);
extern void luaL_traceback(lua_State *L, lua_State *L1, const char *msg, int level);

#define EXPORT __attribute__((visibility("default")))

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

static char int64_tag;

/* ---- raising on behalf of managed code ---------------------------------------------- */

static int raise_pushed(lua_State *L)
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
    if (n < 0) return raise_pushed(L);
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
    return raise_pushed(L);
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
    extern size_t lua_objlen(lua_State *, int);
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

/* ---- value types read and written field by field ----------------------------------- */

static int absindex(lua_State *L, int idx)
{
    return (idx < 0 && idx > LUA_REGISTRYINDEX) ? lua_gettop(L) + idx + 1 : idx;
}

/* Reads n number fields of the table at idx; keys are interned strings kept at registry refs.
 * Returns 1 when the value is a table and every field is a number. Raw reads: never raises. */
EXPORT int lh_getfields(lua_State *L, int idx, const int *keyrefs, int n, double *out)
{
    idx = absindex(L, idx);
    if (lua_type(L, idx) != LUA_TTABLE) return 0;
    for (int i = 0; i < n; i++) {
        lua_rawgeti(L, LUA_REGISTRYINDEX, keyrefs[i]);
        lua_rawget(L, idx);
        if (lua_type(L, -1) != LUA_TNUMBER) { lua_settop(L, -2); return 0; }
        out[i] = lua_tonumber(L, -1);
        lua_settop(L, -2);
    }
    return 1;
}

/* Pushes a new table with n number fields and the metatable at mtref. */
EXPORT void lh_pushfields(lua_State *L, int mtref, const int *keyrefs, int n, const double *values)
{
    lua_createtable(L, 0, n);
    for (int i = 0; i < n; i++) {
        lua_rawgeti(L, LUA_REGISTRYINDEX, keyrefs[i]);
        lua_pushnumber(L, values[i]);
        lua_rawset(L, -3);
    }
    lua_rawgeti(L, LUA_REGISTRYINDEX, mtref);
    lua_setmetatable(L, -2);
}

/* ---- protected helpers for host-side table access ---------------------------------- */

/* Stack: table, key. Honours metamethods; run under lua_pcall. */
EXPORT int lh_gettable(lua_State *L) { extern void lua_gettable(lua_State *, int); lua_gettable(L, 1); return 1; }
/* Stack: table, key, value. */
EXPORT int lh_settable(lua_State *L) { extern void lua_settable(lua_State *, int); lua_settable(L, 1); return 0; }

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

/* ---- 64-bit integers ---------------------------------------------------------------- */

EXPORT void lh_pushint64(lua_State *L, int64_t v)
{
    int64_t *p = (int64_t *)lua_newuserdata(L, sizeof(int64_t));
    *p = v;
    lua_pushlightuserdata(L, &int64_tag);
    lua_rawget(L, LUA_REGISTRYINDEX);
    lua_setmetatable(L, -2);
}

static int is_int64(lua_State *L, int idx)
{
    extern int lua_rawequal(lua_State *, int, int);
    if (lua_type(L, idx) != LUA_TUSERDATA || !lua_getmetatable(L, idx)) return 0;
    lua_pushlightuserdata(L, &int64_tag);
    lua_rawget(L, LUA_REGISTRYINDEX);
    int ours = lua_rawequal(L, -1, -2);
    lua_settop(L, -3);
    return ours;
}

static int parse_int64(const char *s, int64_t *out)
{
    char *end;
    errno = 0;
    while (*s == ' ' || *s == '\t') s++;
    long long v = strtoll(s, &end, 0);
    if (errno != 0 || end == s) return 0;
    while (*end == ' ' || *end == '\t') end++;
    if (*end != '\0') return 0;
    *out = (int64_t)v;
    return 1;
}

/* Reads an int64 userdata or a number (truncated toward zero). Returns 1 on success. */
EXPORT int lh_toint64(lua_State *L, int idx, int64_t *out)
{
    int t = lua_type(L, idx);
    if (t == LUA_TNUMBER) { *out = (int64_t)lua_tonumber(L, idx); return 1; }
    if (t == LUA_TUSERDATA && is_int64(L, idx)) { *out = *(int64_t *)lua_touserdata(L, idx); return 1; }
    return 0;
}

static int64_t check_int64(lua_State *L, int idx)
{
    int64_t v;
    if (lh_toint64(L, idx, &v)) return v;
    if (lua_type(L, idx) == LUA_TSTRING && parse_int64(lua_tolstring(L, idx, NULL), &v)) return v;
    lua_pushfstring(L, "int64: argument %d expects int64 or number, got %s", idx, lua_typename(L, lua_type(L, idx)));
    raise_pushed(L);
    return 0;
}

static int i64_new(lua_State *L)
{
    if (lua_gettop(L) == 0) { lh_pushint64(L, 0); return 1; }
    lh_pushint64(L, check_int64(L, 1));
    return 1;
}

static int i64_add(lua_State *L) { lh_pushint64(L, (int64_t)((uint64_t)check_int64(L, 1) + (uint64_t)check_int64(L, 2))); return 1; }
static int i64_sub(lua_State *L) { lh_pushint64(L, (int64_t)((uint64_t)check_int64(L, 1) - (uint64_t)check_int64(L, 2))); return 1; }
static int i64_mul(lua_State *L) { lh_pushint64(L, (int64_t)((uint64_t)check_int64(L, 1) * (uint64_t)check_int64(L, 2))); return 1; }
static int i64_unm(lua_State *L) { lh_pushint64(L, (int64_t)(0 - (uint64_t)check_int64(L, 1))); return 1; }

static int i64_div(lua_State *L)
{
    int64_t a = check_int64(L, 1), b = check_int64(L, 2);
    if (b == 0) { lua_pushstring(L, "int64: division by zero"); return raise_pushed(L); }
    if (a == INT64_MIN && b == -1) { lh_pushint64(L, INT64_MIN); return 1; }
    lh_pushint64(L, a / b);
    return 1;
}

static int i64_mod(lua_State *L)
{
    int64_t a = check_int64(L, 1), b = check_int64(L, 2);
    if (b == 0) { lua_pushstring(L, "int64: modulo by zero"); return raise_pushed(L); }
    if (b == -1) { lh_pushint64(L, 0); return 1; }
    int64_t r = a % b;
    if (r != 0 && ((r < 0) != (b < 0))) r += b;   /* Lua's modulo takes the divisor's sign */
    lh_pushint64(L, r);
    return 1;
}

static int i64_eq(lua_State *L) { lua_pushboolean(L, check_int64(L, 1) == check_int64(L, 2)); return 1; }
static int i64_lt(lua_State *L) { lua_pushboolean(L, check_int64(L, 1) < check_int64(L, 2)); return 1; }
static int i64_le(lua_State *L) { lua_pushboolean(L, check_int64(L, 1) <= check_int64(L, 2)); return 1; }

static int i64_tostring(lua_State *L)
{
    char buf[32];
    snprintf(buf, sizeof buf, "%" PRId64, check_int64(L, 1));
    lua_pushstring(L, buf);
    return 1;
}

static int i64_tonumber(lua_State *L) { lua_pushnumber(L, (lua_Number)check_int64(L, 1)); return 1; }

static int i64_concat(lua_State *L)
{
    for (int i = 1; i <= 2; i++) {
        if (is_int64(L, i)) {
            lua_pushvalue(L, i);
            lua_pushcclosure(L, i64_tostring, 0);
            lua_insert(L, -2);
            lua_call(L, 1, 1);
            lua_replace(L, i);
        }
    }
    lua_concat(L, 2);
    return 1;
}

static int i64_compare(lua_State *L)
{
    int64_t a = check_int64(L, 1), b = check_int64(L, 2);
    lua_pushnumber(L, a < b ? -1 : a > b ? 1 : 0);
    return 1;
}

static void setfn(lua_State *L, const char *name, lua_CFunction fn)
{
    lua_pushstring(L, name);
    lua_pushcclosure(L, fn, 0);
    lua_rawset(L, -3);
}

/* Builds the int64 metatable and the int64 library table; leaves the library on the stack. */
EXPORT int lh_open_int64(lua_State *L)
{
    lua_createtable(L, 0, 8);                                 /* library */
    setfn(L, "new", i64_new);
    setfn(L, "tostring", i64_tostring);
    setfn(L, "tonumber", i64_tonumber);
    setfn(L, "compare", i64_compare);
    setfn(L, "equals", i64_eq);

    lua_pushlightuserdata(L, &int64_tag);
    lua_createtable(L, 0, 16);                                /* metatable */
    setfn(L, "__add", i64_add);
    setfn(L, "__sub", i64_sub);
    setfn(L, "__mul", i64_mul);
    setfn(L, "__div", i64_div);
    setfn(L, "__mod", i64_mod);
    setfn(L, "__unm", i64_unm);
    setfn(L, "__eq", i64_eq);
    setfn(L, "__lt", i64_lt);
    setfn(L, "__le", i64_le);
    setfn(L, "__tostring", i64_tostring);
    setfn(L, "__concat", i64_concat);
    lua_pushstring(L, "__index");
    lua_pushvalue(L, -4);
    lua_rawset(L, -3);
    lua_pushstring(L, "__name");
    lua_pushstring(L, "int64");
    lua_rawset(L, -3);
    lua_rawset(L, LUA_REGISTRYINDEX);
    return 1;
}

/*
 * 64-bit integers as userdata: arithmetic, comparison, tostring and the int64 library table.
 * Written in C so that their errors (division by zero, bad operands) are raised from C frames.
 */
#include <stdlib.h>
#include <stdio.h>
#include <errno.h>
#include <inttypes.h>
#include "shim.h"

static char int64_tag;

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
    lh_raise(L);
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
    if (b == 0) { lua_pushstring(L, "int64: division by zero"); return lh_raise(L); }
    if (a == INT64_MIN && b == -1) { lh_pushint64(L, INT64_MIN); return 1; }
    lh_pushint64(L, a / b);
    return 1;
}

static int i64_mod(lua_State *L)
{
    int64_t a = check_int64(L, 1), b = check_int64(L, 2);
    if (b == 0) { lua_pushstring(L, "int64: modulo by zero"); return lh_raise(L); }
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

using System.Text;
using LuaHost.Modules;
using static LuaHost.Native.LuaApi;

namespace LuaTests.Modules;

/// <summary>
/// A bare Lua state with the pack and pb modules in globals, opened straight from their Open
/// functions, and a few helpers for test scripts: hex, unhex, check (deep equality) and has (deep equality of the keys wanted).
/// </summary>
internal sealed unsafe class ModuleState : IDisposable
{
    const string Prelude = """
        function hex(s)
          return (s:gsub(".", function(c) return string.format("%02x", c:byte()) end))
        end
        function unhex(h)
          h = h:gsub("%s", "")
          return (h:gsub("%x%x", function(x) return string.char(tonumber(x, 16)) end))
        end
        local function show(v)
          if type(v) == "string" then return string.format("%q", v) end
          return tostring(v)
        end
        -- Deep comparison; with subset set, keys of got that want lacks are allowed.
        local function same(a, b, path, subset)
          if type(a) ~= "table" or type(b) ~= "table" then
            if a == b or (a ~= a and b ~= b) then return true end
            return false, path .. ": got " .. show(a) .. ", want " .. show(b)
          end
          for k, v in pairs(b) do
            local ok, where = same(a[k], v, path .. "." .. tostring(k), subset)
            if not ok then return false, where end
          end
          if subset then return true end
          for k, v in pairs(a) do
            if b[k] == nil then return false, path .. "." .. tostring(k) .. ": unexpected " .. show(v) end
          end
          return true
        end
        function check(got, want, what)
          local ok, where = same(got, want, what or "value")
          if not ok then error(where, 2) end
        end
        function has(got, want, what)
          local ok, where = same(got, want, what or "value", true)
          if not ok then error(where, 2) end
        end
        """;

    public IntPtr L { get; }

    public ModuleState()
    {
        L = luaL_newstate();
        luaL_openlibs(L);
        PackModule.Open(L);
        lua_setglobal(L, "pack");
        PbModule.Open(L);
        lua_setglobal(L, "pb");
        Run(Prelude);
    }

    public void SetBytes(string name, byte[] bytes)
    {
        lua_pushbytes(L, bytes);
        lua_setglobal(L, name);
    }

    /// <summary>Runs a chunk; a Lua error fails the test with the message and a traceback.</summary>
    public void Run(string chunk) => Eval(chunk);

    /// <summary>
    /// Runs a chunk and returns its results: numbers as double, strings as string (one char per byte),
    /// booleans as bool, nil as null, anything else as its type name.
    /// </summary>
    public object?[] Eval(string chunk)
    {
        int baseTop = lua_gettop(L);
        lua_getglobal(L, "debug");
        lua_getfield(L, -1, "traceback");
        lua_remove(L, -2);
        int handler = lua_gettop(L);
        int status = luaL_loadbuffer(L, Encoding.UTF8.GetBytes(chunk), "=test");
        if (status == 0) status = lua_pcall(L, 0, LUA_MULTRET, handler);
        if (status != 0)
        {
            string message = lua_tostring(L, -1) ?? "(no message)";
            lua_settop(L, baseTop);
            Assert.Fail("Lua error: " + message);
        }
        var results = new object?[lua_gettop(L) - handler];
        for (int i = 0; i < results.Length; i++) results[i] = ToObject(handler + 1 + i);
        lua_settop(L, baseTop);
        return results;
    }

    object? ToObject(int idx) => lua_type(L, idx) switch
    {
        LUA_TNIL => null,
        LUA_TNUMBER => lua_tonumber(L, idx),
        LUA_TBOOLEAN => lua_toboolean(L, idx) != 0,
        LUA_TSTRING => Encoding.Latin1.GetString(lua_tobytes(L, idx)!),
        int t => System.Runtime.InteropServices.Marshal.PtrToStringUTF8(lua_typename(L, t)),
    };

    public void Dispose() => lua_close(L);
}

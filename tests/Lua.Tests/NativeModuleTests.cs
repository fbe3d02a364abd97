/*
 * Runs a small Lua snippet against the native modules that a default LuaState opens, and compares
 * the first result as a string. Two further tests cover the edges: resolving a library that isn't
 * there must give an error naming the package to install, and a state opened without native
 * modules must still have its Lua-side support globals.
 */
using LuaHost;
using LuaHost.Native;

namespace LuaTests;

/// <summary>The native modules every state opens, each used once from Lua.</summary>
public class NativeModuleTests
{
    /// <summary>
    /// Snippets return strings so one signature fits the rows. The bit row adds 15 + 16 + 3 = 34,
    /// using both the global and the required table. The preload row clears package.loaded first,
    /// so require has to find the module again.
    /// </summary>
    [Theory]
    [InlineData("lpeg", "local lpeg = require 'lpeg' local p = lpeg.C(lpeg.R('az')^1) * lpeg.P(' ') return p:match('hello world')", "hello")]
    [InlineData("zlib", "local z = require 'zlib' local s = string.rep('abc', 1000) local packed = z.deflate()(s, 'finish') local back = z.inflate()(packed) return tostring(back == s and #packed < #s)", "true")]
    [InlineData("bit", "return tostring(bit.band(0xff, 0x0f) + bit.lshift(1, 4) + require('bit').bor(1, 2))", "34")]
    [InlineData("cjson", "local cjson = require 'cjson' local t = cjson.decode(cjson.encode({ a = { 1, 2, 3 }, b = 'x' })) return t.b .. #t.a", "x3")]
    [InlineData("cjson.safe", "local safe = require 'cjson.safe' local v, err = safe.decode('{not json') return tostring(v) .. ' ' .. tostring(err ~= nil)", "nil true")]
    [InlineData("socket.core", "local s = require 'socket.core' return type(s.gettime()) .. ' ' .. type(s.tcp)", "number function")]
    [InlineData("socket.core preload", "package.loaded['socket.core'] = nil local s = require 'socket.core' return type(s.tcp)", "function")]
    [InlineData("pb", "return type(require 'pb')", "table")]
    [InlineData("pack", "return type(require 'pack')", "table")]
    public void ModuleWorksFromLua(string name, string code, string expected)
    {
        // The capture must exist before the state, because modules are opened while the state is
        // constructed and errors logged then would otherwise be missed.
        using var log = new LogCapture();
        using var lua = new LuaState();
        Assert.Empty(log.Errors);
        Assert.Equal(expected, lua.DoString(code, "=" + name)[0]);
    }

    [Fact]
    public void AMissingModuleLibraryNamesItsDebianPackage()
    {
        // Resolve reports failure through a zero pointer and the error text, not an exception, so
        // both are checked.
        var missing = new NativeModules.Module("nothing", "luaopen_nothing", "liblua5.1-nothing.so.0", "lua-nothing");
        Assert.Equal(IntPtr.Zero, NativeModules.Resolve(missing, out string? error));
        Assert.Contains("install the Debian package lua-nothing", error);
    }

    [Fact]
    public void StateWithoutNativeModulesStillHasTheSupportLayer()
    {
        using var lua = new LuaState(new LuaStateOptions { OpenNativeModules = false });
        // The comparison with nil is made in Lua, so a missing module gives true here.
        Assert.Equal(true, lua.DoString("return package.loaded.lpeg == nil")[0]);
        Assert.Equal(true, lua.DoString("return Vector3 ~= nil and UpdateBeat ~= nil and int64 ~= nil")[0]);
    }
}

/*
 * Covers the everyday surface of LuaState: running chunks, calling globals, requiring modules,
 * logging, and turning Lua failures into C# exceptions. Failures follow two patterns: errors
 * raised by a script or by the compiler throw LuaScriptException, while calling a name that
 * doesn't lead to a function is logged and gives a default value. The later classes open and close
 * many states in a row, and check behavior when the globals table itself raises errors or a copied
 * dictionary holds a key Lua refuses.
 */
using LuaHost;
using LuaHost.References;

namespace LuaTests;

public class StateTests
{
    [Fact]
    public void RunsChunksAndReturnsResults()
    {
        using var lua = new LuaState();
        object?[] r = lua.DoString("return 1 + 2, 'two', true, nil");
        // Lua numbers arrive as doubles, and the trailing nil keeps its slot as null.
        Assert.Equal(new object?[] { 3.0, "two", true, null }, r);
    }

    [Fact]
    public void DoBufferKeepsEmbeddedZerosAndNamesTheChunk()
    {
        using var lua = new LuaState();
        // The doubled backslashes leave Lua escapes in the source, so the zero bytes arise in the
        // Lua strings: 'x\0y' has length 3.
        byte[] code = "return 'a\\0b', #'x\\0y'"u8.ToArray();
        object?[] r = lua.DoBuffer(code, "=bytes");
        Assert.Equal("a\0b", r[0]);
        Assert.Equal(3.0, r[1]);
        var e = Assert.Throws<LuaScriptException>(() => lua.DoBuffer("error('x')"u8, "=named"));
        // Lua drops the leading = of a chunk name and uses the rest as it stands in messages.
        Assert.StartsWith("named:1:", e.LuaMessage);
    }

    [Fact]
    public void DoFileRunsAFileAndReportsAMissingOne()
    {
        using var lua = new LuaState();
        string path = Path.Combine(Path.GetTempPath(), "luahost-" + Guid.NewGuid() + ".lua");
        File.WriteAllText(path, "return 40 + 2");
        try { Assert.Equal(42.0, lua.DoFile(path)[0]); }
        finally { File.Delete(path); }
        // The file was deleted just above, so the same path now serves as the missing one.
        var e = Assert.Throws<LuaScriptException>(() => lua.DoFile(path));
        Assert.Contains("cannot open", e.Message);
    }

    [Fact]
    public void ScriptErrorCarriesMessageAndTraceback()
    {
        using var lua = new LuaState();
        // The calls are plain statements, not return calls. As tail calls, Lua would drop the
        // callers' frames and outer couldn't appear in the traceback.
        lua.DoString("function inner() error('bad thing') end function outer() inner() end function run() outer() end", "=lib");
        var e = Assert.Throws<LuaScriptException>(() => lua.Call("run"));
        Assert.Equal("lib:1: bad thing", e.LuaMessage);
        Assert.StartsWith("stack traceback:", e.LuaTraceback);
        Assert.Contains("inner", e.LuaTraceback);
        Assert.Contains("outer", e.LuaTraceback);
    }

    [Theory]
    [InlineData("return +", "unexpected symbol")]
    [InlineData("x = = 1", "unexpected symbol")]
    [InlineData("for", "expected")]
    public void SyntaxErrorsBecomeScriptExceptions(string code, string expected)
    {
        using var lua = new LuaState();
        var e = Assert.Throws<LuaScriptException>(() => lua.DoString(code));
        Assert.Contains(expected, e.LuaMessage);
        Assert.Equal(1.0, lua.DoString("return 1")[0]);   // the state is still fine
    }

    [Fact]
    public void NonStringErrorObjectsAreDescribed()
    {
        using var lua = new LuaState();
        var e = Assert.Throws<LuaScriptException>(() => lua.DoString("error({})"));
        // A table without __tostring has no text of its own, so the message gives its type; with
        // the metamethod, its result is used.
        Assert.Contains("error object is a table value", e.LuaMessage);
        e = Assert.Throws<LuaScriptException>(() => lua.DoString("error(setmetatable({}, {__tostring = function() return 'custom' end}))"));
        Assert.Equal("custom", e.LuaMessage);
    }

    [Fact]
    public void CallsGlobalsByDottedName()
    {
        using var lua = new LuaState();
        lua.DoString("a = { b = { c = function(x, y) return x * y end } } function hello(s) return 'hello ' .. s end");
        Assert.Equal(12.0, lua.Invoke<double, double, double>("a.b.c", 3, 4));
        Assert.Equal("hello you", lua.Invoke<string, string>("hello", "you"));
        Assert.Equal(new object?[] { 6.0 }, lua.Invoke("a.b.c", 2, 3));
        Assert.True(lua.Call("hello", "x"));
    }

    /// <summary>
    /// The names fail in different ways: no such global, a missing field, a missing field two
    /// tables down, and a value that is a number, not a function.
    /// </summary>
    [Theory]
    [InlineData("nope")]
    [InlineData("a.missing")]
    [InlineData("a.b.c.d")]
    [InlineData("a.notfn")]
    public void MissingNamesAreLoggedAndGiveNull(string name)
    {
        using var log = new LogCapture();
        using var lua = new LuaState();
        lua.DoString("a = { b = { c = {} }, notfn = 5 }");
        Assert.Null(lua.Invoke(name));
        // The typed form gives the default of its result type, here 0.0, so only the log tells a
        // missing function from one that returned zero.
        Assert.Equal(0.0, lua.Invoke<double>(name));
        Assert.False(lua.Call(name));
        Assert.Contains(log.Errors, l => l.Contains(name));
    }

    [Fact]
    public void RequireGivesTheModuleTable()
    {
        using var lua = new LuaState();
        LuaTable? string_ = lua.Require("string");
        Assert.NotNull(string_);
        Assert.IsType<LuaFunction>(string_!["format"]);
        Assert.Throws<LuaScriptException>(() => lua.Require("no.such.module"));
    }

    [Fact]
    public void PrintGoesToTheLog()
    {
        using var log = new LogCapture();
        using var lua = new LuaState();
        lua.DoString("print('one', 2, nil, true)");
        // print joins its arguments with tabs. Only the end is compared, leaving room for a prefix
        // on the log line.
        Assert.Contains(log.Infos, l => l.EndsWith("one\t2\tnil\ttrue"));
    }

    [Fact]
    public void UsingAStateFromAnotherThreadIsRefused()
    {
        using var lua = new LuaState();
        Exception? seen = null;
        // The exception is caught inside the thread, since an unhandled one there would end the
        // process; Join makes seen ready to read.
        var t = new Thread(() => { try { lua.DoString("return 1"); } catch (Exception e) { seen = e; } });
        t.Start();
        t.Join();
        var e = Assert.IsType<LuaException>(seen);
        Assert.Contains("thread", e.Message);
    }
}

/// <summary>
/// Repeats startup and shutdown in one process, so state left behind by a closed Lua state would
/// show up in a later round.
/// </summary>
public class StartupTests
{
    [Fact]
    public void ManyStatesOpenAndCloseOneAfterAnother()
    {
        for (int i = 0; i < 20; i++)
        {
            // Declared inside the loop body, so the state is disposed before the next one opens.
            using var lua = MemberScriptTests.NewZooState();
            Assert.Equal(true, lua.DoString("return Zoo.Dog ~= nil and UpdateBeat ~= nil and package.loaded.cjson ~= nil")[0]);
        }
    }
}

/// <summary>
/// Scripts may guard _G with metamethods that raise errors, so access to globals from C# has to run
/// under Lua's protection; the NaN test below covers a key that Lua refuses.
/// </summary>
public class StrictGlobalsTests
{
    [Fact]
    public void RaisingMetamethodsOnTheGlobalsStayInsideProtectedCalls()
    {
        using var lua = new LuaState();
        lua.DoString(@"setmetatable(_G, {
            __index = function(_, k) error('undefined global ' .. tostring(k), 2) end,
            __newindex = function(_, k) error('assignment to undeclared global ' .. tostring(k), 2) end })");
        var e = Assert.Throws<LuaScriptException>(() => lua.SetGlobal("fresh", 1));
        Assert.Contains("assignment to undeclared global fresh", e.LuaMessage);
        // GetGlobal and Call treat the raised error as a missing name, giving null and false,
        // while SetGlobal above and the Globals indexer below let it through as an exception.
        // RawGet never triggers __index.
        Assert.Null(lua.GetGlobal("fresh"));
        Assert.False(lua.Call("fresh"));
        Assert.NotNull(lua.Require("string"));
        Assert.Throws<LuaScriptException>(() => lua.Globals["missing"]);
        Assert.Null(lua.Globals.RawGet("missing"));
    }

    [Fact]
    public void NaNKeysAreSkippedWhenADictionaryIsCopied()
    {
        using var lua = new LuaState();
        lua.DoString("function count(t) local n = 0 for _ in pairs(t) do n = n + 1 end return n end");
        // A .NET dictionary accepts NaN as a key but a Lua table raises an error on it, so only
        // the entry for 1 is copied and the count is 1.
        var d = new Dictionary<double, string> { [1] = "a", [double.NaN] = "nan" };
        Assert.Equal(1.0, lua.Invoke<Dictionary<double, string>, double>("count", d));
    }
}

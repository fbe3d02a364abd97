/*
 * Covers the C# handles to Lua functions and tables: their identity, typed calls, table access and
 * the errors they raise. The tests define values in Lua with DoString, fetch them through
 * GetGlobal or Globals, cast them to LuaFunction or LuaTable and work on the handle. A handle
 * belongs to the state it came from, so equality and SetGlobal are also tried across two states.
 */
using LuaHost;
using LuaHost.References;

namespace LuaTests;

/// <summary>LuaFunction and LuaTable references.</summary>
public class ReferenceTests
{
    [Fact]
    public void TheSameLuaFunctionGivesEqualReferences()
    {
        using var lua = new LuaState();
        lua.DoString("function f() end function g() end holder = { f }");
        var f1 = (LuaFunction)lua.GetGlobal("f")!;
        var f2 = (LuaFunction)lua.Globals["f"]!;
        var g = (LuaFunction)lua.GetGlobal("g")!;
        Assert.Equal(f1, f2);
        Assert.Equal(f1.GetHashCode(), f2.GetHashCode());
        Assert.NotEqual(f1, g);
        // The set lookup needs Equals and GetHashCode to agree for two handles fetched separately.
        var set = new HashSet<LuaFunction> { f1 };
        Assert.Contains(f2, set);

        using var other = new LuaState();
        other.DoString("function f() end");
        // Same name and same source, but another state, so the handles must differ.
        Assert.NotEqual(f1, (LuaFunction)other.GetGlobal("f")!);
    }

    [Fact]
    public void OneDelegatePerFunctionSoHandlersCanBeRemoved()
    {
        using var lua = new LuaState();
        lua.DoString("count = 0 function onTick() count = count + 1 end");
        Action? handlers = null;
        // The -= below removes a handler only if the delegate made by the second call equals the
        // one from the first. If AsDelegate gave unrelated delegates, handlers would stay non-null
        // and onTick would remain subscribed.
        Action Make(LuaFunction f) => f.AsDelegate<Action>(fn => fn.Call);
        handlers += Make((LuaFunction)lua.GetGlobal("onTick")!);
        handlers!();
        handlers -= Make((LuaFunction)lua.GetGlobal("onTick")!);
        Assert.Null(handlers);
        Assert.Equal(1.0, lua.GetGlobal("count"));
    }

    [Fact]
    public void TypedCallsConvertArgumentsAndResults()
    {
        using var lua = new LuaState();
        lua.DoString("function echo(...) return ... end function concat(a, b, c) return a .. b .. c end");
        var echo = (LuaFunction)lua.GetGlobal("echo")!;
        Assert.Equal(42, echo.Invoke<int, int>(42));
        Assert.Equal(2.5f, echo.Invoke<float, float>(2.5f));
        Assert.True(echo.Invoke<bool, bool>(true));
        Assert.Equal("ü", echo.Invoke<string, string>("ü"));
        // long.MaxValue is 2^63 - 1, which a double would round to 2^63, so this passes only if
        // the value crosses as something other than a plain Lua number.
        Assert.Equal(long.MaxValue, echo.Invoke<long, long>(long.MaxValue));
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), echo.Invoke<System.Numerics.Vector3, System.Numerics.Vector3>(new(1, 2, 3)));
        Assert.Equal("abc", lua.Invoke<string, string, string, string>("concat", "a", "b", "c"));
        // Untyped results carry Lua's own types: the int 1 returns as the double 1.0, and the null
        // in the middle keeps its place.
        Assert.Equal(new object?[] { 1.0, "x", null, true }, echo.Invoke(1, "x", null, true));
        var fn = echo.Invoke<LuaFunction, LuaFunction>(echo);
        Assert.Equal(echo, fn);
    }

    [Fact]
    public void TablesGetSetIterateAndMeasure()
    {
        using var lua = new LuaState();
        lua.DoString("t = { 10, 20, 30, name = 'n' } proxy = setmetatable({}, { __index = function(_, k) return k .. '!' end })");
        var t = (LuaTable)lua.GetGlobal("t")!;
        Assert.Equal(3, t.Length);
        Assert.Equal(20.0, t[2.0]);
        Assert.Equal("n", t.Get<string>("name"));
        t["extra"] = 5;
        Assert.Equal(5.0, lua.DoString("return t.extra")[0]);
        var pairs = t.Pairs().ToDictionary(p => p.Key, p => p.Value);
        // Three array items plus name and extra make five; ToDictionary would also throw if a key
        // were yielded twice.
        Assert.Equal(5, pairs.Count);
        Assert.Equal("n", pairs["name"]);

        var proxy = (LuaTable)lua.GetGlobal("proxy")!;
        Assert.Equal("k!", proxy["k"]);
        // The indexer runs __index and gets "k!", while RawGet bypasses the metatable and finds
        // nothing.
        Assert.Null(proxy.RawGet("k"));
        // Lua doesn't allow NaN as a table key. Assert.Throws matches the exact type, so this must
        // be a plain LuaException, not a LuaScriptException.
        Assert.Throws<LuaException>(() => t.Set(double.NaN, 1));
    }

    [Fact]
    public void AMetamethodErrorDuringGetIsAScriptException()
    {
        using var lua = new LuaState();
        lua.DoString("bad = setmetatable({}, { __index = function() error('no reading here') end, __newindex = function() error('no writing') end })");
        var bad = (LuaTable)lua.GetGlobal("bad")!;
        Assert.Contains("no reading here", Assert.Throws<LuaScriptException>(() => bad["x"]).LuaMessage);
        Assert.Contains("no writing", Assert.Throws<LuaScriptException>(() => bad["x"] = 1).LuaMessage);
        // Running another chunk shows that the two caught errors left the state usable.
        Assert.Equal(1.0, lua.DoString("return 1")[0]);
    }

    [Fact]
    public void ReferencesRefuseAnotherState()
    {
        using var a = new LuaState();
        using var b = new LuaState();
        a.DoString("function f() end");
        var f = a.GetGlobal("f");
        var e = Assert.Throws<LuaException>(() => b.SetGlobal("g", f));
        Assert.Contains("another Lua state", e.Message);
    }
}

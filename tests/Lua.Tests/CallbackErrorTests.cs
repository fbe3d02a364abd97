/*
 * Checks that exceptions from bound C# members arrive in Lua as ordinary errors, and in the host
 * as script exceptions when no script catches them. Each test takes a fresh state with the Zoo
 * bindings, makes a member fail through a method, indexer, setter or listener, and inspects the
 * message. Messages name the member, and a Lua position precedes it when a Lua function made the
 * call.
 */
using LuaHost;

namespace LuaTests;

/// <summary>C# exceptions inside bound members become Lua errors raised by the shim, never unwinding through .NET.</summary>
public class CallbackErrorTests
{
    [Fact]
    public void ThrowingCallbackIsCatchableByPcallWithItsMessage()
    {
        using var lua = MemberScriptTests.NewZooState();
        object?[] r = lua.DoString("local ok, err = pcall(function() Zoo.Dog.New('a'):Fail() end) return ok, err", "=t");
        Assert.Equal(false, r[0]);
        // The chunk name "=t" gives the "t:1:" prefix, since the call sits on the first line of
        // the script.
        Assert.Equal("t:1: Dog.Fail: boom", r[1]);
    }

    [Fact]
    public void UncaughtCallbackErrorReachesTheHostAsScriptException()
    {
        using var lua = MemberScriptTests.NewZooState();
        var e = Assert.Throws<LuaScriptException>(() => lua.DoString("local d = Zoo.Dog.New('a')\nd:Fail()", "=t"));
        Assert.Equal("t:2: Dog.Fail: boom", e.LuaMessage);
        Assert.Contains("Fail", e.LuaTraceback);
    }

    [Fact]
    public void ManyErrorsInALoopNeitherLeakNorCrash()
    {
        using var lua = MemberScriptTests.NewZooState();
        // Each pass fails in three ways: a method that throws, an argument of the wrong type and a
        // setter given a string. 20,000 passes x 3 make the 60,000 failures expected below.
        lua.DoString(@"
            local d = Zoo.Dog.New('a')
            local failures = 0
            for i = 1, 20000 do
              if not pcall(d.Fail, d) then failures = failures + 1 end
              if not pcall(d.Greet, d, {}) then failures = failures + 1 end
              if not pcall(function() d.Position = 'x' end) then failures = failures + 1 end
            end
            result = failures");
        Assert.Equal(60000.0, lua.GetGlobal("result"));
        // A full collection first, so the count shows what is still reachable and not garbage
        // waiting to be freed. Errors that stayed referenced would push it over the 4 MB limit.
        lua.DoString("collectgarbage()");
        double kb = (double)lua.DoString("return collectgarbage('count')")[0]!;
        Assert.True(kb < 4096, "Lua heap grew to " + kb + " KB");
        Assert.Equal(1.0, lua.DoString("return 1")[0]);
    }

    [Fact]
    public void AScriptErrorInsideANestedCallTravelsBackAsALuaError()
    {
        using var lua = MemberScriptTests.NewZooState();
        // The error crosses both ways: Lua calls Bark in C#, which calls the Lua listener, whose
        // error returns through Bark to the outer pcall. The message keeps the listener's text and
        // gains the name of the member it passed through.
        object?[] r = lua.DoString(@"
            local d = Zoo.Dog.New('a')
            d:add_Barked(function(what) error('listener broke on ' .. what) end)
            return pcall(d.Bark, d, 'woof')", "=n");
        Assert.Equal(false, r[0]);
        Assert.Contains("Dog.Bark:", (string)r[1]!);
        Assert.Contains("listener broke on woof", (string)r[1]!);
    }

    [Fact]
    public void ErrorsFromBoundGettersAndSettersAreLuaErrors()
    {
        using var lua = MemberScriptTests.NewZooState();
        object?[] r = lua.DoString(@"
            local d = Zoo.Dog.New('a')
            local ok1, e1 = pcall(function() return d[99] end)
            local ok2, e2 = pcall(function() d.Id = 'not a number' end)
            return ok1, e1, ok2, e2", "=g");
        Assert.Equal(false, r[0]);
        Assert.Contains("Dog[]:", (string)r[1]!);
        Assert.Equal(false, r[2]);
        Assert.Equal("g:4: Dog.Id: argument 1 expects int64, got string", r[3]);
    }

    [Fact]
    public void BoundCallsAndTheirErrorsWorkInsideCoroutines()
    {
        using var lua = MemberScriptTests.NewZooState();
        // The first resume passes the name in and gets back the greeting handed to yield. The
        // second makes 'back' the result of that yield, and the listener appends '!' to it, giving
        // "back!". The pcall before the yield shows that a caught error leaves the coroutine able
        // to suspend and go on.
        object?[] r = lua.DoString(@"
            local co = coroutine.create(function(name)
              local d = Zoo.Dog.New(name)
              local ok, err = pcall(d.Fail, d)
              local greeting = coroutine.yield(d:Greet('co'))
              d:add_Barked(function(what) greeting = greeting .. what end)
              d:Bark('!')
              return greeting, ok, err
            end)
            local _, first = coroutine.resume(co, 'rex')
            local _, greeting, ok, err = coroutine.resume(co, 'back')
            return first, greeting, ok, err", "=co");
        Assert.Equal(new object?[] { "hi co", "back!", false, "Dog.Fail: boom" }, r);   // called by pcall: no Lua position to prefix
    }
}

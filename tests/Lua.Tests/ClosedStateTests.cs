/*
 * Checks what a LuaState and the references taken from it do once Close has run: calls throw
 * LuaException, IsAlive turns false, and the frame beats log an error instead of throwing. Each
 * test builds its own state, and one parks a function and a table in the static fields so that
 * they outlive the state they came from. Another test covers references dropped without Dispose
 * while the state is still open.
 */
using LuaHost;
using LuaHost.References;

namespace LuaTests;

/// <summary>After Close, every reference tests dead and every call refuses instead of touching freed memory.</summary>
public class ClosedStateTests
{
    static LuaFunction? s_heldFunction;
    static LuaTable? s_heldTable;

    [Fact]
    public void EntryPointsRefuseAfterClose()
    {
        var lua = new LuaState();
        lua.Close();
        Assert.False(lua.IsAlive);
        Assert.Equal(IntPtr.Zero, lua.Handle);
        var calls = new Action[]
        {
            () => lua.DoString("return 1"),
            () => lua.DoBuffer("return 1"u8, "=x"),
            () => lua.Call("f"),
            () => lua.Invoke<double>("f"),
            () => lua.Invoke("f", 1),
            () => lua.Require("string"),
            () => lua.SetGlobal("x", 1),
            () => lua.GetGlobal("x"),
            () => _ = lua.Globals,
        };
        foreach (var call in calls)
        {
            // Assert.Throws wants exactly LuaException, and the "closed" text tells this refusal
            // from an ordinary script error such as calling the undefined global f.
            var e = Assert.Throws<LuaException>(call);
            Assert.Contains("closed", e.Message);
        }
        lua.Close();   // idempotent
    }

    [Fact]
    public void ReferencesHeldInStaticFieldsDieWithTheirState()
    {
        var lua = new LuaState();
        lua.DoString("function twice(x) return x * 2 end t = { 1, 2, 3, k = 'v' }");
        s_heldFunction = (LuaFunction)lua.GetGlobal("twice")!;
        s_heldTable = (LuaTable)lua.GetGlobal("t")!;
        Assert.True(s_heldFunction.IsAlive);
        Assert.Equal(8.0, s_heldFunction.Invoke<double, double>(4));
        Assert.Equal(3, s_heldTable.Length);

        lua.Close();

        Assert.False(s_heldFunction.IsAlive);
        Assert.False(s_heldTable.IsAlive);
        var refused = new Action[]
        {
            () => s_heldFunction.Call(),
            () => s_heldFunction.Invoke<double, double>(1),
            () => s_heldFunction.Invoke(1, 2),
            () => _ = s_heldTable["k"],
            () => s_heldTable["k"] = 1,
            () => _ = s_heldTable.Length,
            () => s_heldTable.Pairs(),
            () => s_heldTable.RawGet("k"),
        };
        foreach (var call in refused) Assert.Throws<LuaException>(call);
        // Disposing a dead reference must not throw. It comes after the refusals, so those are
        // caused by Close alone.
        s_heldFunction.Dispose();
        s_heldTable.Dispose();
    }

    [Fact]
    public void DroppedReferencesAreReleasedOnTheOwningThread()
    {
        using var lua = new LuaState();
        lua.DoString("function f() end");
        // Nothing disposes these results, so their release is left to finalisers, which the forced
        // collection and the wait let run before the next call into the state.
        for (int i = 0; i < 1000; i++) _ = lua.GetGlobal("f");
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.Equal(1.0, lua.DoString("return 1")[0]);   // drains what the finaliser queued
    }

    [Fact]
    public void BeatsOfAClosedStateAreSkippedAndLogged()
    {
        using var log = new LogCapture();
        var lua = new LuaState();
        lua.Close();
        lua.Beats.Update(0.1f, 0.1f);
        lua.Beats.LateUpdate();
        lua.Beats.FixedUpdate(0.02f);
        // One line per beat: 3 for the three calls above.
        Assert.Equal(3, log.Errors.Count(l => l.Contains("closed")));
    }
}

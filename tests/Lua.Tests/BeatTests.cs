/*
 * Drives the Lua event beats and coroutine waits from C# and checks order, arguments, timing and
 * error reports. Each test has its own Lua state: a script registers listeners or starts
 * coroutines, calls on lua.Beats play the part of frames, and the results are read back from Lua
 * globals. Nothing advances between those calls, so a wait ends only in an Update the test makes.
 * Update takes the scaled time step first and the unscaled one second.
 */
using LuaHost;

namespace LuaTests;

/// <summary>UpdateBeat and friends, and the coroutine waits they resume.</summary>
public class BeatTests
{
    [Fact]
    public void AFailingListenerIsLoggedAndTheOthersStillRun()
    {
        using var log = new LogCapture();
        using var lua = new LuaState();
        lua.DoString(@"
            calls = {}
            UpdateBeat:Add(function() calls[#calls + 1] = 'first' end)
            UpdateBeat:Add(function() error('listener exploded') end)
            UpdateBeat:Add(function(self) calls[#calls + 1] = self.name end, { name = 'third' })", "=beats");
        // The second listener throws between two that record, so the result shows the dispatch
        // goes on past it. The third also receives its table as self.
        lua.Beats.Update(0.016f, 0.016f);
        Assert.Equal("first,third", lua.DoString("return table.concat(calls, ',')")[0]);
        string error = Assert.Single(log.Errors);
        Assert.Contains("UpdateBeat listener failed", error);
        Assert.Contains("listener exploded", error);
        Assert.Contains("stack traceback", error);
    }

    [Fact]
    public void RemovingDuringDispatchIsSafe()
    {
        using var lua = new LuaState();
        lua.DoString(@"
            seen = {}
            local a, b, c
            a = function() seen[#seen + 1] = 'a' UpdateBeat:Remove(a) UpdateBeat:Remove(b) end
            b = function() seen[#seen + 1] = 'b' end
            c = function() seen[#seen + 1] = 'c' UpdateBeat:Add(function() seen[#seen + 1] = 'late' end) end
            UpdateBeat:Add(a) UpdateBeat:Add(b) UpdateBeat:Add(c)");
        // In this pass a removes itself and b, so b is skipped although it was registered when the
        // pass began. Then c adds a listener, which has to wait for the next pass.
        lua.Beats.Update(0.1f, 0.1f);
        Assert.Equal("a,c", lua.DoString("return table.concat(seen, ',')")[0]);
        lua.Beats.Update(0.1f, 0.1f);
        // The second pass runs c and the first late listener, while c adds another late one that
        // does not run yet. That leaves c and two late listeners, a count of 3.
        Assert.Equal("a,c,c,late", lua.DoString("return table.concat(seen, ',')")[0]);
        Assert.Equal(3.0, lua.DoString("return UpdateBeat:Count()")[0]);
    }

    [Fact]
    public void RemoveMatchesFunctionAndSelf()
    {
        using var lua = new LuaState();
        lua.DoString(@"
            n = 0
            local function tick(self) n = n + self.k end
            local one, ten = { k = 1 }, { k = 10 }
            UpdateBeat:Add(tick, one) UpdateBeat:Add(tick, ten)
            UpdateBeat:Remove(tick, one)");
        // Both registrations share one function and differ only in self. Removing the pair with k
        // = 1 leaves the other, so n becomes 10; 11 would mean nothing was removed and 0 that both
        // were.
        lua.Beats.Update(0.1f, 0.1f);
        Assert.Equal(10.0, lua.GetGlobal("n"));
    }

    [Fact]
    public void TheThreeBeatsGetTheirArguments()
    {
        using var lua = new LuaState();
        lua.DoString(@"
            got = {}
            UpdateBeat:Add(function(dt, udt) got.update = dt .. '/' .. udt end)
            LateUpdateBeat:Add(function() got.late = true end)
            FixedUpdateBeat:Add(function(fdt) got.fixed = fdt end)");
        // These steps are exact in binary, so they survive the trip from float to Lua number and
        // can be compared without a tolerance.
        lua.Beats.Update(0.5f, 0.25f);
        lua.Beats.LateUpdate();
        lua.Beats.FixedUpdate(0.125f);
        Assert.Equal("0.5/0.25", lua.DoString("return got.update")[0]);
        Assert.Equal(true, lua.DoString("return got.late")[0]);
        Assert.Equal(0.125, lua.DoString("return got.fixed")[0]);
    }

    [Fact]
    public void AddRefusesWhatIsNotAFunction()
    {
        using var lua = new LuaState();
        var e = Assert.Throws<LuaScriptException>(() => lua.DoString("UpdateBeat:Add(42)", "=add"));
        Assert.Contains("UpdateBeat:Add expects a function, got number", e.LuaMessage);
    }

    /// <summary>
    /// The second value is the first Update after which the coroutine has resumed. Waiting 0.35 at
    /// 0.1 per frame has reached only 0.3 after three frames, so it takes four; 0.15 at 0.05 is
    /// reached on the third, and reaching it is enough.
    /// </summary>
    [Theory]
    [InlineData("coroutine.step(3)", 3)]
    [InlineData("coroutine.step()", 1)]
    [InlineData("coroutine.wait(0.35)", 4)]            // 0.1 per frame: 0.35 is passed on the 4th frame after the call
    [InlineData("coroutine.waitRealtime(0.15)", 3)]    // unscaled time runs at half speed here: 0.05 per frame
    [InlineData("coroutine.waitUntil(function() return ready end)", 5)]
    public void WaitsResumeAfterTheirFramesOrTime(string wait, int frames)
    {
        using var lua = new LuaState();
        lua.DoString("resumed = false ready = false coroutine.start(function() " + wait + " resumed = true end)");
        for (int frame = 1; frame <= 10; frame++)
        {
            // Set before the Update of the same frame, so the condition is seen in frame 5 and not
            // one frame later.
            if (frame == 5) lua.DoString("ready = true");
            lua.Beats.Update(0.1f, 0.05f);
            // Checked in every frame, so resuming too early fails just as resuming too late does.
            Assert.Equal(frame >= frames, (bool)lua.GetGlobal("resumed")!);
        }
    }

    [Fact]
    public void CoroutinesPassArgumentsRunInOrderAndStop()
    {
        using var lua = new LuaState();
        lua.DoString(@"
            trace = {}
            coroutine.start(function(a, b)
              trace[#trace + 1] = a .. b
              coroutine.step()
              trace[#trace + 1] = 'after step'
              coroutine.wait(1)
              trace[#trace + 1] = 'never'
            end, 'x', 'y')
            stopped = coroutine.start(function() coroutine.step() trace[#trace + 1] = 'stopped ran' end)
            coroutine.stop(stopped)");
        // No Update has run yet: start runs the body at once up to its first wait and passes the
        // extra arguments in.
        Assert.Equal("xy", lua.DoString("return table.concat(trace, ',')")[0]);
        lua.Beats.Update(0.1f, 0.1f);
        Assert.Equal("xy,after step", lua.DoString("return table.concat(trace, ',')")[0]);
        // The one still waiting is the first coroutine, now in its one-second wait. The stopped
        // one is neither resumed nor counted.
        Assert.Equal(1.0, lua.DoString("return coroutine.waitingCount()")[0]);
    }

    [Fact]
    public void ACoroutineErrorIsLoggedWithItsTraceback()
    {
        using var log = new LogCapture();
        using var lua = new LuaState();
        lua.DoString("coroutine.start(function() coroutine.step() error('inside coroutine') end)", "=co");
        lua.Beats.Update(0.1f, 0.1f);
        string error = Assert.Single(log.Errors);
        Assert.Contains("inside coroutine", error);
        Assert.Contains("stack traceback", error);
        lua.Beats.Update(0.1f, 0.1f);   // nothing left to resume
        // The failed coroutine is dropped after its error, so a second Update neither resumes it
        // nor logs again.
        Assert.Single(log.Errors);
    }

    [Fact]
    public void WaitingOutsideACoroutineIsAnError()
    {
        using var lua = new LuaState();
        // The main chunk is not a coroutine and has nothing to suspend, so the call raises an
        // error instead of returning at once.
        var e = Assert.Throws<LuaScriptException>(() => lua.DoString("coroutine.wait(1)", "=main"));
        Assert.Contains("coroutine.wait must be called inside a coroutine", e.LuaMessage);
    }
}

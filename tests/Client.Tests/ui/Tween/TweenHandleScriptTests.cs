/*
 * Checks the tween and sequence handles that Lua holds: how they end, chain, loop, answer queries,
 * report misuse and call back. Chunks configure a handle through methods that return it, the base
 * class's frames advance the engine, and results are read back from Lua globals. One test builds
 * XTween handles in C# instead, because it must decide when the Lua function behind a callback is
 * released or its state closed.
 */
using Engine.Tweening;
using LuaHost;
using LuaHost.References;

namespace Client.Tests.ui.Tween;

public sealed class TweenHandleScriptTests : TweenScriptTest
{
    [Fact]
    public void Kill_completes_by_default_and_not_with_false()
    {
        Run("""
            a, b, doneA, doneB = 0, 0, 0, 0
            ta = GameTween.To(function(v) a = v end, 0, 10, 1):SetEase(XEase.Linear):OnComplete(function() doneA = doneA + 1 end)
            tb = GameTween.To(function(v) b = v end, 0, 10, 1):SetEase(XEase.Linear):OnComplete(function() doneB = doneB + 1 end)
            """);
        // 0.3 s of a linear run to 10 brings both values to 3. A bare Kill on the handle then
        // moves a to 10 and fires OnComplete, while Kill(false) leaves b at 3 and stays silent.
        // GameTween.Kill by id has the opposite default and completes only when given true.
        Frames(3, 0.1f);
        Run("ta:Kill() tb:Kill(false)");
        Assert.Equal(10, Number("a"));
        Assert.Equal(1, Number("doneA"));
        Assert.InRange(Number("b"), 2.9, 3.1);
        Assert.Equal(0, Number("doneB"));
        Assert.False(Bool("ta:IsActive() or tb:IsActive()"));
    }

    [Fact]
    public void A_second_OnComplete_replaces_the_first()
    {
        Run("""
            calls = {}
            GameTween.To(function() end, 0, 1, 0.2):OnComplete(function() calls[#calls + 1] = 'first' end)
                :OnComplete(function() calls[#calls + 1] = 'second' end)
            """);
        Frames(5, 0.1f);
        Assert.Equal("second", Run("return table.concat(calls, ',')"));
    }

    [Fact]
    public void A_sequence_runs_the_joined_pair_together_then_waits_then_calls_once()
    {
        // The joined pair lasts as long as its longer member, 1 s, and the interval adds 0.5 s,
        // which gives the 1.5 s checked below. The callback adds no time; it notes elapsed, which
        // the loop raises before each frame.
        Run("""
            a, b, calls, at = 0, 0, 0, -1
            elapsed = 0
            s = GameTween.Sequence()
            s:Append(GameTween.To(function(v) a = v end, 0, 1, 1):SetEase(XEase.Linear))
             :Join(GameTween.To(function(v) b = v end, 0, 1, 0.5):SetEase(XEase.Linear))
             :AppendInterval(0.5)
             :AppendCallback(function() calls = calls + 1; at = elapsed end)
            """);
        Assert.Equal(1.5, Number("s:Duration(true)"), 4);
        for (int i = 0; i < 25; i++)
        {
            Run("elapsed = elapsed + 0.1");
            Frame(0.1f);
            // The third frame ends at 0.3 s. If both tweens began together, a is 0.3 and b, with
            // half the duration, is 0.6.
            if (i == 2)
            {
                Assert.InRange(Number("a"), 0.29, 0.31);
                Assert.InRange(Number("b"), 0.59, 0.61);
            }
        }
        Assert.Equal(1, Number("calls"));
        // The callback can fire only on a frame, so it may come one step of 0.1 s after the 1.5 s
        // mark.
        Assert.InRange(Number("at"), 1.49, 1.61);
    }

    [Fact]
    public void From_on_a_sequence_changes_nothing_and_returns_the_handle()
    {
        Assert.True(Bool("(function() local s = XSequence.New() return s:From(true) == s and s:Duration(false) == 0 end)()"));
        // A plain tween, unlike the sequence, really takes From, and it must still be running
        // afterwards.
        Run("x = 5 t = GameTween.To(function(v) x = v end, 0, 10, 1) t:From(false)");
        Assert.True(Bool("t:IsActive()"));
    }

    [Fact]
    public void A_completed_auto_killed_handle_is_inactive_and_ignores_controls()
    {
        Run("done = 0 t = GameTween.To(function() end, 0, 1, 0.1):OnComplete(function() done = done + 1 end)");
        Frames(3, 0.1f);
        // The tween of 0.1 s is over, but Lua still holds its handle. Kill would complete a live
        // tween and Restart would run it again, so done staying at 1 shows that neither had an
        // effect.
        Run("t:Play() t:Restart(true) t:Kill()");
        Frames(3, 0.1f);
        Assert.False(Bool("t:IsActive()"));
        Assert.Equal(1, Number("done"));
        // Queries on the dead handle answer 0 and raise no error.
        Assert.Equal(0, Number("t:Duration(true)"));
        Assert.Equal(0, Number("t:Loops()"));
    }

    [Fact]
    public void OutBack_by_name_and_27_give_the_same_curve()
    {
        Run("""
            x, y = 0, 0
            GameTween.To(function(v) x = v end, 0, 1, 1):SetEase(XEase.OutBack)
            GameTween.To(function(v) y = v end, 0, 1, 1):SetEase(27)
            """);
        Frames(3, 0.1f);
        Assert.Equal(Number("x"), Number("y"));
        // Three frames are 0.3 of the 1 s duration, and the range is 0 to 1, so the tweened value
        // equals the curve's own value at 0.3.
        Assert.Equal(EaseCurves.Evaluate(Ease.OutBack, 0.3f), (float)Number("x"), 3);
        Assert.Equal(27, Number("XEase.OutBack"));
        // XEase can be read both ways, from name to number and from number to name.
        Assert.Equal("OutBack", Run("return XEase[27]"));
    }

    [Fact]
    public void Loops_yoyo_and_queries_answer_from_the_engine()
    {
        Run("""
            x = 0
            t = GameTween.To(function(v) x = v end, 0, 10, 1):SetEase(XEase.Linear):SetLoops(2, XLoopType.Yoyo)
            """);
        Frames(15, 0.1f);
        // After 1.5 s the first loop has run from 0 to 10 and the second is halfway back, so x is
        // 5. ElapsedPercentage covers both loops, 1.5 of 2 s or 0.75, while the directional one
        // gives the place between start and end, 0.5.
        Assert.InRange(Number("x"), 4.9, 5.1);
        Assert.Equal(1, Number("t:CompletedLoops()"));
        Assert.Equal(2, Number("t:Loops()"));
        Assert.InRange(Number("t:ElapsedPercentage()"), 0.74, 0.76);
        Assert.InRange(Number("t:ElapsedDirectionalPercentage()"), 0.49, 0.51);
        Frames(10, 0.1f);
        // The second loop runs backwards, so the finished tween rests on its start value 0.
        Assert.Equal(0, Number("x"));
    }

    [Theory]
    [InlineData("XTween.New(nil)", "Tween is null")]
    [InlineData("XSequence.New():ChangeEndValue(1, 1, false)", "a sequence has no end value")]
    [InlineData("XTween.New():ChangeEndValue(1, 1, false)", "holds no tween")]
    [InlineData("XSequence.New():Append(nil)", "XSequence.Append")]
    public void Misuse_is_a_script_error(string call, string message)
    {
        // A Lua error raised inside the chunk leaves Run as a LuaScriptException, and each row
        // names a piece of the message it must carry.
        var error = Assert.Throws<LuaScriptException>(() => Run(call));
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void An_empty_handle_answers_inactive_and_ignores_settings()
    {
        // ChangeEndValue on an empty handle is an error, as tested above, but these settings and
        // controls are passed over and the chain goes on.
        Assert.True(Bool("(function() local t = XTween.New() t:SetEase(3):SetLoops(2, 0):Play() t:Kill() return not t:IsActive() and t:Duration(true) == 0 end)()"));
    }

    [Fact]
    public void Callbacks_of_a_released_or_closed_function_are_skipped()
    {
        var fn = (LuaFunction)Lua.DoString("calls = 0 return function() calls = calls + 1 end")[0]!;
        var handle = new XTween(Tweens.To(() => 0f, _ => { }, 1f, 0.2f));
        handle.OnComplete(fn).OnUpdate(fn);
        // The function is released while the tween still has it for both update and completion.
        // The 0.5 s that follow cover the whole 0.2 s tween, so both moments pass without a call.
        fn.Dispose();
        Frames(5, 0.1f);
        Assert.Equal(0, Number("calls"));

        // A closed state: the restart kills tweens first, but a stray one still must not call in.
        using var other = Client.Tests.Bound.BoundMemberProbe.NewState();
        // The function does nothing but raise an error, so a call that got through would leave its
        // text in the log.
        var late = (LuaFunction)other.DoString("return function() error('called into a closed state') end")[0]!;
        var h2 = new XTween(Tweens.To(() => 0f, _ => { }, 1f, 0.2f));
        h2.OnComplete(late);
        other.Close();
        Frames(5, 0.1f);
        Assert.DoesNotContain(Logged.Entries, e => e.Message.Contains("closed state"));
    }

    [Fact]
    public void An_error_in_a_Lua_callback_is_logged_by_the_engine_and_the_tween_finishes()
    {
        Run("x = 0 t = GameTween.To(function(v) x = v end, 0, 1, 0.2):OnUpdate(function() error('update broke') end)");
        Frames(5, 0.1f);
        // The callback fails on update, yet the value still reaches its end of 1.
        Assert.Equal(1, Number("x"));
        Assert.Contains(Logged.Entries, e => e.Message.Contains("update broke"));
    }

    [Fact]
    public void The_restart_clean_up_kills_every_tween_without_completing()
    {
        AppCore.ClientWiring.Install();
        Run("x = 0 done = 0 t = GameTween.To(function(v) x = v end, 0, 10, 1):OnComplete(function() done = 1 end)");
        Frames(2, 0.1f);
        Assert.NotNull(ScriptApi.ReloadHooks.KillAllTweens);
        ScriptApi.ReloadHooks.KillAllTweens!();
        // Read with no frame in between, so the hook must have removed the tweens by the time it
        // returns.
        Assert.Equal(0, Tweens.activeCount);
        Assert.Equal(0, Number("done"));
        Assert.True(Number("x") < 10);
    }
}

/*
 * Checks TimerManager's list of timers and the schedule that runs them. Tests of timing advance
 * the engine with Frame and count runs, while tests of the list call Run directly and need no time
 * to pass. Listed registers a TimerInfo whose target is a Ticker, and two counters are then
 * compared: the record's tick and the Ticker's own runs. They differ when a target throws, because
 * only a completed run advances tick.
 */
using AppCore;
using Engine.Core;
using EngineTime = Engine.Time.Time;

namespace Client.Tests.Managers;

/// <summary>A timer target that counts its runs, and can be told to fail.</summary>
public sealed class Ticker : Behaviour, ITimerBehaviour
{
    public int runs;
    public bool fail;
    public Action? onRun;

    public void TimerUpdate()
    {
        // Counted before the callback and the throw, so a run that fails still shows in runs.
        runs++;
        onRun?.Invoke();
        if (fail) throw new InvalidOperationException("ticker failed");
    }
}

public class TimerManagerTests : ManagerTest
{
    readonly TimerManager _timer;

    public TimerManagerTests() => _timer = Add<TimerManager>(ManagerName.Timer);

    TimerInfo Listed(string name = "ticker")
    {
        var info = new TimerInfo(name, new GameObject(name).AddComponent<Ticker>());
        _timer.AddTimerEvent(info);
        return info;
    }

    static Ticker TickerOf(TimerInfo info) => (Ticker)info.target!;

    [Fact]
    public void TheTimerStartsOnTheFirstFrameAndRunsEverySecond()
    {
        var info = Listed();
        Frame(0.1f);
        Assert.Equal(1f, _timer.Interval);
        Assert.Equal(1, info.tick);
        // Nine frames make 0.9 seconds, short of the next run. Two more follow rather than one, so
        // that rounding in the sum of 0.1 steps cannot decide the result.
        for (int i = 0; i < 9; i++) Frame(0.1f);
        Assert.Equal(1, info.tick);
        Frame(0.1f);
        Frame(0.1f);
        Assert.Equal(2, info.tick);
        Assert.Equal(2, TickerOf(info).runs);
    }

    [Fact]
    public void LateFramesDoNotPushTheScheduleBack()
    {
        var info = Listed();
        Frame(0.01f);
        for (int i = 0; i < 21; i++) Frame(0.3f); // over 6 seconds in frames that never land on a second
        // 21 frames of 0.3 make 6.3 seconds: one run at the start and six due at whole seconds. If
        // each run were scheduled from the late frame it landed on, runs would be 1.2 seconds
        // apart and the count would be 6.
        Assert.Equal(7, info.tick);
    }

    [Fact]
    public void TheTimerRunsInGameTime()
    {
        var info = Listed();
        Frame();
        // At half speed ten frames of 0.1 are 0.5 game seconds, too few for a run; eleven more
        // bring the total to 1.05 and the second run.
        EngineTime.timeScale = 0.5f;
        for (int i = 0; i < 10; i++) Frame(0.1f);
        Assert.Equal(1, info.tick);
        for (int i = 0; i < 11; i++) Frame(0.1f);
        Assert.Equal(2, info.tick);
    }

    [Fact]
    public void AStoppedTimerIsSkippedAndItsTickStays()
    {
        var stopped = Listed("stopped");
        var running = Listed("running");
        _timer.StopTimerEvent(stopped);
        _timer.Run();
        _timer.Run();
        Assert.Equal(0, stopped.tick);
        Assert.Equal(0, TickerOf(stopped).runs);
        Assert.Equal(2, running.tick);
    }

    [Fact]
    public void ARemovedTimerLeavesAtTheEndOfTheNextRunWithoutRunning()
    {
        var info = Listed();
        _timer.RemoveTimerEvent(info);
        // Removal only marks the record; the list itself changes at the end of the next Run, so
        // the timer is still present here.
        Assert.Contains(info, _timer.objects);
        _timer.Run();
        Assert.DoesNotContain(info, _timer.objects);
        Assert.Equal(0, TickerOf(info).runs);
    }

    [Fact]
    public void ResumeTakesBackAStopAndAPendingRemoval()
    {
        var info = Listed();
        _timer.StopTimerEvent(info);
        _timer.RemoveTimerEvent(info);
        // One call clears both marks, the stop and the pending delete.
        _timer.ResumeTimerEvent(info);
        _timer.Run();
        Assert.Equal(1, info.tick);
        Assert.Contains(info, _timer.objects);
    }

    [Fact]
    public void TheFlagsChangeOnlyListedTimers()
    {
        var stranger = new TimerInfo("stranger", new GameObject("s").AddComponent<Ticker>());
        _timer.StopTimerEvent(stranger);
        _timer.RemoveTimerEvent(stranger);
        Assert.False(stranger.stop);
        Assert.False(stranger.delete);
        // Set by hand, since StopTimerEvent ignores a record that is not listed; Resume must
        // ignore it too and leave the mark in place.
        stranger.stop = true;
        _timer.ResumeTimerEvent(stranger);
        Assert.True(stranger.stop);
    }

    [Fact]
    public void ATimerIsListedOnce()
    {
        var info = Listed();
        _timer.AddTimerEvent(info);
        _timer.Run();
        Assert.Single(_timer.objects);
        Assert.Equal(1, info.tick);
    }

    [Fact]
    public void StartingTwiceSchedulesTwiceAndStopEndsBoth()
    {
        var info = Listed();
        Frame(0.1f); // the manager's own one-second schedule: one run
        _timer.StartTimer(0.5f); // a second schedule, which runs at once
        Assert.Equal(0.5f, _timer.Interval);
        Assert.Equal(2, info.tick);
        // Over 1.1 seconds the one-second schedule runs once and the half-second one twice, at 0.5
        // and 1.0, so tick goes from 2 to 5.
        for (int i = 0; i < 11; i++) Frame(0.1f);
        Assert.Equal(5, info.tick); // one more of the first schedule, two more of the second
        _timer.StopTimer();
        for (int i = 0; i < 30; i++) Frame(0.1f);
        Assert.Equal(5, info.tick);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void AnIntervalThatIsNotPositiveSchedulesNothing(float interval)
    {
        // The first frame lets the manager start its own schedule so that StopTimer can end it;
        // otherwise that schedule would tick the timer and hide the result. NaN is among the
        // values because it fails every ordered comparison, so a check for "0 or less" would let
        // it through.
        Frame();
        _timer.StopTimer();
        var info = Listed();
        _timer.StartTimer(interval);
        for (int i = 0; i < 5; i++) Frame();
        Assert.Equal(0, info.tick);
        Assert.True(LoggedError("TimerManager.StartTimer: the interval must be above 0 seconds"));
    }

    [Fact]
    public void AFailingTargetIsLoggedAndTheOthersRunOn()
    {
        var failing = Listed("failing");
        var fine = Listed("fine");
        TickerOf(failing).fail = true;
        _timer.Run();
        _timer.Run();
        // Both runs threw, so tick stays 0 while runs is 2, and the timer stays listed to be tried
        // again.
        Assert.Equal(0, failing.tick);
        Assert.Equal(2, TickerOf(failing).runs);
        Assert.Equal(2, fine.tick);
        Assert.True(LoggedError("ticker failed"));
    }

    [Fact]
    public void ATimerWhoseTargetIsGoneOrNoTimerLeavesTheList()
    {
        var gone = Listed("gone");
        EngineObject.DestroyImmediate(gone.target);
        // A GameObject is no ITimerBehaviour, so this record can be listed but is dropped with a
        // warning at the next Run.
        var notATimer = new TimerInfo("plain", new GameObject("plain"));
        _timer.AddTimerEvent(notATimer);
        var fine = Listed("fine");
        _timer.Run();
        Assert.Equal(new[] { fine }, _timer.objects);
        Assert.True(LoggedWarning("the target of timer gone is gone"));
        Assert.True(LoggedWarning("the target of timer plain is no timer"));
    }

    [Fact]
    public void TimersAddedDuringARunWaitForTheNext()
    {
        var late = new TimerInfo("late", new GameObject("late").AddComponent<Ticker>());
        var first = Listed();
        // The target adds to the list while Run is going through it; the new timer must neither
        // disturb that pass nor take part in it.
        TickerOf(first).onRun = () => _timer.AddTimerEvent(late);
        _timer.Run();
        Assert.Equal(0, late.tick);
        _timer.Run();
        Assert.Equal(1, late.tick);
    }

    [Fact]
    public void ARecordStartsWithNoRunsAndNoFlags()
    {
        var target = new GameObject("t").AddComponent<Ticker>();
        var info = new TimerInfo("name", target);
        Assert.Equal((0L, false, false, "name"), (info.tick, info.stop, info.delete, info.className));
        Assert.Same(target, info.target);
    }
}

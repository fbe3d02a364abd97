using System.Collections;
using Engine.Core;
using Engine.Logging;
using Engine.Routines;
using EngineTime = Engine.Time.Time;

namespace AppCore;

/// <summary>
/// The timer, under the key "TimeManager": every <see cref="Interval"/> seconds of game time it runs
/// <see cref="TimerInfo.target"/>.TimerUpdate() of each listed timer that is neither stopped nor
/// deleted, then takes the deleted ones off the list. It starts itself with one second on its first frame.
/// </summary>
public class TimerManager : Manager
{
    float interval;
    internal readonly List<TimerInfo> objects = new();
    readonly List<Coroutine> runs = new();

    /// <summary>Seconds between runs, as last given to <see cref="StartTimer"/>; a running schedule keeps its own.</summary>
    public float Interval
    {
        get => interval;
        set => interval = value;
    }

    protected override void Start() => StartTimer(AppConst.TimerInterval);

    /// <summary>
    /// Runs every <paramref name="value"/> seconds from now on. A second call adds a second schedule
    /// beside the first; <see cref="StopTimer"/> ends them all.
    /// </summary>
    public void StartTimer(float value)
    {
        interval = value;
        if (!(value > 0f))
        {
            // A schedule without a period would run every frame; that is never what a caller meant.
            Log.Error("TimerManager.StartTimer: the interval must be above 0 seconds, not " + value);
            return;
        }
        var run = StartCoroutine(Every(value));
        if (run != null) runs.Add(run);
    }

    /// <summary>Ends every schedule; the list of timers stays.</summary>
    public void StopTimer()
    {
        foreach (var run in runs) StopCoroutine(run);
        runs.Clear();
    }

    public void AddTimerEvent(TimerInfo info)
    {
        if (info != null && !objects.Contains(info)) objects.Add(info);
    }

    /// <summary>Marks a listed timer for removal at the end of the next run.</summary>
    public void RemoveTimerEvent(TimerInfo info)
    {
        if (info != null && objects.Contains(info)) info.delete = true;
    }

    /// <summary>Skips a listed timer until it is resumed.</summary>
    public void StopTimerEvent(TimerInfo info)
    {
        if (info != null && objects.Contains(info)) info.stop = true;
    }

    /// <summary>Takes back a stop and a pending removal, so the timer runs again.</summary>
    public void ResumeTimerEvent(TimerInfo info)
    {
        if (info == null || !objects.Contains(info)) return;
        info.delete = false;
        info.stop = false;
    }

    /// <summary>One run: the timers in order, then the deleted ones taken off.</summary>
    public void Run()
    {
        // Timers added by a target during the run wait for the next one.
        int count = objects.Count;
        for (int i = 0; i < count && i < objects.Count; i++)
        {
            var info = objects[i];
            if (info.delete || info.stop) continue;
            if (Tick(info)) info.tick++;
        }
        for (int i = objects.Count - 1; i >= 0; i--)
        {
            if (objects[i].delete) objects.RemoveAt(i);
        }
    }

    static bool Tick(TimerInfo info)
    {
        if (info.target is not ITimerBehaviour timer || info.target == null)
        {
            // A destroyed target, or one that is no timer, would fail on every run: it leaves the list.
            Log.Warning("TimerManager: the target of timer " + info.className + " is " +
                (info.target == null ? "gone" : "no timer") + "; the timer is removed");
            info.delete = true;
            return false;
        }
        try
        {
            timer.TimerUpdate();
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e, "TimerManager: timer " + info.className);
            return false;
        }
    }

    // Due times are counted from the start, so a late frame does not push every later run back.
    IEnumerator Every(float seconds)
    {
        double due = EngineTime.timeAsDouble;
        while (true)
        {
            Run();
            due += seconds;
            while (EngineTime.timeAsDouble < due) yield return null;
        }
    }
}

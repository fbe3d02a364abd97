using Engine.Core;

namespace AppCore;

/// <summary>What a timer target does on each run of the timer manager.</summary>
public interface ITimerBehaviour
{
    void TimerUpdate();
}

/// <summary>One entry of the timer manager's list: its target, how often it ran, and its two flags.</summary>
public class TimerInfo
{
    /// <summary>Runs so far.</summary>
    public long tick;
    /// <summary>Skipped by the runs while set.</summary>
    public bool stop;
    /// <summary>Taken off the list at the end of the next run.</summary>
    public bool delete;
    /// <summary>An engine object that implements <see cref="ITimerBehaviour"/>.</summary>
    public EngineObject? target;
    public string className;

    public TimerInfo(string className, EngineObject? target)
    {
        this.className = className;
        this.target = target;
        delete = false;
    }
}

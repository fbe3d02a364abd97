using System.Diagnostics;

namespace Engine.Time;

/// <summary>A monotonic source of real time in seconds. Tests replace it with a <see cref="ManualClock"/>.</summary>
public interface IClock
{
    double Now { get; }
}

/// <summary>The wall clock of the process, from a high-resolution stopwatch.</summary>
public sealed class StopwatchClock : IClock
{
    readonly long _start = Stopwatch.GetTimestamp();

    public double Now => (Stopwatch.GetTimestamp() - _start) / (double)Stopwatch.Frequency;
}

/// <summary>A clock that only moves when told to.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; set; }

    public void Advance(double seconds)
    {
        if (seconds > 0) Now += seconds;
    }
}

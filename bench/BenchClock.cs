using System.Diagnostics;

namespace Bench;

/// <summary>The timing every benchmark uses. Reads timestamps rather than starting a stopwatch, so a timed run allocates nothing of its own.</summary>
static class BenchClock
{
    /// <summary>Microseconds one call of <paramref name="batch"/> takes.</summary>
    public static double Microseconds(Action batch)
    {
        long start = Stopwatch.GetTimestamp();
        batch();
        return Stopwatch.GetElapsedTime(start).TotalMicroseconds;
    }

    /// <summary>Nanoseconds per operation of one run of <paramref name="body"/>, which does <paramref name="ops"/> of them.</summary>
    public static double NanosecondsPerOp(Action body, int ops)
    {
        long start = Stopwatch.GetTimestamp();
        body();
        return Stopwatch.GetElapsedTime(start).TotalNanoseconds / ops;
    }

    /// <summary>The middle value (the upper one of an even count); the list is left as it was.</summary>
    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}

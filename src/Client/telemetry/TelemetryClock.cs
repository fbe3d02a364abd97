namespace ScriptApi;

/// <summary>The clocks the records read; tests put fixed ones in.</summary>
public static class TelemetryClock
{
    static readonly Func<DateTime> SystemUtc = static () => DateTime.UtcNow;
    static readonly Func<DateTime> SystemLocal = static () => DateTime.Now;

    public static Func<DateTime> UtcNow { get; set; } = SystemUtc;
    /// <summary>Local time, which the elapsed times of the records are measured in.</summary>
    public static Func<DateTime> Now { get; set; } = SystemLocal;

    public static long UnixMilliseconds() => (long)(UtcNow() - DateTime.UnixEpoch).TotalMilliseconds;

    /// <summary>Whole milliseconds from <paramref name="since"/> to now, cut toward zero, as a 32-bit value.</summary>
    public static int MillisecondsSince(DateTime since) => ElapsedMilliseconds(since, Now());

    public static int ElapsedMilliseconds(DateTime from, DateTime to)
    {
        var ms = (to - from).TotalMilliseconds;
        if (double.IsNaN(ms)) return 0;
        return (int)Math.Clamp(Math.Truncate(ms), int.MinValue, int.MaxValue);
    }

    public static void Reset()
    {
        UtcNow = SystemUtc;
        Now = SystemLocal;
    }
}

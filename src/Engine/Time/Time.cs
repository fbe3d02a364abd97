using Engine.Logging;

namespace Engine.Time;

/// <summary>
/// Frame and fixed-step time. The frame loop advances it; everything else reads it.
/// During a fixed step, <see cref="deltaTime"/> and <see cref="time"/> answer the fixed-step values,
/// so code shared between Update and FixedUpdate sees the interval it is called at.
/// </summary>
public static class Time
{
    public const float DefaultFixedDeltaTime = 0.02f;
    public const float DefaultMaximumDeltaTime = 1f / 3f;

    static IClock s_clock = new StopwatchClock();
    static double s_clockOrigin;

    static float s_deltaTime, s_unscaledDeltaTime, s_smoothDeltaTime;
    static double s_time, s_unscaledTime, s_fixedTime, s_fixedUnscaledTime, s_levelLoadTime;
    static float s_timeScale = 1f;
    static float s_fixedDeltaTime = DefaultFixedDeltaTime;
    static float s_maximumDeltaTime = DefaultMaximumDeltaTime;
    static int s_frameCount;
    static bool s_inFixedTimeStep;
    static double s_fixedAccumulator;

    /// <summary>Seconds the last frame took, scaled by <see cref="timeScale"/> and capped by <see cref="maximumDeltaTime"/>.</summary>
    public static float deltaTime => s_inFixedTimeStep ? s_fixedDeltaTime : s_deltaTime;

    /// <summary>Seconds the last frame took, unscaled and uncapped.</summary>
    public static float unscaledDeltaTime => s_inFixedTimeStep ? fixedUnscaledDeltaTime : s_unscaledDeltaTime;

    /// <summary>An exponentially smoothed <see cref="deltaTime"/>.</summary>
    public static float smoothDeltaTime => s_smoothDeltaTime;

    /// <summary>Scaled game time at the start of this frame (the fixed-step time inside a fixed step).</summary>
    public static float time => (float)timeAsDouble;
    public static double timeAsDouble => s_inFixedTimeStep ? s_fixedTime : s_time;

    public static float unscaledTime => (float)s_unscaledTime;
    public static double unscaledTimeAsDouble => s_unscaledTime;

    public static float fixedTime => (float)s_fixedTime;
    public static double fixedTimeAsDouble => s_fixedTime;
    public static float fixedUnscaledTime => (float)s_fixedUnscaledTime;

    /// <summary>Real seconds since start-up (or the last reset), from <see cref="clock"/>.</summary>
    public static float realtimeSinceStartup => (float)realtimeSinceStartupAsDouble;
    public static double realtimeSinceStartupAsDouble => s_clock.Now - s_clockOrigin;

    /// <summary>Scaled seconds since the last single-mode scene load finished.</summary>
    public static float timeSinceLevelLoad => (float)(timeAsDouble - s_levelLoadTime);

    /// <summary>Frames begun since start-up; the first frame is 1.</summary>
    public static int frameCount => s_frameCount;

    public static bool inFixedTimeStep => s_inFixedTimeStep;

    /// <summary>How fast game time runs against real time; 0 pauses it. Negative values are refused.</summary>
    public static float timeScale
    {
        get => s_timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
            {
                Log.Warning($"Time.timeScale {value} is not allowed; it must be a finite number >= 0");
                return;
            }
            s_timeScale = value;
        }
    }

    /// <summary>The fixed step in scaled seconds (default 0.02).</summary>
    public static float fixedDeltaTime
    {
        get => s_fixedDeltaTime;
        set
        {
            if (!(value >= 0.0001f) || float.IsInfinity(value))
            {
                Log.Warning($"Time.fixedDeltaTime {value} is not allowed; it must be at least 0.0001");
                return;
            }
            s_fixedDeltaTime = value;
        }
    }

    /// <summary>The real seconds one fixed step stands for at the current time scale.</summary>
    public static float fixedUnscaledDeltaTime => s_timeScale > 0f ? s_fixedDeltaTime / s_timeScale : s_fixedDeltaTime;

    /// <summary>The most real time one frame may account for; longer frames are cut to this, so a stall never snowballs.</summary>
    public static float maximumDeltaTime
    {
        get => s_maximumDeltaTime;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                Log.Warning($"Time.maximumDeltaTime {value} is not allowed; it must be > 0");
                return;
            }
            s_maximumDeltaTime = value;
        }
    }

    /// <summary>The source of real time. Replace it to drive real-time waits in tests.</summary>
    public static IClock clock
    {
        get => s_clock;
        set
        {
            if (value == null) return;
            // Keep realtimeSinceStartup continuous across the swap.
            var elapsed = realtimeSinceStartupAsDouble;
            s_clock = value;
            s_clockOrigin = value.Now - elapsed;
        }
    }

    /// <summary>Back to start-up values, with a fresh clock origin.</summary>
    internal static void Reset(IClock? clock = null)
    {
        s_clock = clock ?? new StopwatchClock();
        s_clockOrigin = s_clock.Now;
        s_deltaTime = s_unscaledDeltaTime = s_smoothDeltaTime = 0f;
        s_time = s_unscaledTime = s_fixedTime = s_fixedUnscaledTime = s_levelLoadTime = 0;
        s_timeScale = 1f;
        s_fixedDeltaTime = DefaultFixedDeltaTime;
        s_maximumDeltaTime = DefaultMaximumDeltaTime;
        s_frameCount = 0;
        s_inFixedTimeStep = false;
        s_fixedAccumulator = 0;
    }

    /// <summary>Starts a frame that took <paramref name="realDelta"/> real seconds.</summary>
    internal static void BeginFrame(float realDelta)
    {
        if (!(realDelta >= 0f) || float.IsInfinity(realDelta)) realDelta = 0f;
        s_frameCount++;
        s_unscaledDeltaTime = realDelta;
        s_unscaledTime += realDelta;
        var capped = MathF.Min(realDelta, s_maximumDeltaTime);
        s_deltaTime = capped * s_timeScale;
        s_time += s_deltaTime;
        s_smoothDeltaTime = s_frameCount == 1 ? s_deltaTime : s_smoothDeltaTime + (s_deltaTime - s_smoothDeltaTime) * 0.2f;
        s_fixedAccumulator += s_deltaTime;
    }

    /// <summary>Takes one fixed step out of the accumulated time, if there is one to take.</summary>
    internal static bool TryBeginFixedStep()
    {
        // A hair of tolerance so that frames of exactly one step never lose a step to rounding.
        if (s_fixedAccumulator + 1e-7 < s_fixedDeltaTime) return false;
        s_fixedAccumulator -= s_fixedDeltaTime;
        s_fixedTime += s_fixedDeltaTime;
        s_fixedUnscaledTime += fixedUnscaledDeltaTime;
        s_inFixedTimeStep = true;
        return true;
    }

    internal static void EndFixedStep() => s_inFixedTimeStep = false;

    /// <summary>Drops leftover fixed time when a frame hit the step cap.</summary>
    internal static void DropFixedBacklog() => s_fixedAccumulator = 0;

    internal static void MarkLevelLoaded() => s_levelLoadTime = s_time;
}

namespace Engine.Navigation;

/// <summary>When an agent plans its path again on its own (besides every new destination).</summary>
public enum RepathMode
{
    /// <summary>Only when given a destination.</summary>
    Never = 0,
    /// <summary>Every <see cref="RepathPolicy.period"/> seconds.</summary>
    EveryNSeconds = 1,
    /// <summary>More often near the goal, less often far from it, never less often than <see cref="RepathPolicy.maximumPeriod"/>.</summary>
    Dynamic = 2,
}

/// <summary>An agent's re-planning policy.</summary>
public sealed class RepathPolicy
{
    public RepathMode mode = RepathMode.Dynamic;

    /// <summary>Seconds between plans in <see cref="RepathMode.EveryNSeconds"/>.</summary>
    public float period = 2f;

    /// <summary>The longest wait between plans in <see cref="RepathMode.Dynamic"/>.</summary>
    public float maximumPeriod = 2f;

    // Dynamic: the time to cover half the way left at full speed, between a fifth of a second and the maximum.
    internal bool Due(float sinceLastPlan, float distanceLeft, float speed)
    {
        switch (mode)
        {
            case RepathMode.EveryNSeconds:
                return sinceLastPlan >= period;
            case RepathMode.Dynamic:
                float wait = distanceLeft * 0.5f / MathF.Max(speed, 0.01f);
                return sinceLastPlan >= Math.Clamp(wait, 0.2f, MathF.Max(0.2f, maximumPeriod));
            default:
                return false;
        }
    }
}

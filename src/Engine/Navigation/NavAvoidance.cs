namespace Engine.Navigation;

/// <summary>
/// Local avoidance for the agent on the same object: while enabled, it and the other avoiding agents push apart
/// when closer than their two radii. Disabled, its agent walks through the others and they through it.
/// </summary>
public sealed class NavAvoidance : Core.Behaviour
{
    /// <summary>The room the agent keeps around itself, in world units.</summary>
    public float radius = 0.5f;

    /// <summary>Share of an overlap resolved per second at most, as a multiple of the agent's top speed.</summary>
    public float maxPushSpeedFactor = 1f;
}

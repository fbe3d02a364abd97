namespace Engine.Animation;

/// <summary>
/// What an animator plays: its clips, and per layer the states, the default state and the transitions
/// between states. Read from an animator file (docs/formats.md, "Animator file") or built in code; nothing
/// in it changes while animators use it.
/// </summary>
public sealed class AnimatorDefinition
{
    public AnimatorDefinition(IReadOnlyList<AnimationClip> clips, IReadOnlyList<AnimatorLayerDefinition> layers)
    {
        this.clips = clips ?? [];
        this.layers = layers ?? [];
    }

    public IReadOnlyList<AnimationClip> clips { get; }
    public IReadOnlyList<AnimatorLayerDefinition> layers { get; }

    /// <summary>The first clip of that name, or null.</summary>
    public AnimationClip? FindClip(string? name)
    {
        foreach (var c in clips) if (c.name == name) return c;
        return null;
    }
}

/// <summary>One layer: its states, the one it starts in, and its transitions in the order they are tried.</summary>
public sealed class AnimatorLayerDefinition
{
    public string name { get; init; } = "";
    public string defaultState { get; init; } = "";
    public IReadOnlyList<AnimatorStateDefinition> states { get; init; } = [];
    public IReadOnlyList<AnimatorTransition> transitions { get; init; } = [];

    public AnimatorStateDefinition? FindState(string? name)
    {
        foreach (var s in states) if (s.name == name) return s;
        return null;
    }
}

/// <summary>A state: the clip it plays (none: it holds its time) and its speed.</summary>
public sealed class AnimatorStateDefinition
{
    public string name { get; init; } = "";
    public AnimationClip? clip { get; init; }
    public float speed { get; init; } = 1f;
}

/// <summary>
/// A move from one state (or from any, with <see cref="from"/> empty) to another, taken when every bool
/// condition holds and, with an exit time, once the source state's normalized time has reached it.
/// The blend lasts <see cref="duration"/> seconds; the animator is in transition meanwhile.
/// </summary>
public sealed class AnimatorTransition
{
    public string from { get; init; } = "";
    public string to { get; init; } = "";
    public float duration { get; init; }
    /// <summary>Normalized time of the source state before which the transition waits; null for none.</summary>
    public float? exitTime { get; init; }
    public IReadOnlyList<(string parameter, bool value)> conditions { get; init; } = [];
}

/// <summary>A clip: its length in seconds, whether it loops, and its events in time order.</summary>
public sealed class AnimationClip
{
    public string name { get; init; } = "";
    public float length { get; init; }
    public bool loop { get; init; }
    public IReadOnlyList<AnimationEvent> events { get; init; } = [];
}

/// <summary>
/// A named event on a clip: when play passes its time, the animator calls the method of that name on its
/// object's behaviours, with <see cref="parameter"/> (an int, a float or a string) or without one.
/// </summary>
public sealed class AnimationEvent
{
    public string functionName { get; init; } = "";
    /// <summary>Seconds into the clip.</summary>
    public float time { get; init; }
    public object? parameter { get; init; }

    public override string ToString() => functionName + "@" + time;
}

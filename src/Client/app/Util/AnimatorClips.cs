namespace AppCore;

/// <summary>
/// What the animator helper reads of an animator: its controller's clips. The engine's animator
/// is read through <see cref="AnimatorClipsView"/>.
/// </summary>
public interface IAnimatorClips
{
    /// <summary>Whether the animator has a controller.</summary>
    bool HasController { get; }

    /// <summary>The controller's clips in order; null when it lists none.</summary>
    IReadOnlyList<AnimationClipInfo>? Clips { get; }
}

/// <summary>One animation clip: its name, length in seconds and events.</summary>
public sealed record AnimationClipInfo(string name, float length, IReadOnlyList<AnimationEventInfo>? events = null);

/// <summary>One animation event: the function it calls and its time in seconds.</summary>
public readonly record struct AnimationEventInfo(string functionName, float time);

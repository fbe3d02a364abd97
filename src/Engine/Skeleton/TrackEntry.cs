namespace Engine.Skeleton;

/// <summary>
/// One animation on one track of a <see cref="SkeletonAnimationState"/>: what plays, how far it has played and
/// what comes after it. Its own notifications fire before the state's.
/// </summary>
public sealed class TrackEntry
{
    internal TrackEntry(SkeletonClip clip, int trackIndex, bool loop)
    {
        animation = clip;
        this.trackIndex = trackIndex;
        this.loop = loop;
    }

    public SkeletonClip animation { get; }
    public int trackIndex { get; }
    public bool loop { get; set; }

    /// <summary>
    /// For a queued entry, how far (in seconds of track time) the entry before it plays before this one takes
    /// over; for an entry that started on an empty track with a delay, how long it waited.
    /// </summary>
    public float delay { get; internal set; }

    /// <summary>Seconds played, already scaled; it falls below 0 when the entry plays backwards from its start.</summary>
    public float trackTime { get; set; }

    /// <summary>Multiplies the state's time scale for this entry; below 0 plays it backwards.</summary>
    public float timeScale { get; set; } = 1f;

    /// <summary>How much this entry's keys count against the tracks below it: 1 replaces, 0 leaves them.</summary>
    public float alpha { get; set; } = 1f;

    /// <summary>The entry queued to play after this one, or null.</summary>
    public TrackEntry? next { get; internal set; }

    /// <summary>Whether the entry has stopped being its track's current one (replaced, cleared or followed).</summary>
    public bool isEnded { get; internal set; }

    /// <summary>Loops (or the single pass) completed so far.</summary>
    public int completions { get; internal set; }

    /// <summary>Seconds of delay still holding a started entry back before its track time moves.</summary>
    public float delayRemaining { get; internal set; }

    /// <summary>Where in the animation the track time falls: wrapped for a loop (either way), held at the ends otherwise.</summary>
    public float animationTime
    {
        get
        {
            float d = animation.duration;
            if (!loop) return Math.Clamp(trackTime, 0f, d);
            if (d <= 0) return 0f;
            float t = trackTime - MathF.Floor(trackTime / d) * d;
            return t >= d ? 0f : t;
        }
    }

    public event Action<TrackEntry>? Start;
    public event Action<TrackEntry>? Complete;
    public event Action<TrackEntry>? End;
    public event Action<TrackEntry, SkeletonEvent>? Event;

    internal void RaiseStart() => SkeletonAnimationState.Guard(Start, this, "start");
    internal void RaiseComplete() => SkeletonAnimationState.Guard(Complete, this, "complete");
    internal void RaiseEnd() => SkeletonAnimationState.Guard(End, this, "end");
    internal void RaiseEvent(SkeletonEvent e) => SkeletonAnimationState.Guard(Event, this, e);

    public override string ToString() => animation.name;
}

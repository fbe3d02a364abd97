using System.Numerics;
using Engine.Logging;

namespace Engine.Skeleton;

/// <summary>
/// The animations a skeleton plays, one current entry per track plus a queue behind it. <see cref="Update"/>
/// moves time and raises the notifications (events, completions, the hand-over to queued entries) in time
/// order; <see cref="Apply"/> poses a skeleton from the tracks, lower tracks first, higher ones over them.
/// Notifications may set, add or clear animations: a track changed from inside one stops being walked for
/// that update.
/// </summary>
public sealed class SkeletonAnimationState
{
    /// <summary>Tracks above this are refused: a typo in a script should not grow the list without end.</summary>
    public const int MaxTracks = 64;

    /// <summary>Loop ends worked through in one update at most, so a tiny duration cannot stall a frame.</summary>
    const int MaxLoopsPerUpdate = 1000;

    readonly List<TrackEntry?> _tracks = new();
    readonly List<Note> _notes = new();

    public SkeletonAnimationState(SkeletonData data) => this.data = data ?? throw new ArgumentNullException(nameof(data));

    public SkeletonData data { get; }

    /// <summary>Multiplies every track's time; 0 stands still, below 0 plays backwards.</summary>
    public float timeScale { get; set; } = 1f;

    public event Action<TrackEntry>? Start;
    public event Action<TrackEntry>? Complete;
    public event Action<TrackEntry>? End;
    public event Action<TrackEntry, SkeletonEvent>? Event;

    /// <summary>The track's current entry, or null when it is empty.</summary>
    public TrackEntry? GetCurrent(int trackIndex) =>
        trackIndex >= 0 && trackIndex < _tracks.Count ? _tracks[trackIndex] : null;

    /// <summary>How many tracks have ever been used (some may be empty now).</summary>
    public int trackCount => _tracks.Count;

    /// <summary>
    /// Plays the animation on the track from its start, now: the current entry and its queue end. Null, with a
    /// warning, for an unknown animation or a track out of range.
    /// </summary>
    public TrackEntry? SetAnimation(int trackIndex, string? animationName, bool loop)
    {
        if (!Check(trackIndex, animationName, "SetAnimation", out var clip)) return null;
        var entry = new TrackEntry(clip!, trackIndex, loop);
        Replace(trackIndex, entry);
        return entry;
    }

    /// <summary>
    /// Queues the animation after the track's last entry. A delay above 0 is how far that entry plays before
    /// this one takes over; 0 or less counts from the end of its (first) pass, so 0 follows it directly and
    /// -0.2 takes over 0.2 seconds early. On an empty track the entry starts now and waits out the delay.
    /// </summary>
    public TrackEntry? AddAnimation(int trackIndex, string? animationName, bool loop, float delay)
    {
        if (!Check(trackIndex, animationName, "AddAnimation", out var clip)) return null;
        if (!float.IsFinite(delay)) delay = 0f;
        var entry = new TrackEntry(clip!, trackIndex, loop);
        var last = GetCurrent(trackIndex);
        if (last is null)
        {
            entry.delay = Math.Max(0f, delay);
            entry.delayRemaining = entry.delay;
            Replace(trackIndex, entry);
            return entry;
        }
        while (last.next is not null) last = last.next;
        entry.delay = delay > 0 ? delay : Math.Max(0f, last.animation.duration + delay);
        last.next = entry;
        return entry;
    }

    /// <summary>Ends the track's current entry and drops its queue.</summary>
    public void ClearTrack(int trackIndex)
    {
        if (GetCurrent(trackIndex) is null) return;
        Replace(trackIndex, null);
    }

    public void ClearTracks()
    {
        for (int i = 0; i < _tracks.Count; i++) ClearTrack(i);
    }

    /// <summary>Moves every track on by <paramref name="delta"/> seconds (times the scales) and raises what that passes.</summary>
    public void Update(float delta)
    {
        if (!float.IsFinite(delta)) return;
        for (int i = 0; i < _tracks.Count; i++)
        {
            var e = _tracks[i];
            if (e is null) continue;
            float d = delta * timeScale * e.timeScale;
            if (!float.IsFinite(d) || d == 0f) continue;
            if (e.delayRemaining > 0f)
            {
                if (d < 0f) continue;
                float used = Math.Min(e.delayRemaining, d);
                e.delayRemaining -= used;
                d -= used;
                if (d <= 0f) continue;
            }
            float t0 = e.trackTime;
            e.trackTime = t0 + d;
            if (!Notify(e, t0, e.trackTime)) continue;
            // Hand over to what is queued, carrying the time left over into it.
            int guard = 0;
            while (d > 0f && e.next is { } n && e.trackTime >= n.delay && guard++ < MaxLoopsPerUpdate)
            {
                float leftover = e.trackTime - n.delay;
                e.next = null;
                _tracks[i] = n;
                EndEntry(e);
                if (_tracks[i] != n) break;
                n.RaiseStart();
                Guard(Start, n, "start");
                if (_tracks[i] != n) break;
                n.trackTime = leftover;
                if (!Notify(n, 0f, leftover)) break;
                e = n;
            }
        }
    }

    /// <summary>Poses the skeleton: setup pose, then each track's keys at its animation time, then the world transforms.</summary>
    public void Apply(SkeletonPose pose)
    {
        if (pose is null) return;
        pose.SetToSetupPose();
        var bones = pose.data.bones;
        foreach (var e in _tracks)
        {
            if (e is null || e.alpha <= 0f || e.delayRemaining > 0f) continue;
            float time = e.animationTime, alpha = Math.Min(1f, e.alpha);
            var timelines = e.animation.timelines;
            // Indexed loops: an enumerator over the read-only lists would allocate every frame.
            for (int ti = 0; ti < timelines.Count; ti++)
            {
                var tl = timelines[ti];
                if ((uint)tl.bone >= (uint)bones.Count) continue;
                ref var bone = ref pose.Bone(tl.bone);
                var setup = bones[tl.bone];
                if (tl.rotate.Length > 0) bone.rotation += (setup.rotation + Sample(tl.rotate, time) - bone.rotation) * alpha;
                if (tl.translate.Length > 0)
                {
                    var v = Sample(tl.translate, time);
                    bone.x += (setup.x + v.X - bone.x) * alpha;
                    bone.y += (setup.y + v.Y - bone.y) * alpha;
                }
                if (tl.scale.Length > 0)
                {
                    var v = Sample(tl.scale, time);
                    bone.scaleX += (setup.scaleX * v.X - bone.scaleX) * alpha;
                    bone.scaleY += (setup.scaleY * v.Y - bone.scaleY) * alpha;
                }
            }
        }
        pose.UpdateWorldTransform();
    }

    bool Check(int trackIndex, string? animationName, string what, out SkeletonClip? clip)
    {
        clip = null;
        if (trackIndex < 0 || trackIndex >= MaxTracks)
        {
            Log.Warning("Skeleton '" + data.name + "' " + what + ": track " + trackIndex + " is out of range (0 to " + (MaxTracks - 1) + ")");
            return false;
        }
        clip = data.FindAnimation(animationName);
        if (clip is null)
        {
            Log.Warning("Skeleton '" + data.name + "' " + what + ": no animation '" + animationName + "'");
            return false;
        }
        return true;
    }

    void Replace(int trackIndex, TrackEntry? entry)
    {
        while (_tracks.Count <= trackIndex) _tracks.Add(null);
        var old = _tracks[trackIndex];
        _tracks[trackIndex] = entry;
        if (old is not null)
        {
            // The queue behind the old entry never plays.
            old.next = null;
            EndEntry(old);
        }
        if (entry is not null && _tracks[trackIndex] == entry)
        {
            entry.RaiseStart();
            Guard(Start, entry, "start");
        }
    }

    void EndEntry(TrackEntry e)
    {
        if (e.isEnded) return;
        e.isEnded = true;
        e.RaiseEnd();
        Guard(End, e, "end");
    }

    readonly record struct Note(float Time, int Order, SkeletonEvent? Event);

    /// <summary>
    /// Raises the events and completions between track times <paramref name="t0"/> and <paramref name="t1"/> in
    /// the order they are passed; false when a notification changed the entry's track.
    /// </summary>
    bool Notify(TrackEntry e, float t0, float t1)
    {
        var notes = _notes;
        notes.Clear();
        var clip = e.animation;
        float dur = clip.duration;
        bool forward = t1 > t0;
        var events = clip.events;
        if (dur <= 0f)
        {
            // Nothing to wrap: a zero-length loop completes every update, a single pass once.
            if (forward ? t0 <= 0f : t0 >= 0f)
                for (int j = 0; j < events.Count; j++) notes.Add(new Note(0f, 0, events[j]));
            if (e.loop || e.completions == 0) notes.Add(new Note(0f, 1, null));
        }
        else if (e.loop)
        {
            float lo = Math.Min(t0, t1), hi = Math.Max(t0, t1);
            long k0 = (long)MathF.Floor(lo / dur), k1 = (long)MathF.Floor(hi / dur);
            if (k1 - k0 > MaxLoopsPerUpdate) k0 = k1 - MaxLoopsPerUpdate;
            for (long k = k0; k <= k1; k++)
            {
                float start = k * dur;
                for (int j = 0; j < events.Count; j++)
                {
                    var ev = events[j];
                    float at = start + ev.time;
                    // Forward takes [t0, t1), backward (t1, t0]: each event once, however the updates fall.
                    if (forward ? at >= t0 && at < t1 : at > t1 && at <= t0)
                        notes.Add(new Note(at, ev.time >= dur ? 0 : 2, ev));
                }
                // A pass completes at each loop end crossed in the direction of play: (t0, t1] forward, [t1, t0) backward.
                if (forward ? start > t0 && start <= t1 : start >= t1 && start < t0)
                    notes.Add(new Note(start, 1, null));
            }
        }
        else if (forward)
        {
            float hi = Math.Min(t1, dur);
            bool reachesEnd = t0 < dur && t1 >= dur;
            for (int j = 0; j < events.Count; j++)
            {
                var ev = events[j];
                if ((ev.time >= t0 && ev.time < hi) || (reachesEnd && ev.time >= dur)) notes.Add(new Note(ev.time, 0, ev));
            }
            if (reachesEnd) notes.Add(new Note(dur, 1, null));
        }
        else
        {
            float hi = Math.Min(t0, dur);
            bool reachesStart = t0 > 0f && t1 <= 0f;
            for (int j = 0; j < events.Count; j++)
            {
                var ev = events[j];
                if ((ev.time > t1 && ev.time <= hi && ev.time > 0f) || (reachesStart && ev.time <= 0f)) notes.Add(new Note(ev.time, 0, ev));
            }
            if (reachesStart) notes.Add(new Note(0f, 1, null));
        }
        if (notes.Count == 0) return true;
        notes.Sort(forward ? AscendingNotes : DescendingNotes);
        // Callbacks may start other updates of this state: walk a copy (rented, so a frame allocates nothing).
        int n = notes.Count;
        var copy = System.Buffers.ArrayPool<Note>.Shared.Rent(n);
        notes.CopyTo(copy);
        notes.Clear();
        try { return Raise(e, copy, n); }
        finally { System.Buffers.ArrayPool<Note>.Shared.Return(copy, clearArray: true); }
    }

    bool Raise(TrackEntry e, Note[] copy, int n)
    {
        int track = e.trackIndex;
        for (int i = 0; i < n; i++)
        {
            var note = copy[i];
            if (note.Event is { } ev)
            {
                e.RaiseEvent(ev);
                Guard(Event, e, ev);
            }
            else
            {
                e.completions++;
                e.RaiseComplete();
                Guard(Complete, e, "complete");
            }
            if (GetCurrent(track) != e) return false;
        }
        return true;
    }

    static readonly Comparison<Note> AscendingNotes = static (a, b) =>
    {
        int c = a.Time.CompareTo(b.Time);
        return c != 0 ? c : a.Order.CompareTo(b.Order);
    };

    static readonly Comparison<Note> DescendingNotes = static (a, b) =>
    {
        int c = b.Time.CompareTo(a.Time);
        return c != 0 ? c : a.Order.CompareTo(b.Order);
    };

    static float Sample((float time, float value)[] keys, float time)
    {
        if (time <= keys[0].time) return keys[0].value;
        for (int i = 1; i < keys.Length; i++)
        {
            if (time > keys[i].time) continue;
            var (ta, va) = keys[i - 1];
            var (tb, vb) = keys[i];
            return tb > ta ? va + (vb - va) * ((time - ta) / (tb - ta)) : vb;
        }
        return keys[^1].value;
    }

    static Vector2 Sample((float time, Vector2 value)[] keys, float time)
    {
        if (time <= keys[0].time) return keys[0].value;
        for (int i = 1; i < keys.Length; i++)
        {
            if (time > keys[i].time) continue;
            var (ta, va) = keys[i - 1];
            var (tb, vb) = keys[i];
            return tb > ta ? Vector2.Lerp(va, vb, (time - ta) / (tb - ta)) : vb;
        }
        return keys[^1].value;
    }

    internal static void Guard(Action<TrackEntry>? handler, TrackEntry entry, string what)
    {
        if (handler is null) return;
        try { handler(entry); }
        catch (Exception ex) { Log.Exception(ex, "skeleton " + what + " handler of '" + entry.animation.name + "'"); }
    }

    internal static void Guard(Action<TrackEntry, SkeletonEvent>? handler, TrackEntry entry, SkeletonEvent e)
    {
        if (handler is null) return;
        try { handler(entry, e); }
        catch (Exception ex) { Log.Exception(ex, "skeleton event handler of '" + entry.animation.name + "' (" + e.name + ")"); }
    }
}

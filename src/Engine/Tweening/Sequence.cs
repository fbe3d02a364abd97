using Engine.Logging;

namespace Engine.Tweening;

/// <summary>
/// Tweens, intervals and callbacks laid out on one timeline. Tweens added to a sequence leave the
/// engine's own update: the sequence moves them to its own time, in the order they were added (in
/// reverse order when it goes backwards). A callback step fires each time the timeline passes it.
/// Items can be added until the sequence starts.
/// </summary>
public sealed class Sequence : Tween
{
    struct Item
    {
        public Tween? Tween;
        public Action? Callback;
        public float Start;
    }

    readonly List<Item> _items = new();
    float _lastAppendStart;
    // Where the timeline was at the last apply, in sequence time; below 0 before the first one.
    float _lastTime = -1f;

    public Sequence() : base(Ease.Linear) { }

    public override bool isSequence => true;

    /// <summary>How many tweens and callbacks the sequence holds.</summary>
    public int itemCount => _items.Count;

    public Sequence Append(Tween? t)
    {
        if (!CanAdd(t, "Append")) return this;
        _lastAppendStart = _duration;
        AddTween(t!, _duration);
        return this;
    }

    public Sequence Join(Tween? t)
    {
        if (!CanAdd(t, "Join")) return this;
        AddTween(t!, _lastAppendStart);
        return this;
    }

    public Sequence Insert(float atPosition, Tween? t)
    {
        if (!CanAdd(t, "Insert")) return this;
        float at = Clean(atPosition);
        _lastAppendStart = at;
        AddTween(t!, at);
        return this;
    }

    public Sequence Prepend(Tween? t)
    {
        if (!CanAdd(t, "Prepend")) return this;
        Shift(TotalOf(t!));
        _lastAppendStart = 0f;
        AddTween(t!, 0f, front: true);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        if (!_active || _started) return this;
        _duration += Clean(seconds);
        return this;
    }

    public Sequence PrependInterval(float seconds)
    {
        if (!_active || _started) return this;
        Shift(Clean(seconds));
        return this;
    }

    public Sequence AppendCallback(Action? callback) => InsertCallback(_duration, callback);

    public Sequence PrependCallback(Action? callback)
    {
        if (!_active || _started || callback is null) return this;
        _items.Insert(0, new Item { Callback = callback, Start = 0f });
        return this;
    }

    public Sequence InsertCallback(float atPosition, Action? callback)
    {
        if (!_active || _started || callback is null) return this;
        float at = Clean(atPosition);
        _items.Add(new Item { Callback = callback, Start = at });
        if (at > _duration) _duration = at;
        return this;
    }

    static float Clean(float seconds) => float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;

    bool CanAdd(Tween? t, string what)
    {
        if (!_active || _started) return false;
        string? why = t is null ? "no tween" : !t._active ? "a killed tween" : ReferenceEquals(t, this) ? "the sequence itself"
            : t._parent is not null ? "a tween that is in a sequence already" : t._started ? "a tween that has started" : null;
        if (why is null) return true;
        Log.Warning("Sequence." + what + ": " + why + " cannot be added; the sequence is left as it was");
        return false;
    }

    void AddTween(Tween t, float at, bool front = false)
    {
        t._parent = this;
        // Inside a sequence a tween that loops forever plays once, and nothing kills it on its own.
        if (t._loops < 0) t._loops = 1;
        var item = new Item { Tween = t, Start = at };
        if (front) _items.Insert(0, item); else _items.Add(item);
        float end = at + TotalOf(t);
        if (end > _duration) _duration = end;
    }

    static float TotalOf(Tween t) => t._delay + t._duration * Math.Max(1, t._loops);

    void Shift(float by)
    {
        if (by <= 0f) return;
        for (int i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            it.Start += by;
            _items[i] = it;
        }
        _duration += by;
        _lastAppendStart += by;
    }

    /// <summary>A child's length changed (a speed-based child started, loops or a delay were set): the timeline grows to hold it.</summary>
    internal void Recalculate()
    {
        float d = _duration;
        foreach (var it in _items)
        {
            float end = it.Tween is null ? it.Start : it.Start + TotalOf(it.Tween);
            if (end > d) d = end;
        }
        _duration = d;
    }

    internal override void Startup() { }

    internal override void OnLoopChanged(int from, int to)
    {
        // A new loop of a restarting sequence starts the children again from their start; a yoyo turns around.
        if (_loopType == LoopType.Yoyo && from >= 0) return;
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var t = _items[i].Tween;
            if (t is { _active: true, _started: true }) t.GotoFull(0f, fire: false);
        }
        _lastTime = -1f;
    }

    internal override void ApplyAt(float loopTime, int loopIndex, bool fire)
    {
        float linear = _duration > 0f ? Math.Clamp(loopTime / _duration, 0f, 1f) : 1f;
        if (_loopType == LoopType.Yoyo && (loopIndex & 1) == 1) linear = 1f - linear;
        float time = _ease == Ease.Linear ? linear * _duration : EasedPercent(linear) * _duration;
        float prev = _lastTime;
        _lastTime = time;
        bool forward = time >= prev;
        int n = _items.Count;
        for (int k = 0; k < n && _active; k++)
        {
            var it = _items[forward ? k : n - 1 - k];
            if (it.Tween is { } t)
            {
                if (!t._active) continue;
                float local = time - it.Start;
                if (local < 0f && !t._started) continue;
                MoveChild(t, local, fire);
            }
            else if (it.Callback is { } cb && fire)
            {
                bool passed = forward ? prev < it.Start && it.Start <= time : time < it.Start && it.Start <= prev;
                if (passed) Fire(cb);
            }
        }
    }

    static void MoveChild(Tween t, float local, bool fire)
    {
        float delay = t._delay;
        if (local < delay)
        {
            bool atStart = t._completedLoops == 0 && t._position == 0f && !t._isComplete;
            if (t._started && !atStart) t.GotoFull(0f, fire);
            return;
        }
        // A finished child stays finished while the timeline runs on past it.
        if (t._isComplete && local - delay >= t._duration * t._loops) return;
        t.GotoFull(local - delay, fire);
    }

    internal override bool TargetIsGone() => false;

    internal override void OnKilled()
    {
        foreach (var it in _items)
            if (it.Tween is { _active: true } t) t.KillNow();
    }
}

using Engine.Logging;

namespace Engine.Tweening;

/// <summary>
/// One running tween: a single value tween (<see cref="Tweener"/>) or a <see cref="Sequence"/> of them.
/// Settings are chainable and return the same tween; controls and queries do nothing, or answer 0 and
/// false, once the tween has been killed. The tween advances in the frame phase of its
/// <see cref="updateType"/> while it plays; inside a sequence the sequence drives it instead.
/// </summary>
public abstract partial class Tween
{
    // Settings.
    internal float _duration;
    internal float _delay;
    internal int _loops = 1;
    internal LoopType _loopType;
    internal bool _autoKill = Tweens.defaultAutoKill;
    internal bool _recyclable;
    internal bool _isRelative;
    internal bool _isSpeedBased;
    internal UpdateType _updateType;
    internal bool _isIndependentUpdate;
    internal Ease _ease;
    internal float _overshoot = EaseCurves.DefaultOvershoot;
    internal Func<float, float>? _customEase;

    // State.
    internal bool _active = true;
    internal bool _playing = true;
    internal bool _isBackwards;
    internal bool _started;
    internal bool _delayComplete;
    internal float _elapsedDelay;
    internal float _position;
    internal int _completedLoops;
    internal bool _isComplete;
    internal Sequence? _parent;
    internal bool _inManager;

    /// <summary>The object the tween changes; kill and complete by target find tweens by it.</summary>
    public object? target { get; set; }

    /// <summary>An id of the caller's choice; kill and complete by id find tweens by it.</summary>
    public object? id { get; set; }

    /// <summary>How fast this tween runs against its phase's time; 1 by default.</summary>
    public float timeScale { get; set; } = 1f;

    public Action? onComplete, onKill, onPlay, onPause, onRewind, onStart, onStepComplete, onUpdate;
    public Action<int>? onWaypointChange;

    protected Tween(Ease ease) => _ease = ease;

    /// <summary>True for a sequence.</summary>
    public abstract bool isSequence { get; }

    /// <summary>The sequence this tween was added to, or null.</summary>
    public Sequence? parent => _parent;

    public bool autoKill => _autoKill;
    public bool isRecyclable => _recyclable;
    public bool isRelative => _isRelative;
    public bool isSpeedBased => _isSpeedBased;
    public bool isIndependentUpdate => _isIndependentUpdate;
    public UpdateType updateType => _updateType;
    public LoopType loopType => _loopType;
    public Ease ease => _ease;

    // ---- Settings ----

    /// <summary>Copies <paramref name="other"/>'s settings (id, target, time scale, ease, loops, delay, auto-kill, relative, speed-based, update phase and callbacks).</summary>
    public Tween SetAs(Tween? other)
    {
        if (!_active || other is null) return this;
        id = other.id;
        target ??= other.target;
        timeScale = other.timeScale;
        _ease = other._ease;
        _overshoot = other._overshoot;
        _customEase = other._customEase;
        _loops = other._loops;
        _loopType = other._loopType;
        _delay = other._delay;
        _autoKill = other._autoKill;
        _isRelative = other._isRelative;
        _isSpeedBased = other._isSpeedBased;
        SetUpdate(other._updateType, other._isIndependentUpdate);
        onComplete = other.onComplete; onKill = other.onKill; onPlay = other.onPlay; onPause = other.onPause;
        onRewind = other.onRewind; onStart = other.onStart; onStepComplete = other.onStepComplete;
        onUpdate = other.onUpdate; onWaypointChange = other.onWaypointChange;
        return this;
    }

    public Tween SetAutoKill(bool autoKillOnCompletion = true)
    {
        if (_active) _autoKill = autoKillOnCompletion;
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        if (_active) _ease = ease;
        return this;
    }

    public Tween SetEase(Ease ease, float overshoot)
    {
        if (!_active) return this;
        _ease = ease;
        _overshoot = overshoot;
        return this;
    }

    /// <summary>Uses <paramref name="curve"/> (normalised time to eased value) as the ease.</summary>
    public Tween SetEase(Func<float, float>? curve)
    {
        if (!_active) return this;
        _customEase = curve;
        _ease = curve is null ? Ease.Unset : Ease.INTERNAL_Custom;
        return this;
    }

    public Tween SetId(object? tweenId)
    {
        if (_active) id = tweenId;
        return this;
    }

    public Tween SetTarget(object? tweenTarget)
    {
        if (_active) target = tweenTarget;
        return this;
    }

    /// <summary>Runs <paramref name="loops"/> loops (-1: forever; 0 counts as one).</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        if (!_active || _started && _parent is not null) return this;
        _loops = loops < 0 ? -1 : Math.Max(1, loops);
        _loopType = loopType;
        _parent?.Recalculate();
        return this;
    }

    /// <summary>Kept for callers that ask for it; killed tweens are never reused, so a handle never sees another tween.</summary>
    public Tween SetRecyclable(bool recyclable = true)
    {
        if (_active) _recyclable = recyclable;
        return this;
    }

    public Tween SetRelative(bool relative = true)
    {
        if (_active && !_started) _isRelative = relative;
        return this;
    }

    public Tween SetUpdate(UpdateType updateType, bool isIndependentUpdate = false)
    {
        if (!_active) return this;
        _updateType = Enum.IsDefined(updateType) ? updateType : UpdateType.Normal;
        _isIndependentUpdate = isIndependentUpdate;
        return this;
    }

    public Tween SetUpdate(bool isIndependentUpdate) => SetUpdate(_updateType, isIndependentUpdate);

    public Tween SetDelay(float seconds)
    {
        if (!_active || _started) return this;
        _delay = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        _parent?.Recalculate();
        return this;
    }

    /// <summary>Reads the duration as units per second; the real duration is set when the tween starts.</summary>
    public Tween SetSpeedBased(bool isSpeedBased = true)
    {
        if (_active && !_started) _isSpeedBased = isSpeedBased;
        return this;
    }

    public Tween OnComplete(Action? action) { if (_active) onComplete = action; return this; }
    public Tween OnKill(Action? action) { if (_active) onKill = action; return this; }
    public Tween OnPlay(Action? action) { if (_active) onPlay = action; return this; }
    public Tween OnPause(Action? action) { if (_active) onPause = action; return this; }
    public Tween OnRewind(Action? action) { if (_active) onRewind = action; return this; }
    public Tween OnStart(Action? action) { if (_active) onStart = action; return this; }
    public Tween OnStepComplete(Action? action) { if (_active) onStepComplete = action; return this; }
    public Tween OnUpdate(Action? action) { if (_active) onUpdate = action; return this; }
    public Tween OnWaypointChange(Action<int>? action) { if (_active) onWaypointChange = action; return this; }

    // ---- Queries ----

    /// <summary>Time position including the loops done; setting it moves the tween there.</summary>
    public float fullPosition
    {
        get => _active ? FullPositionOf(_completedLoops, _position) : 0f;
        set { if (_active) GotoFull(value, fire: true); }
    }

    public int CompletedLoops() => _active ? (_isComplete && _loops > 0 ? _loops : _completedLoops) : 0;
    public float Delay() => _active ? _delay : 0f;

    public float Duration(bool includeLoops = true)
    {
        if (!_active) return 0f;
        if (!includeLoops) return _duration;
        return _loops < 0 ? float.PositiveInfinity : _duration * _loops;
    }

    public float Elapsed(bool includeLoops = true)
    {
        if (!_active) return 0f;
        return includeLoops ? FullPositionOf(_completedLoops, _position) : LoopPosition();
    }

    /// <summary>Elapsed share of the current loop, 0..1, counted in the direction the loop runs (a yoyo's way back goes down).</summary>
    public float ElapsedDirectionalPercentage()
    {
        if (!_active || _duration <= 0f) return _active && _isComplete ? 1f : 0f;
        float p = LoopPosition() / _duration;
        return _loopType == LoopType.Yoyo && LoopIndex() % 2 == 1 ? 1f - p : p;
    }

    public float ElapsedPercentage(bool includeLoops = true)
    {
        if (!_active) return 0f;
        if (includeLoops)
        {
            if (_loops < 0) return 0f;
            float total = _duration * _loops;
            return total > 0f ? Math.Clamp(FullPositionOf(_completedLoops, _position) / total, 0f, 1f) : (_isComplete ? 1f : 0f);
        }
        return _duration > 0f ? Math.Clamp(LoopPosition() / _duration, 0f, 1f) : (_isComplete ? 1f : 0f);
    }

    public bool IsActive() => _active;
    public bool IsBackwards() => _active && _isBackwards;
    public bool IsComplete() => _active && _isComplete;
    public bool IsInitialized() => _active && _started;
    public bool IsPlaying() => _active && _playing && !_isComplete;
    public int Loops() => _active ? _loops : 0;

    // ---- Controls ----

    /// <summary>Jumps to the end (the end of this loop for a tween that loops forever).</summary>
    public void Complete() => Complete(withCallbacks: true);

    public void Complete(bool withCallbacks)
    {
        if (!_active || _isComplete) return;
        EnsureStarted(withCallbacks);
        float to = _loops < 0 ? FullPositionOf(_completedLoops + 1, 0f) : FullPositionOf(_loops, 0f);
        bool was = _isBackwards;
        _isBackwards = false;
        if (_loops < 0)
        {
            // Nothing ends a tween that loops forever; jump to the end of the loop it is in.
            GotoFull(to - 1e-5f, withCallbacks);
        }
        else GotoFull(to, withCallbacks);
        if (_active) _isBackwards = was;
    }

    public void Flip()
    {
        if (_active) _isBackwards = !_isBackwards;
    }

    public void Goto(float to, bool andPlay = false)
    {
        if (!_active) return;
        GotoFull(to, fire: true);
        if (!_active) return;
        if (andPlay) Play(); else Pause();
    }

    /// <summary>Kills the tween; with <paramref name="complete"/> it first jumps to the end (end value and completion callback).</summary>
    public void Kill(bool complete = false)
    {
        if (!_active) return;
        if (complete)
        {
            Complete(withCallbacks: true);
            if (!_active) return;
        }
        KillNow();
    }

    public void Pause()
    {
        if (!_active || !_playing) return;
        _playing = false;
        Fire(onPause);
    }

    public void Play()
    {
        if (!_active || _playing) return;
        if (_isComplete && !_isBackwards) return;
        _playing = true;
        if (_started) Fire(onPlay);
    }

    public void PlayBackwards()
    {
        if (!_active) return;
        _isBackwards = true;
        if (_isComplete) _isComplete = false;
        Play();
    }

    public void PlayForward()
    {
        if (!_active) return;
        _isBackwards = false;
        Play();
    }

    public void TogglePause()
    {
        if (!_active) return;
        if (_playing) Pause(); else Play();
    }

    /// <summary>Reads the start value now instead of when the tween first runs.</summary>
    public void ForceInit()
    {
        if (_active) EnsureStarted(fire: true);
    }

    /// <summary>Restarts from the start; <paramref name="changeDelayTo"/> below 0 keeps the delay that is set.</summary>
    public void Restart(bool includeDelay = true, float changeDelayTo = -1f)
    {
        if (!_active) return;
        if (changeDelayTo >= 0f && float.IsFinite(changeDelayTo)) _delay = changeDelayTo;
        RewindTo(fire: false);
        if (!_active) return;
        _isBackwards = false;
        if (includeDelay && _delay > 0f) { _delayComplete = false; _elapsedDelay = 0f; }
        else _delayComplete = true;
        bool wasPlaying = _playing;
        _playing = true;
        if (!wasPlaying && _started) Fire(onPlay);
    }

    /// <summary>Goes back to the start and stays paused there.</summary>
    public void Rewind(bool includeDelay = true)
    {
        if (!_active) return;
        RewindTo(fire: true);
        if (!_active) return;
        _playing = false;
        if (includeDelay && _delay > 0f) { _delayComplete = false; _elapsedDelay = 0f; }
    }

    /// <summary>Plays back to the start from where the tween is.</summary>
    public void SmoothRewind()
    {
        if (!_active) return;
        _isBackwards = true;
        _isComplete = false;
        _delayComplete = true;
        bool wasPlaying = _playing;
        _playing = true;
        if (!wasPlaying && _started) Fire(onPlay);
    }

    /// <summary>Path tweens only: jumps to the waypoint, then plays or stays paused.</summary>
    public virtual void GotoWaypoint(int waypointIndex, bool andPlay = false) { }

    // ---- Engine side ----

    /// <summary>Reads the start values (and, for speed-based tweens, the duration); false when the target is gone.</summary>
    internal abstract void Startup();

    /// <summary>Applies the tween at <paramref name="loopTime"/> (0..duration) of loop <paramref name="loopIndex"/>.</summary>
    internal abstract void ApplyAt(float loopTime, int loopIndex, bool fire);

    /// <summary>True when the tween's target has gone, so the tween should end quietly.</summary>
    internal virtual bool TargetIsGone() => target is Engine.Core.EngineObject o && !Engine.Core.EngineObject.IsAlive(o);

    internal float EasedPercent(float linear) => EaseCurves.Evaluate(_ease, linear, _overshoot, _customEase);

    float FullPositionOf(int loops, float position) => loops * _duration + position;

    // The position inside the loop being played, with the end of the last loop at the duration.
    float LoopPosition() => _isComplete && _loops > 0 ? _duration : _position;

    int LoopIndex() => _isComplete && _loops > 0 ? _loops - 1 : _completedLoops;

    internal void EnsureStarted(bool fire)
    {
        if (_started || !_active) return;
        _started = true;
        Startup();
        if (!fire) return;
        if (_playing) Fire(onPlay);
        Fire(onStart);
    }

    /// <summary>Advances the tween by <paramref name="dt"/> seconds of its phase (the manager's step).</summary>
    internal void Advance(float dt)
    {
        if (!_playing || _isComplete && !_isBackwards) return;
        dt *= timeScale;
        if (!(dt >= 0f)) dt = 0f;
        if (!_delayComplete)
        {
            _elapsedDelay += dt;
            if (_elapsedDelay < _delay) return;
            dt = _elapsedDelay - _delay;
            _elapsedDelay = _delay;
            _delayComplete = true;
        }
        EnsureStarted(fire: true);
        if (!_active) return;
        float now = FullPositionOf(_completedLoops, _position);
        GotoFull(_isBackwards ? now - dt : now + dt, fire: true);
    }

    /// <summary>Moves to <paramref name="to"/> seconds along all loops, firing the callbacks of what it passes.</summary>
    internal void GotoFull(float to, bool fire)
    {
        if (!_active) return;
        EnsureStarted(fire);
        if (!_active) return;
        if (!float.IsFinite(to)) to = to > 0f ? float.MaxValue : 0f;
        int prevLoops = _completedLoops;
        bool wasComplete = _isComplete;
        bool infinite = _loops < 0;
        float total = infinite ? float.PositiveInfinity : _duration * _loops;
        if (to < 0f) to = 0f;
        bool atEnd = !infinite && to >= total;
        int loops;
        float pos;
        if (atEnd) { loops = _loops; pos = 0f; }
        else if (_duration <= 0f) { loops = 0; pos = 0f; }
        else
        {
            loops = (int)(to / _duration);
            pos = to - loops * _duration;
            if (pos < 0f) pos = 0f;
        }
        _completedLoops = loops;
        _position = pos;
        _isComplete = atEnd;

        // The value: at the very end a finished loop is shown as its end, not as the next loop's start.
        int loopIndex = atEnd ? Math.Max(0, _loops - 1) : loops;
        float loopTime = atEnd ? _duration : pos;
        if (loopIndex != prevLoops && !atEnd || atEnd && prevLoops < loopIndex)
        {
            // Moving on into a later loop: finish the loop being left first, so what sits at its end happens.
            if (loopIndex > prevLoops && prevLoops >= 0) ApplyAt(_duration, prevLoops, fire);
            if (!_active) return;
            OnLoopChanged(prevLoops, loopIndex);
        }
        ApplyAt(loopTime, loopIndex, fire);
        if (!_active) return;
        if (fire) Fire(onUpdate);
        if (fire && loops != prevLoops)
        {
            int steps = Math.Abs(loops - prevLoops);
            for (int i = 0; i < steps && _active; i++) Fire(onStepComplete);
        }
        if (!_active) return;
        if (atEnd)
        {
            _playing = false;
            if (wasComplete) return;
            if (fire) Fire(onComplete);
            if (_active && _autoKill && _parent is null) KillNow();
        }
        else if (to <= 0f && _isBackwards && _playing)
        {
            _playing = false;
            if (fire) Fire(onRewind);
        }
    }

    /// <summary>The loop being played changed (sequences reset their children here).</summary>
    internal virtual void OnLoopChanged(int from, int to) { }

    void RewindTo(bool fire)
    {
        if (!_started)
        {
            _completedLoops = 0; _position = 0f; _isComplete = false;
            if (fire) Fire(onRewind);
            return;
        }
        bool wasAtStart = _completedLoops == 0 && _position == 0f && !_isComplete;
        _completedLoops = 0;
        _position = 0f;
        _isComplete = false;
        OnLoopChanged(-1, 0);
        ApplyAt(0f, 0, fire: false);
        if (fire && !wasAtStart) Fire(onRewind);
    }

    internal void KillNow()
    {
        if (!_active) return;
        _active = false;
        _playing = false;
        OnKilled();
        var kill = onKill;
        ClearCallbacks();
        Fire(kill);
    }

    /// <summary>A sequence kills its children with it.</summary>
    internal virtual void OnKilled() { }

    void ClearCallbacks()
    {
        onComplete = onKill = onPlay = onPause = onRewind = onStart = onStepComplete = onUpdate = null;
        onWaypointChange = null;
    }

    /// <summary>Runs a callback; what it throws is logged and the tween goes on.</summary>
    internal static void Fire(Action? callback)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception ex) { Log.Exception(ex, "tween callback"); }
    }

    internal static void Fire(Action<int>? callback, int value)
    {
        if (callback is null) return;
        try { callback(value); }
        catch (Exception ex) { Log.Exception(ex, "tween callback"); }
    }
}

using Engine.Tweening;
using LuaHost.References;

/// <summary>
/// The scripts' handle of one tween of the tween engine (a single tween or a sequence). Settings and
/// callback registrations return the same handle, so they chain on the result of a <see cref="GameTween"/>
/// call; controls return nothing. The handle does not own its tween: the engine runs and kills it, and a
/// handle that outlives its tween sees it as inactive. An empty handle ignores settings and controls and
/// answers its queries with false and 0.
/// </summary>
public class XTween
{
    /// <summary>The engine's tween; scripts may read and replace it.</summary>
    public Tween? tween;

    /// <summary>An empty handle.</summary>
    public XTween() { }

    /// <summary>Wraps an engine tween; a missing one is an argument error.</summary>
    public XTween(Tween? tween)
    {
        this.tween = tween ?? throw new ArgumentException("Tween is null");
    }

    /// <summary>The handle of <paramref name="tween"/>, or null when there is none (a facade call that found no target).</summary>
    internal static XTween? Wrap(Tween? tween) => tween is null ? null : new XTween(tween);

    // ---- Settings ----

    public XTween SetAS(XTween? other)
    {
        if (other?.tween is { } t) tween?.SetAs(t);
        return this;
    }

    public XTween SetAutoKill(bool autoKillOnCompletion) { tween?.SetAutoKill(autoKillOnCompletion); return this; }

    /// <summary>The ease by its number (<see cref="XEase"/>), passed on unchanged.</summary>
    public XTween SetEase(int easeType) { tween?.SetEase((Ease)easeType); return this; }

    public XTween SetId(object? id) { tween?.SetId(id); return this; }

    public XTween SetLoops(int loops, int loopType) { tween?.SetLoops(loops, (LoopType)loopType); return this; }

    public XTween SetRecyclable(bool recyclable) { tween?.SetRecyclable(recyclable); return this; }

    public XTween SetRelative(bool isRelative) { tween?.SetRelative(isRelative); return this; }

    public XTween SetUpdate(int updateType, bool isIndependentUpdate) { tween?.SetUpdate((UpdateType)updateType, isIndependentUpdate); return this; }

    public XTween SetDelay(float delay) { tween?.SetDelay(delay); return this; }

    public XTween SetSpeedBased(bool isSpeedBased) { tween?.SetSpeedBased(isSpeedBased); return this; }

    /// <summary>Turns a single tween around (from its end value to where the target is); nothing on a sequence or an empty handle.</summary>
    public XTween From(bool isRelative)
    {
        if (tween is Tweener single) single.From(isRelative);
        return this;
    }

    /// <summary>Changes a single tween's end value and duration; on a sequence or an empty handle it is a script error.</summary>
    public XTween ChangeEndValue(object? newEndValue, float newDuration, bool snapStartValue)
    {
        if (tween is not Tweener single)
            throw new InvalidOperationException(tween is null ? "the handle holds no tween" : "a sequence has no end value");
        single.ChangeEndValue(newEndValue, newDuration, snapStartValue);
        return this;
    }

    // ---- Event callbacks: one per kind; a later registration replaces the earlier one ----

    public XTween OnComplete(LuaFunction? func) { tween?.OnComplete(LuaTweenCallback.Of(func)); return this; }
    public XTween OnKill(LuaFunction? func) { tween?.OnKill(LuaTweenCallback.Of(func)); return this; }
    public XTween OnPlay(LuaFunction? func) { tween?.OnPlay(LuaTweenCallback.Of(func)); return this; }
    public XTween OnPause(LuaFunction? func) { tween?.OnPause(LuaTweenCallback.Of(func)); return this; }
    public XTween OnRewind(LuaFunction? func) { tween?.OnRewind(LuaTweenCallback.Of(func)); return this; }
    public XTween OnStart(LuaFunction? func) { tween?.OnStart(LuaTweenCallback.Of(func)); return this; }
    public XTween OnStepComplete(LuaFunction? func) { tween?.OnStepComplete(LuaTweenCallback.Of(func)); return this; }
    public XTween OnUpdate(LuaFunction? func) { tween?.OnUpdate(LuaTweenCallback.Of(func)); return this; }

    /// <summary>The function gets the index of each waypoint reached.</summary>
    public XTween OnWaypointChange(LuaFunction? func)
    {
        tween?.OnWaypointChange(func is null ? null : new LuaTweenCallback(func).InvokeIndex);
        return this;
    }

    // ---- Controls ----

    public void Complete() => tween?.Complete();
    public void Flip() => tween?.Flip();
    public void Goto(float to, bool andPlay) => tween?.Goto(to, andPlay);

    /// <summary>Kills the tween, completing it first unless <paramref name="complete"/> is false.</summary>
    public void Kill(bool complete = true) => tween?.Kill(complete);

    public void Pause() => tween?.Pause();
    public void Play() => tween?.Play();
    public void PlayBackwards() => tween?.PlayBackwards();
    public void PlayForward() => tween?.PlayForward();
    public void SmoothRewind() => tween?.SmoothRewind();
    public void TogglePause() => tween?.TogglePause();
    public void ForceInit() => tween?.ForceInit();

    /// <summary>Restarts; the delay that is set stays.</summary>
    public void Restart(bool includeDelay) => tween?.Restart(includeDelay, -1f);

    public void Rewind(bool includeDelay) => tween?.Rewind(includeDelay);
    public void GotoWaypoint(int waypointIndex, bool andPlay) => tween?.GotoWaypoint(waypointIndex, andPlay);

    // ---- Queries ----

    public float fullPosition() => tween?.fullPosition ?? 0f;
    public int CompletedLoops() => tween?.CompletedLoops() ?? 0;
    public float Delay() => tween?.Delay() ?? 0f;
    public float Duration(bool includeLoops) => tween?.Duration(includeLoops) ?? 0f;
    public float Elapsed(bool includeLoops) => tween?.Elapsed(includeLoops) ?? 0f;
    public float ElapsedDirectionalPercentage() => tween?.ElapsedDirectionalPercentage() ?? 0f;
    public float ElapsedPercentage(bool includeLoops = true) => tween?.ElapsedPercentage(includeLoops) ?? 0f;
    public bool IsActive() => tween?.IsActive() ?? false;
    public bool IsBackwards() => tween?.IsBackwards() ?? false;
    public bool IsComplete() => tween?.IsComplete() ?? false;
    public bool IsInitialized() => tween?.IsInitialized() ?? false;
    public bool IsPlaying() => tween?.IsPlaying() ?? false;
    public int Loops() => tween?.Loops() ?? 0;
}

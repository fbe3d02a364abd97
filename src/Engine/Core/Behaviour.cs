using System.Collections;
using Engine.Routines;

namespace Engine.Core;

/// <summary>
/// A component with a lifecycle and an enabled flag. Override the callbacks you need; the engine calls
/// Update, LateUpdate and FixedUpdate only on types that override them.
/// <list type="bullet">
/// <item>Awake: once, when the object is first active (inside AddComponent, Instantiate or the scene load).</item>
/// <item>OnEnable / OnDisable: each time the behaviour becomes active-and-enabled or stops being so.</item>
/// <item>Start: once, before the first Update, in the frame's start phase (the next frame when added during a frame).</item>
/// <item>OnDestroy: when destroyed, after OnDisable; only for behaviours that had their Awake.</item>
/// </list>
/// </summary>
public class Behaviour : Component
{
    internal readonly BehaviourTypeInfo _typeInfo;
    internal bool _enabled = true;
    internal bool _awoken;
    internal bool _started;
    /// <summary>OnEnable has run and OnDisable has not: the behaviour is active and enabled.</summary>
    internal bool _live;
    internal bool _pendingStart;
    internal int _slotUpdate = -1, _slotLateUpdate = -1, _slotFixedUpdate = -1;
    internal List<Coroutine>? _routines;

    public Behaviour() => _typeInfo = BehaviourTypeInfo.For(GetType());

    /// <summary>Enabled behaviours on active objects get their update callbacks.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            RefreshLifecycle();
        }
    }

    /// <summary>Enabled, on an active object, with OnEnable delivered.</summary>
    public bool isActiveAndEnabled => _live;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    protected internal virtual void OnApplicationPause(bool pauseStatus) { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnTransformParentChanged() { }
    protected internal virtual void OnTransformChildrenChanged() { }

    // ---- routines ------------------------------------------------------------------------------

    /// <summary>Runs the routine's first step now and the rest as its yields say. Null when the object is inactive.</summary>
    public Coroutine? StartCoroutine(IEnumerator? routine) => RoutineScheduler.Start(this, routine, null);

    /// <summary>Starts the routine method of that name (returning IEnumerator, with no parameter or one).</summary>
    public Coroutine? StartCoroutine(string methodName) => RoutineScheduler.StartByName(this, methodName, null, false);

    public Coroutine? StartCoroutine(string methodName, object? value) => RoutineScheduler.StartByName(this, methodName, value, true);

    public void StopCoroutine(Coroutine? routine) => RoutineScheduler.Stop(this, routine);

    public void StopCoroutine(IEnumerator? routine) => RoutineScheduler.Stop(this, routine);

    /// <summary>Stops every routine this behaviour started by that method name.</summary>
    public void StopCoroutine(string methodName) => RoutineScheduler.Stop(this, methodName);

    public void StopAllCoroutines() => RoutineScheduler.StopAll(this);

    // ---- lifecycle state machine ---------------------------------------------------------------

    /// <summary>
    /// Brings the callbacks in line with the current state: Awake on first activity, then OnEnable or OnDisable
    /// as active-and-enabled changes. Idempotent, so callers may invoke it whenever something changed.
    /// </summary>
    internal void RefreshLifecycle()
    {
        if (_destroyed) return;
        var go = _gameObject;
        if (!IsHostActive(go))
        {
            if (_live) GoDormant();
            return;
        }
        if (!_awoken)
        {
            _awoken = true;
            Lifecycle.Call(this, LifecycleEvent.Awake);
            if (_destroyed) return;
            if (!IsHostActive(go))
            {
                if (_live) GoDormant();
                return;
            }
        }
        if (_enabled)
        {
            if (!_live) GoLive();
        }
        else if (_live)
        {
            GoDormant();
        }
    }

    bool IsHostActive(GameObject go) => go._activeInHierarchy && !go._destroying && !_destroying;

    void GoLive()
    {
        _live = true;
        if (_started) Lifecycle.Register(this);
        else Lifecycle.QueueStart(this);
        Lifecycle.Call(this, LifecycleEvent.OnEnable);
    }

    void GoDormant()
    {
        _live = false;
        Lifecycle.Unregister(this);
        Lifecycle.Call(this, LifecycleEvent.OnDisable);
    }
}

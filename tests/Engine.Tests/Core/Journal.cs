using System.Collections;
using Engine.Core;
using Engine.Loop;

namespace Engine.Tests;

using Time = Engine.Time.Time;

/// <summary>A record of callbacks in the order they happened, as "name.Event" words.</summary>
public static class Journal
{
    static readonly List<string> s_lines = new();

    public static void Add(string line) => s_lines.Add(line);

    public static void Clear() => s_lines.Clear();

    public static IReadOnlyList<string> Lines => s_lines;

    public static string Text => string.Join(" ", s_lines);

    /// <summary>Writes "F1", "F2", ... at the start of every frame.</summary>
    public static void MarkFrames() => FrameLoop.AddHook(FramePhase.FrameStart, () => Add($"F{Time.frameCount}"), int.MinValue, "journal");
}

/// <summary>
/// A behaviour that journals its lifecycle and can be told what to do at each callback.
/// The per-frame actions receive the frame number.
/// </summary>
public class Probe : Behaviour
{
    public Action<Probe>? onAwake, onEnable, onStart, onDisable, onDestroy;
    public Action<Probe, int>? onUpdate;
    public Func<Probe, IEnumerator>? routineAtStart;

    protected void Note(string what) => Journal.Add($"{name}.{what}");

    protected override void Awake() { Note("Awake"); onAwake?.Invoke(this); }
    protected override void OnEnable() { Note("OnEnable"); onEnable?.Invoke(this); }
    protected override void Start()
    {
        Note("Start");
        onStart?.Invoke(this);
        if (routineAtStart is not null) StartCoroutine(routineAtStart(this));
    }
    protected override void Update() { Note("Update"); onUpdate?.Invoke(this, Time.frameCount); }
    protected override void OnDisable() { Note("OnDisable"); onDisable?.Invoke(this); }
    protected override void OnDestroy() { Note("OnDestroy"); onDestroy?.Invoke(this); }

    /// <summary>A new active object called <paramref name="objectName"/> with a probe on it.</summary>
    public static Probe On(string objectName, Action<Probe>? configure = null, bool active = true)
        => On<Probe>(objectName, configure, active);

    public static T On<T>(string objectName, Action<Probe>? configure = null, bool active = true) where T : Probe
    {
        var go = new GameObject(objectName);
        if (!active) go.SetActive(false);
        // Configuration must be in place before Awake, which runs inside AddComponent on active objects.
        s_configure = configure;
        try { return go.AddComponent<T>()!; }
        finally { s_configure = null; }
    }

    [ThreadStatic] static Action<Probe>? s_configure;

    public Probe()
    {
        s_configure?.Invoke(this);
        s_configure = null;
    }
}

/// <summary>A probe that also journals LateUpdate and FixedUpdate.</summary>
public sealed class FullProbe : Probe
{
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void FixedUpdate() => Note("FixedUpdate");
}

/// <summary>A behaviour that overrides nothing; it must never be in an update list.</summary>
public sealed class Inert : Behaviour { }

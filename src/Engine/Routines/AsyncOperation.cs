using Engine.Logging;

namespace Engine.Routines;

/// <summary>
/// Work that finishes in a later frame (a scene load, a content load). Routines can yield it; others can
/// poll <see cref="isDone"/> or listen to <see cref="completed"/>. A failed operation is done too,
/// with <see cref="error"/> set.
/// </summary>
public class AsyncOperation : IYieldOperation
{
    Action<AsyncOperation>? _completed;

    public bool isDone { get; private set; }

    /// <summary>0..1; scene loads hold at 0.9 while <see cref="allowSceneActivation"/> is false.</summary>
    public float progress { get; private set; }

    public int priority { get; set; }

    /// <summary>For scene loads: false holds the loaded scene back from appearing until set to true.</summary>
    public bool allowSceneActivation { get; set; } = true;

    /// <summary>Why the operation failed, or null.</summary>
    public string? error { get; private set; }

    public bool succeeded => isDone && error is null;

    /// <summary>Raised once when the operation finishes; a handler added after that runs at once.</summary>
    public event Action<AsyncOperation>? completed
    {
        add
        {
            if (value is null) return;
            if (isDone) Invoke(value);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    protected internal void SetProgress(float value)
    {
        if (!isDone) progress = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Finishes the operation (once); <paramref name="failure"/> marks it as failed.</summary>
    protected internal void Complete(string? failure = null)
    {
        if (isDone) return;
        isDone = true;
        error = failure;
        if (failure is null) progress = 1f;
        var handlers = _completed;
        _completed = null;
        if (handlers is null) return;
        foreach (Action<AsyncOperation> h in handlers.GetInvocationList()) Invoke(h);
    }

    void Invoke(Action<AsyncOperation> handler)
    {
        try { handler(this); }
        catch (Exception ex) { Log.Exception(ex, "AsyncOperation.completed handler"); }
    }
}

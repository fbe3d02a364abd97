using Engine.Logging;

namespace Engine.Platform;

/// <summary>
/// One process-wide list of handlers for an event of the text-input overlay. A failing handler is logged
/// and the others still run; the list is copied before each call, so a handler may change it.
/// </summary>
public sealed class TextInputHook<T> where T : Delegate
{
    readonly object _gate = new();
    readonly string _name;
    readonly T _nothing;
    List<T> _handlers = new();

    public TextInputHook(string name, T nothing)
    {
        _name = name;
        _nothing = nothing;
        _handlers.Add(nothing);
    }

    /// <summary>The handlers in the order they were added.</summary>
    public IReadOnlyList<T> Handlers
    {
        get { lock (_gate) return _handlers.ToArray(); }
    }

    public void Add(T? handler)
    {
        if (handler is null) return;
        lock (_gate) _handlers = new List<T>(_handlers) { handler };
    }

    public void Remove(T? handler)
    {
        if (handler is null) return;
        lock (_gate)
        {
            var next = new List<T>(_handlers);
            next.Remove(handler);
            _handlers = next;
        }
    }

    /// <summary>Leaves the one handler given (a handler that does nothing when null).</summary>
    public void Set(T? handler)
    {
        lock (_gate) _handlers = new List<T> { handler ?? _nothing };
    }

    /// <summary>Leaves a single handler that does nothing.</summary>
    public void Reset() => Set(null);

    /// <summary>Calls every handler through <paramref name="call"/>.</summary>
    public void Raise(Action<T> call)
    {
        List<T> handlers;
        lock (_gate) handlers = _handlers;
        foreach (var handler in handlers)
        {
            try { call(handler); }
            catch (Exception ex) { Log.Exception(ex, "TextInput: a " + _name + " handler failed"); }
        }
    }
}

/// <summary>
/// The three events of the text-input overlay: the keyboard is about to show; the keyboard showed or hid
/// (with its top edge in screen pixels from the bottom of the screen, and the height of its bar); the send
/// key was pressed. Raised on the main thread.
/// </summary>
public static class TextInputEvents
{
    public static TextInputHook<Action> Prepare { get; } = new("prepare", static () => { });

    public static TextInputHook<Action<bool, int, int>> Show { get; } = new("show", static (_, _, _) => { });

    public static TextInputHook<Action> SendKey { get; } = new("send-key", static () => { });

    /// <summary>Each hook back to a single handler that does nothing.</summary>
    public static void ResetHandlers()
    {
        Prepare.Reset();
        Show.Reset();
        SendKey.Reset();
    }

    internal static void RaisePrepare() => Prepare.Raise(static h => h());

    internal static void RaiseShow(bool isShow, int height, int barHeight) => Show.Raise(h => h(isShow, height, barHeight));

    internal static void RaiseSendKey() => SendKey.Raise(static h => h());
}

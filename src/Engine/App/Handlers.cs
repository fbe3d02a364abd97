/*
 * Calls a delegate's subscribers one by one on the caller's thread, logging whatever each throws,
 * for both event notifications and single callbacks such as the screen's resolution request.
 */
using Engine.Logging;

namespace Engine.App;

/// <summary>Raises events so that one throwing subscriber neither stops the others nor reaches the caller.</summary>
internal static class Handlers
{
    public static void Raise(Action? handlers, string what)
    {
        if (handlers == null) return;
        // Invoking the combined delegate directly would end at the first exception, skipping later
        // subscribers.
        foreach (var handler in handlers.GetInvocationList())
        {
            try { ((Action)handler)(); }
            catch (Exception ex) { Log.Exception(ex, what + " handler failed"); }
        }
    }

    public static void Raise<T>(Action<T>? handlers, T value, string what)
    {
        if (handlers == null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try { ((Action<T>)handler)(value); }
            catch (Exception ex) { Log.Exception(ex, what + " handler failed"); }
        }
    }
}

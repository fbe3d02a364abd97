using Engine.Logging;

namespace Engine.UI;

/// <summary>
/// A list of listeners the controls raise (a button's onClick, a slider's onValueChanged). Listeners run in the
/// order they were added; one that throws is logged and the rest still run. Adding or removing listeners while
/// the event runs takes effect from the next <c>Invoke</c>.
/// </summary>
public abstract class UIEventBase<TDelegate> where TDelegate : Delegate
{
    TDelegate[] m_Listeners = Array.Empty<TDelegate>();

    public int GetListenerCount() => m_Listeners.Length;

    public void AddListener(TDelegate? call)
    {
        if (call is null) return;
        var next = new TDelegate[m_Listeners.Length + 1];
        m_Listeners.CopyTo(next, 0);
        next[^1] = call;
        m_Listeners = next;
    }

    /// <summary>Removes the last registration of <paramref name="call"/>.</summary>
    public void RemoveListener(TDelegate? call)
    {
        if (call is null) return;
        int i = Array.LastIndexOf(m_Listeners, call);
        if (i < 0) return;
        var next = new TDelegate[m_Listeners.Length - 1];
        Array.Copy(m_Listeners, 0, next, 0, i);
        Array.Copy(m_Listeners, i + 1, next, i, next.Length - i);
        m_Listeners = next;
    }

    public void RemoveAllListeners() => m_Listeners = Array.Empty<TDelegate>();

    /// <summary>A snapshot: the array is replaced, never changed, when listeners come and go.</summary>
    protected TDelegate[] listeners => m_Listeners;

    protected static void Report(Exception ex, Delegate listener, string eventName) =>
        Log.Exception(ex, $"{eventName} listener {listener.Method.Name}");
}

/// <summary>An event without arguments.</summary>
public class UIEvent : UIEventBase<Action>
{
    public void Invoke()
    {
        var all = listeners;
        for (int i = 0; i < all.Length; i++)
        {
            try { all[i](); }
            catch (Exception ex) { Report(ex, all[i], GetType().Name); }
        }
    }
}

/// <summary>An event with one argument (the new value of a control).</summary>
public class UIEvent<T0> : UIEventBase<Action<T0>>
{
    public void Invoke(T0 arg0)
    {
        var all = listeners;
        for (int i = 0; i < all.Length; i++)
        {
            try { all[i](arg0); }
            catch (Exception ex) { Report(ex, all[i], GetType().Name); }
        }
    }
}

/// <summary>An event with two arguments.</summary>
public class UIEvent<T0, T1> : UIEventBase<Action<T0, T1>>
{
    public void Invoke(T0 arg0, T1 arg1)
    {
        var all = listeners;
        for (int i = 0; i < all.Length; i++)
        {
            try { all[i](arg0, arg1); }
            catch (Exception ex) { Report(ex, all[i], GetType().Name); }
        }
    }
}

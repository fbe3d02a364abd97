using System.Collections;
using Engine.Routines;

/// <summary>
/// The shared persistent host of delayed calls and step routines, for code that has no component
/// of its own to run them on. It lives on its own object across scene loads; its routines stop
/// when that object is destroyed (as by a restart), and the next use creates a new host.
/// </summary>
public sealed class CoroutineUtil : SingletonBehaviour<CoroutineUtil>
{
    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> scaled seconds; a null callback only waits.</summary>
    public Coroutine? StartDelayed(float delay, Action? callback) => StartCoroutine(Delayed(delay, callback));

    /// <summary>Runs the routine on the host.</summary>
    public Coroutine? Begin(IEnumerator? routine) => StartCoroutine(routine);

    public void Stop(Coroutine? handle) => StopCoroutine(handle);

    static IEnumerator Delayed(float delay, Action? callback)
    {
        yield return new WaitForSeconds(delay);
        callback?.Invoke();
    }
}

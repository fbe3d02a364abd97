/*
 * Runs routines from start to end on behalf of a host Behaviour. Start lists a routine on its host
 * and steps it; Step calls MoveNext until Park files the routine in one of three static wait lists
 * or among another routine's waiters, and the Run methods later walk those lists and step what is
 * due. Finish, or StopAll for a whole host, marks routines finished, takes them off the host and
 * wakes their waiters. The lists have no locks, so calls must come from one thread at a time.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Engine.Core;
using Engine.Logging;

namespace Engine.Routines;

/// <summary>
/// Steps routines at the frame's routine points. A routine's first step runs inside StartCoroutine; after
/// that it resumes in the phase its yield names, never earlier than the next frame for per-frame waits.
/// Routines end with their host: when it is destroyed or its object deactivated (disabling the component alone
/// does not stop them).
/// </summary>
internal static class RoutineScheduler
{
    /// <summary>
    /// Entries turn null only while RunList walks a list; it squeezes them out before it returns.
    /// </summary>
    static readonly List<Coroutine?> s_frame = new();
    static readonly List<Coroutine?> s_endOfFrame = new();
    static readonly List<Coroutine?> s_fixed = new();
    static readonly ConcurrentDictionary<(Type, string), MethodInfo?> s_methods = new();

    /// <summary>
    /// Includes stopped routines not yet swept out by RunList, and leaves out routines waiting on
    /// another routine, which sit in that routine's Waiters instead.
    /// </summary>
    internal static int WaitingCount => s_frame.Count + s_endOfFrame.Count + s_fixed.Count;

    // ---- start and stop ------------------------------------------------------------------------

    internal static Coroutine? Start(Behaviour host, IEnumerator? routine, string? methodName)
    {
        if (routine is null)
        {
            Log.Warning($"StartCoroutine on '{host.name}': the routine is null");
            return null;
        }
        if (host._destroyed || host._destroying || host._gameObject._destroying)
        {
            Log.Warning($"StartCoroutine on a destroyed {host.GetType().Name}");
            return null;
        }
        if (!host._gameObject._activeInHierarchy)
        {
            Log.Warning($"Coroutine couldn't be started because the object '{host.name}' is inactive");
            return null;
        }
        // Listed on the host before the first step, so a StopAll called from inside that step
        // finds it. The routine returned may already be finished.
        var c = new Coroutine(host, routine, methodName);
        (host._routines ??= new List<Coroutine>()).Add(c);
        Step(c);
        return c;
    }

    internal static Coroutine? StartByName(Behaviour host, string methodName, object? value, bool hasValue)
    {
        if (string.IsNullOrEmpty(methodName)) return null;
        // Misses are cached as null too, so a wrong name costs the reflection search once per host
        // type, though it warns on each call.
        var method = s_methods.GetOrAdd((host.GetType(), methodName), static key => FindRoutineMethod(key.Item1, key.Item2));
        if (method is null)
        {
            Log.Warning($"StartCoroutine: {host.GetType().Name} has no routine method '{methodName}' returning IEnumerator");
            return null;
        }
        IEnumerator? routine;
        try
        {
            var ps = method.GetParameters();
            // A one-parameter method started without a value gets its type's default, such as 0
            // for an int; a value given to a method without parameters is dropped.
            object?[]? args = ps.Length == 0 ? null : new[] { hasValue ? value : DefaultOf(ps[0].ParameterType) };
            routine = method.Invoke(host, args) as IEnumerator;
        }
        catch (Exception ex)
        {
            // Invoke wraps what the method throws, so the inner exception is logged. A value of
            // the wrong type fails in Invoke itself and is logged as it is.
            Log.Exception(ex is TargetInvocationException { InnerException: { } inner } ? inner : ex, $"StartCoroutine(\"{methodName}\")");
            return null;
        }
        return Start(host, routine, methodName);
    }

    static MethodInfo? FindRoutineMethod(Type type, string name)
    {
        // DeclaredOnly with a walk up the base types finds private methods of base classes, which
        // a single lookup on the derived type would miss. The most derived match wins.
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags))
                if (m.Name == name && typeof(IEnumerator).IsAssignableFrom(m.ReturnType) && m.GetParameters().Length <= 1)
                    return m;
        }
        return null;
    }

    static object? DefaultOf(Type t) => t.IsValueType ? Activator.CreateInstance(t) : null;

    internal static void Stop(Behaviour host, Coroutine? routine)
    {
        if (routine is null || !ReferenceEquals(routine.Owner, host)) return;
        Finish(routine, stopped: true);
    }

    /// <summary>
    /// Matches the enumerator the routine was started with, by reference; one nested inside a
    /// routine does not match. The loop runs over a copy because Finish removes from the host's
    /// list.
    /// </summary>
    internal static void Stop(Behaviour host, IEnumerator? routine)
    {
        if (routine is null || host._routines is null) return;
        foreach (var c in host._routines.ToArray())
            if (ReferenceEquals(c.Root, routine)) Finish(c, stopped: true);
    }

    internal static void Stop(Behaviour host, string methodName)
    {
        if (host._routines is null) return;
        foreach (var c in host._routines.ToArray())
            if (c.MethodName == methodName) Finish(c, stopped: true);
    }

    /// <summary>
    /// Does the work of Finish in bulk: Finish returns early on routines already marked, so the
    /// list is cleared and the waiters woken here.
    /// </summary>
    internal static void StopAll(Behaviour host)
    {
        var list = host._routines;
        if (list is null || list.Count == 0) return;
        var all = list.ToArray();
        // Mark first, so a waiter on the same host is not woken by its sibling's end.
        foreach (var c in all) c.Finished = true;
        list.Clear();
        foreach (var c in all) WakeWaiters(c, stopped: true);
    }

    /// <summary>
    /// Drops parked routines without marking them finished or waking waiters; the method cache
    /// stays.
    /// </summary>
    internal static void Reset()
    {
        s_frame.Clear();
        s_endOfFrame.Clear();
        s_fixed.Clear();
    }

    // ---- frame points --------------------------------------------------------------------------

    /// <summary>After Update: per-frame waits, seconds, conditions and operations.</summary>
    internal static void RunFrameWaits() => RunList(s_frame, checkReady: true);

    /// <summary>
    /// No readiness or frame check, so a routine that yields WaitForEndOfFrame during Update
    /// resumes in the same frame.
    /// </summary>
    internal static void RunEndOfFrame() => RunList(s_endOfFrame, checkReady: false);

    internal static void RunFixedUpdate() => RunList(s_fixed, checkReady: false);

    static void RunList(List<Coroutine?> list, bool checkReady)
    {
        // The count is fixed up front: routines parked in this list during the pass land past it
        // and wait for the next pass, so one that yields every time cannot loop forever.
        int n = list.Count;
        if (n == 0) return;
        int frame = Engine.Time.Time.frameCount;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c is null) continue;
            // Stopping does not search the wait lists; a finished routine's entry is dropped here.
            if (c.Finished) { list[i] = null; continue; }
            if (checkReady && (c.YieldFrame >= frame || !IsReady(c))) continue;
            // Emptied before stepping, since Step may add the routine to this same list again and
            // a leftover entry would step it twice.
            list[i] = null;
            c.Wait = WaitKind.None;
            c.WaitObject = null;
            Step(c);
        }
        // Closes the gaps in order, keeping routines still waiting ahead of those added during the
        // pass.
        int w = 0;
        for (int r = 0; r < list.Count; r++)
            if (list[r] is { } c) list[w++] = c;
        list.RemoveRange(w, list.Count - w);
    }

    static bool IsReady(Coroutine c)
    {
        try
        {
            switch (c.Wait)
            {
                case WaitKind.Seconds: return Engine.Time.Time.timeAsDouble >= c.ResumeAt;
                case WaitKind.Operation: return ((IYieldOperation)c.WaitObject!).isDone;
                case WaitKind.Task: return ((Task)c.WaitObject!).IsCompleted;
                default: return true;
            }
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"routine wait condition on '{SafeName(c.Owner)}'");
            Finish(c, stopped: true);
            return false;
        }
    }

    // ---- stepping ------------------------------------------------------------------------------

    /// <summary>Advances the routine until it yields a wait or ends; nested enumerators run inline.</summary>
    static void Step(Coroutine c)
    {
        if (c.Stepping) return;
        c.Stepping = true;
        try
        {
            while (!c.Finished)
            {
                var e = c.Top;
                bool moved;
                try { moved = e.MoveNext(); }
                catch (Exception ex)
                {
                    // A throw in a nested enumerator ends the whole routine; the enumerators
                    // around it get no chance to catch it.
                    Log.Exception(ex, $"routine {c.MethodName ?? e.GetType().Name} on '{SafeName(c.Owner)}'");
                    Finish(c, stopped: true);
                    return;
                }
                // The routine may have been stopped by its own code during MoveNext; what it
                // yielded is then ignored.
                if (c.Finished) return;
                if (!moved)
                {
                    if (c.Nested is { Count: > 0 } nested)
                    {
                        // The enclosing enumerator goes on in the same step, without losing a
                        // frame.
                        nested.RemoveAt(nested.Count - 1);
                        continue;
                    }
                    Finish(c, stopped: false);
                    return;
                }
                if (Park(c, e.Current)) return;
            }
        }
        finally
        {
            c.Stepping = false;
        }
    }

    /// <summary>Files the routine under the wait its yield names; false when it should keep running now.</summary>
    static bool Park(Coroutine c, object? yielded)
    {
        c.YieldFrame = Engine.Time.Time.frameCount;
        switch (yielded)
        {
            case null:
                c.Wait = WaitKind.NextFrame;
                s_frame.Add(c);
                return true;
            case Coroutine other:
                // Waiting on a finished routine, or on itself, would never be woken, so it keeps
                // running.
                if (other.Finished || ReferenceEquals(other, c)) return false;
                c.Wait = WaitKind.Routine;
                (other.Waiters ??= new List<Coroutine>()).Add(c);
                return true;
            case WaitForEndOfFrame:
                c.Wait = WaitKind.EndOfFrame;
                s_endOfFrame.Add(c);
                return true;
            case WaitForFixedUpdate:
                c.Wait = WaitKind.FixedUpdate;
                s_fixed.Add(c);
                return true;
            case WaitForSeconds s:
                c.Wait = WaitKind.Seconds;
                // Yielding 0.5 seconds at time 10 resumes in the first frame at 10.5 or later; 0
                // seconds still waits for the next frame, through YieldFrame.
                c.ResumeAt = Engine.Time.Time.timeAsDouble + s.seconds;
                s_frame.Add(c);
                return true;
            case IYieldOperation op:
                if (op is WaitForSecondsRealtime realtime) realtime.Begin();
                c.Wait = WaitKind.Operation;
                c.WaitObject = op;
                s_frame.Add(c);
                return true;
            case IEnumerator nested:
                (c.Nested ??= new List<IEnumerator>()).Add(nested);
                return false;
            case Task task:
                c.Wait = WaitKind.Task;
                c.WaitObject = task;
                s_frame.Add(c);
                return true;
            default:
                // Any other value waits one frame.
                c.Wait = WaitKind.NextFrame;
                s_frame.Add(c);
                return true;
        }
    }

    static void Finish(Coroutine c, bool stopped)
    {
        if (c.Finished) return;
        // Set before waking waiters, so one that yields this routine again runs on instead of
        // queueing on it.
        c.Finished = true;
        c.Owner._routines?.Remove(c);
        WakeWaiters(c, stopped);
    }

    /// <summary>
    /// Routines waiting on a routine that ended resume at once; on one that was stopped they resume at the next
    /// routine point, so a stop never runs foreign code in the middle of a destroy.
    /// </summary>
    static void WakeWaiters(Coroutine c, bool stopped)
    {
        var waiters = c.Waiters;
        if (waiters is null) return;
        c.Waiters = null;
        foreach (var w in waiters)
        {
            if (w.Finished) continue;
            w.Wait = WaitKind.None;
            if (stopped)
            {
                w.Wait = WaitKind.NextFrame;
                // Dated one frame back to pass RunList's frame test: stopped in frame 10, the
                // waiter gets 9 and can resume in a frame pass still to come in frame 10.
                w.YieldFrame = Engine.Time.Time.frameCount - 1;
                s_frame.Add(w);
            }
            else
            {
                Step(w);
            }
        }
    }

    static string SafeName(Behaviour b)
    {
        // The catch blocks build their log text with this before calling Finish, so a throwing
        // name must not escape and leave the routine unfinished.
        try { return b.name; }
        catch { return "?"; }
    }
}

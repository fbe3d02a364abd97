using System.Collections.Concurrent;
using Engine.Logging;

namespace Engine.Loop;

/// <summary>
/// The one thread that owns objects. Worker threads hand work to it with <see cref="Post"/>; the queue is
/// drained at the start of every frame, in posting order.
/// </summary>
public static class MainThread
{
    static readonly ConcurrentQueue<Action> s_queue = new();
    static int s_threadId = Environment.CurrentManagedThreadId;

    /// <summary>True on the thread that runs the frame loop.</summary>
    public static bool IsMainThread => Environment.CurrentManagedThreadId == s_threadId;

    /// <summary>Queues an action for the start of the next frame. Safe from any thread.</summary>
    public static void Post(Action action)
    {
        if (action is null) return;
        s_queue.Enqueue(action);
    }

    /// <summary>Actions waiting for the next frame.</summary>
    public static int PendingCount => s_queue.Count;

    /// <summary>Makes the calling thread the main thread (the host calls this before its first frame).</summary>
    public static void Capture() => s_threadId = Environment.CurrentManagedThreadId;

    /// <summary>Runs what was queued before this call; actions posted meanwhile wait for the next frame.</summary>
    internal static void Drain()
    {
        int n = s_queue.Count;
        for (int i = 0; i < n && s_queue.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception ex) { Log.Exception(ex, "main-thread action"); }
        }
    }

    internal static void Clear() => s_queue.Clear();
}

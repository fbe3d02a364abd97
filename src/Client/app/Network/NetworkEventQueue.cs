namespace AppCore;

/// <summary>
/// The locked first-in-first-out queue of (event code, buffer) pairs between the socket threads
/// and the main thread. Producers enqueue under the lock; the main thread takes everything queued
/// so far as one batch under the lock and hands it on outside it, so no script code ever runs
/// while the lock is held. An empty queue costs one volatile read per frame and no allocation.
/// </summary>
public sealed class NetworkEventQueue
{
    readonly object _lock = new();
    List<KeyValuePair<int, ByteBuffer>> _incoming = new();
    List<KeyValuePair<int, ByteBuffer>> _draining = new();
    volatile int _count;
    volatile int _generation;

    /// <summary>The lock every access to the queue holds.</summary>
    public object SyncRoot => _lock;

    /// <summary>Events waiting; a hint only, since producers may add more at any moment.</summary>
    public int Count => _count;

    public void Enqueue(int code, ByteBuffer buffer)
    {
        lock (_lock)
        {
            _incoming.Add(new KeyValuePair<int, ByteBuffer>(code, buffer));
            _count = _incoming.Count;
        }
    }

    /// <summary>
    /// Takes every event queued so far and returns them in order; events queued while the caller
    /// works through them wait for the next call. The list is the queue's own and is reused: it
    /// is valid until the next call.
    /// </summary>
    public List<KeyValuePair<int, ByteBuffer>> TakeAll()
    {
        _draining.Clear();
        if (_count == 0) return _draining;
        lock (_lock)
        {
            (_incoming, _draining) = (_draining, _incoming);
            _count = 0;
        }
        return _draining;
    }

    /// <summary>
    /// Drops every queued event. A batch the main thread is working through counts as queued too:
    /// <see cref="Generation"/> changes, which tells the drain to stop handing it on.
    /// </summary>
    public void Clear()
    {
        lock (_lock)
        {
            _incoming.Clear();
            _count = 0;
            _generation++;
        }
    }

    /// <summary>Changes with every <see cref="Clear"/>.</summary>
    public int Generation => _generation;
}

namespace AppCore;

/// <summary>
/// Reuses the <see cref="ByteBuffer"/>s inbound frames are handed to the scripts in, so a busy
/// connection allocates nothing per frame. The frame bytes themselves lie in pooled
/// <see cref="FrameSlab"/> blocks; a buffer from here is a window over one frame.
/// <para>
/// When a buffer may come back: a pooled buffer counts who can still see it. The drain holds
/// one count from the moment it takes the frame off the queue until the dispatch has returned;
/// every Lua state that made a userdata for the buffer holds one more, dropped when the state
/// has collected that userdata (or closes). Only when the count reaches zero does the buffer
/// return here and let go of its frame's block, so a script that keeps a frame in a table keeps
/// reading its own bytes for as long as it likes: that buffer, and the block under it, are simply
/// not reused until the script lets go. C# code handed an event owns no count and must copy what
/// it wants to keep past the dispatch (<see cref="ByteBuffer.ToBytes"/>).
/// </para>
/// The buffers are made, handed out and taken back on the thread that drains the queue (and the
/// Lua __gc on the same thread), so they stay in that thread's cache; the lock is for safety
/// and is taken once per batch.
/// </summary>
public sealed class ByteBufferPool
{
    /// <summary>The pool the event queue hands frames out of.</summary>
    public static ByteBufferPool Shared { get; } = new();

    /// <summary>Most idle buffers kept.</summary>
    public const int MaxIdle = 64 * 1024;

    readonly object _lock = new();
    ByteBuffer[] _free = new ByteBuffer[256];
    int _freeCount;

    /// <summary>Buffers waiting to be handed out.</summary>
    public int Available
    {
        get { lock (_lock) return _freeCount; }
    }

    /// <summary>Fills <paramref name="into"/> with closed buffers of this pool, idle ones first, in one locked step.</summary>
    internal void Take(Span<ByteBuffer> into)
    {
        int reused;
        lock (_lock)
        {
            reused = Math.Min(into.Length, _freeCount);
            for (int i = 0; i < reused; i++)
            {
                into[i] = _free[--_freeCount];
                _free[_freeCount] = null!;
            }
        }
        for (int i = reused; i < into.Length; i++) into[i] = ByteBuffer.ForPool(this);
    }

    /// <summary>Drops one count of a pooled buffer; at zero it comes back here. Other buffers are left alone.</summary>
    public static void Release(ByteBuffer? buffer)
    {
        if (buffer?.Pool is not { } pool || !buffer.DropCount()) return;
        lock (pool._lock) pool.PutLocked(buffer);
    }

    /// <summary>Drops the drain's count of every pooled buffer among the events, in one locked step.</summary>
    internal void ReleaseAll(List<KeyValuePair<int, ByteBuffer>> events)
    {
        if (events.Count == 0) return;
        lock (_lock)
        {
            for (int i = 0; i < events.Count; i++)
            {
                var buffer = events[i].Value;
                if (buffer?.Pool is not { } pool || !buffer.DropCount()) continue;
                if (pool == this) PutLocked(buffer);
                else lock (pool._lock) pool.PutLocked(buffer);
            }
        }
    }

    void PutLocked(ByteBuffer buffer)
    {
        buffer.ClosePooled();
        if (_freeCount >= MaxIdle) return;
        if (_freeCount == _free.Length) Array.Resize(ref _free, _free.Length * 2);
        _free[_freeCount++] = buffer;
    }
}

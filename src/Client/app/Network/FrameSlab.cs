namespace AppCore;

/// <summary>
/// A block of memory inbound frames are cut into, one after another, so that a read's frames
/// lie side by side and the read thread touches nothing but this block and the queue. The block
/// counts the frames that still point into it; when the last one lets go (and the cutter has
/// moved on to the next block) it goes back to its pool.
/// <para>
/// The cutter fills one block at a time and must not pay for a shared counter per frame, so it
/// takes a large advance of counts when it starts a block (one for each frame the block could
/// possibly hold, plus its own) and gives back what it did not use when it moves on. Frames are
/// released with one atomic decrement each, on whatever thread lets go of them.
/// </para>
/// </summary>
public sealed class FrameSlab
{
    /// <summary>Size of a pooled block.</summary>
    public const int Size = 32 * 1024;

    /// <summary>Frames longer than this get a block of their own, which is not pooled.</summary>
    public const int MaxSharedFrame = 8 * 1024;

    readonly FrameSlabPool? _pool;
    int _counts;

    internal FrameSlab(FrameSlabPool? pool, int size)
    {
        _pool = pool;
        Bytes = new byte[size];
    }

    public byte[] Bytes { get; }

    /// <summary>Holders left; for tests and diagnostics.</summary>
    internal int Counts => Volatile.Read(ref _counts);

    /// <summary>Sets the counts of a block taken from the pool or made for one frame.</summary>
    internal void Open(int counts) => Volatile.Write(ref _counts, counts);

    /// <summary>Gives back <paramref name="n"/> counts; the block returns to its pool at zero.</summary>
    internal void Release(int n = 1)
    {
        int left = Interlocked.Add(ref _counts, -n);
        if (left == 0) _pool?.Return(this);
        else if (left < 0) Engine.Logging.Log.Error("FrameSlab: released more often than held; the block is not reused");
    }
}

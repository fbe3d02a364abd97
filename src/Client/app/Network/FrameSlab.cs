namespace AppCore;

/// <summary>
/// A block of memory the socket reads straight into, so that the frames lie side by side where
/// the bytes landed and the read thread touches nothing but this block and the queue. The block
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
    /// <summary>Size of a pooled block: eight reads.</summary>
    public const int Size = 64 * 1024;

    /// <summary>Frames longer than this (prefix included) get a block of their own, which is not pooled.</summary>
    public const int MaxSharedFrame = 16 * 1024;

    /// <summary>Most frames one block holds; a block of tiny frames is left with room to spare.</summary>
    public const int MaxFrames = 2048;

    readonly FrameSlabPool? _pool;
    int _counts;

    internal FrameSlab(FrameSlabPool? pool, int size, int maxFrames = MaxFrames)
    {
        _pool = pool;
        Bytes = new byte[size];
        FrameSizes = new int[maxFrames];
    }

    public byte[] Bytes { get; }

    /// <summary>
    /// The size of each frame cut into the block, in order. The main thread splits a run by these
    /// rather than by the prefixes in <see cref="Bytes"/>, so that it does not pull into its cache
    /// the memory the socket thread is about to read into again.
    /// </summary>
    internal int[] FrameSizes { get; }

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

/*
 * Rent reuses the most recently returned block or makes a new one, and a block's final Release
 * brings it back through Return.
 */
namespace AppCore;

/// <summary>The idle <see cref="FrameSlab"/> blocks; thread-safe.</summary>
public sealed class FrameSlabPool
{
    /// <summary>Idle blocks kept: 8 MiB.</summary>
    public const int MaxIdle = 128;

    public static FrameSlabPool Shared { get; } = new();

    readonly Stack<FrameSlab> _idle = new();

    public int Idle
    {
        get { lock (_idle) return _idle.Count; }
    }

    /// <summary>
    /// The block arrives with zero counts, so Open must come before any Release.
    /// </summary>
    internal FrameSlab Rent()
    {
        lock (_idle)
        {
            if (_idle.Count > 0) return _idle.Pop();
        }
        return new FrameSlab(this, FrameSlab.Size);
    }

    internal void Return(FrameSlab slab)
    {
        lock (_idle)
        {
            // With 128 already idle, the block is left to the garbage collector.
            if (_idle.Count < MaxIdle) _idle.Push(slab);
        }
    }
}

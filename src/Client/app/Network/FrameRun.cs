namespace AppCore;

/// <summary>
/// Whole frames lying one after another in a block: where the first starts and how many there
/// are; the block keeps each frame's size. A read's frames travel to the main thread as one of
/// these, however many there are. The run holds one block count per frame.
/// </summary>
public readonly struct FrameRun
{
    internal FrameRun(FrameSlab slab, int offset, int firstIndex, int count)
    {
        Slab = slab;
        Offset = offset;
        FirstIndex = firstIndex;
        Count = count;
    }

    public FrameSlab Slab { get; }

    /// <summary>Where the first frame's prefix starts in the block.</summary>
    public int Offset { get; }

    /// <summary>Where the first frame's size is in the block's list of frame sizes.</summary>
    public int FirstIndex { get; }

    public int Count { get; }

    /// <summary>Copies of the frames' bytes, for checks and tools; the run is not released.</summary>
    public List<byte[]> CopyFrames()
    {
        var frames = new List<byte[]>(Count);
        int at = Offset;
        for (int i = 0; i < Count; i++)
        {
            int size = Slab.FrameSizes[FirstIndex + i];
            frames.Add(Slab.Bytes.AsSpan(at, size).ToArray());
            at += size;
        }
        return frames;
    }

    /// <summary>Lets go of every frame's hold on the block.</summary>
    public void Release()
    {
        if (Count > 0) Slab.Release(Count);
    }
}

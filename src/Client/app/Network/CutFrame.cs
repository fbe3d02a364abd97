namespace AppCore;

/// <summary>One cut frame: where its bytes (prefix and payload) lie in a block.</summary>
public readonly struct CutFrame
{
    internal CutFrame(FrameSlab slab, int offset, int length)
    {
        Slab = slab;
        Offset = offset;
        Length = length;
    }

    public FrameSlab Slab { get; }

    public int Offset { get; }

    public int Length { get; }

    public ReadOnlySpan<byte> Span => Slab.Bytes.AsSpan(Offset, Length);

    /// <summary>Lets go of the frame's hold on its block.</summary>
    public void Release() => Slab.Release();
}

using System.Buffers.Binary;

namespace AppCore;

/// <summary>
/// Cuts the inbound byte stream into frames: a 4-byte big-endian length that counts the payload,
/// then the payload. Each frame (prefix and payload) is handed on as a <see cref="CutFrame"/>,
/// a place in a pooled <see cref="FrameSlab"/> that holds one count for the receiver. Frames are
/// laid side by side in the current block and every received byte is copied exactly once,
/// straight into the frame it belongs to, however the stream was split into reads: the length is
/// known before the payload arrives, so a frame that would not fit the rest of a block starts in
/// the next one.
/// <para>
/// The length comes from the peer, so it is checked before anything is allocated for it: a length
/// with the top bit set (negative to a signed reader) or above <see cref="MaxPayload"/> cannot be
/// a frame of ours, and since the stream cannot be resynchronised after it, the cutter refuses it
/// and every byte after it.
/// </para>
/// Not thread-safe: one read chain feeds it at a time.
/// </summary>
public sealed class FrameCutter
{
    public const int PrefixSize = 4;
    /// <summary>Default payload cap: far above any game message, low enough to bound memory.</summary>
    public const int DefaultMaxPayload = 16 * 1024 * 1024;

    // Counts taken in advance on a shared block: more than the frames it can hold.
    const int BlockAdvance = FrameSlab.Size / PrefixSize + 1;

    readonly Action<CutFrame> _onFrame;
    readonly FrameSlabPool _pool;
    readonly byte[] _prefix = new byte[PrefixSize];
    int _prefixCount;

    // The shared block frames are cut into, how much of it is used and how many of the advance
    // counts are still unused.
    FrameSlab? _block;
    int _blockUsed;
    int _blockAdvance;

    // The frame being filled: its block (the shared one or one of its own), start and size.
    FrameSlab? _frameSlab;
    int _frameStart;
    int _frameLength;
    int _frameFill;
    string? _fault;

    public FrameCutter(Action<CutFrame> onFrame, int maxPayload = DefaultMaxPayload, FrameSlabPool? pool = null)
    {
        ArgumentNullException.ThrowIfNull(onFrame);
        ArgumentOutOfRangeException.ThrowIfNegative(maxPayload);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(maxPayload, Array.MaxLength - PrefixSize);
        _onFrame = onFrame;
        _pool = pool ?? FrameSlabPool.Shared;
        MaxPayload = maxPayload;
    }

    /// <summary>Longest payload accepted.</summary>
    public int MaxPayload { get; }

    /// <summary>Bytes of an unfinished frame (prefix included) held for the next read.</summary>
    public int Buffered => _frameSlab != null ? _frameFill : _prefixCount;

    /// <summary>Why the stream was refused, or null while it is sound.</summary>
    public string? Fault => _fault;

    /// <summary>
    /// Takes the next bytes of the stream and hands on every frame they complete, in order. False
    /// (with <see cref="Fault"/> set) once the peer has sent a length that is no frame.
    /// </summary>
    public bool Feed(ReadOnlySpan<byte> data)
    {
        if (_fault != null) return false;
        // A frame with an empty payload is complete with its prefix, so it is handed on even when
        // that prefix ends the data received so far.
        while (!data.IsEmpty)
        {
            if (_frameSlab == null)
            {
                if (_prefixCount == 0 && data.Length >= PrefixSize)
                {
                    // The whole prefix is in this read: it is copied along with the payload.
                    if (!StartFrame(BinaryPrimitives.ReadUInt32BigEndian(data))) return false;
                }
                else
                {
                    int take = Math.Min(PrefixSize - _prefixCount, data.Length);
                    data.Slice(0, take).CopyTo(_prefix.AsSpan(_prefixCount));
                    data = data.Slice(take);
                    _prefixCount += take;
                    if (_prefixCount < PrefixSize) return true;
                    _prefixCount = 0;
                    if (!StartFrame(BinaryPrimitives.ReadUInt32BigEndian(_prefix))) return false;
                    _prefix.CopyTo(_frameSlab!.Bytes, _frameStart);
                    _frameFill = PrefixSize;
                }
            }

            var bytes = _frameSlab!.Bytes;
            int copy = Math.Min(_frameLength - _frameFill, data.Length);
            data.Slice(0, copy).CopyTo(bytes.AsSpan(_frameStart + _frameFill, copy));
            data = data.Slice(copy);
            _frameFill += copy;
            if (_frameFill < _frameLength) return true;

            var frame = new CutFrame(_frameSlab, _frameStart, _frameLength);
            _frameSlab = null;
            _frameFill = 0;
            _onFrame(frame);
        }
        return true;
    }

    /// <summary>Forgets any unfinished frame and a refused stream, for a new connection.</summary>
    public void Reset()
    {
        _prefixCount = 0;
        DropFrame();
        _fault = null;
    }

    /// <summary>Lets go of the shared block and any unfinished frame; the cutter can still be fed after.</summary>
    public void LetGo()
    {
        DropFrame();
        RetireBlock();
    }

    void DropFrame()
    {
        // A frame of its own block held the receiver's count; one in the shared block was
        // taken from the advance, which the block gives back when it is retired.
        if (_frameSlab != null && _frameSlab != _block) _frameSlab.Release();
        else if (_frameSlab != null) _blockAdvance++;
        _frameSlab = null;
        _frameFill = 0;
    }

    bool StartFrame(uint length)
    {
        if (length > (uint)MaxPayload)
        {
            _fault = length > int.MaxValue
                ? "the frame length " + (int)length + " is negative"
                : "the frame length " + length + " is above the limit of " + MaxPayload + " bytes";
            return false;
        }
        int size = PrefixSize + (int)length;
        _frameLength = size;
        _frameFill = 0;
        if (size > FrameSlab.MaxSharedFrame)
        {
            var own = new FrameSlab(null, size);
            own.Open(1);
            _frameSlab = own;
            _frameStart = 0;
            return true;
        }
        if (_block == null || _blockUsed + size > FrameSlab.Size)
        {
            RetireBlock();
            _block = _pool.Rent();
            _block.Open(BlockAdvance + 1);
            _blockAdvance = BlockAdvance;
            _blockUsed = 0;
        }
        _frameSlab = _block;
        _frameStart = _blockUsed;
        _blockUsed += size;
        _blockAdvance--;
        return true;
    }

    void RetireBlock()
    {
        if (_block == null) return;
        var block = _block;
        _block = null;
        block.Release(_blockAdvance + 1);
        _blockAdvance = 0;
    }
}

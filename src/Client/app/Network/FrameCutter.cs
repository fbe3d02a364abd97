using System.Buffers.Binary;

namespace AppCore;

/// <summary>
/// Cuts the inbound byte stream into frames: a 4-byte big-endian length that counts the payload,
/// then the payload. The socket reads straight into the cutter's current block
/// (<see cref="GetReadTarget"/>, then <see cref="Commit"/>), so the frames lie where the bytes
/// landed; the complete frames of one read are handed on as one <see cref="FrameRun"/>.
/// <para>
/// Bytes are moved only when a frame does not fit the rest of its block: the part received so
/// far moves once to the start of the next block (each frame at most once). A frame longer than
/// <see cref="FrameSlab.MaxSharedFrame"/> is gathered in a block of its own, sized to it.
/// </para>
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
    /// <summary>Default most bytes one read may bring.</summary>
    public const int DefaultReadSize = 8192;

    // Counts taken in advance on a shared block: as many as the frames it can hold.
    const int BlockAdvance = FrameSlab.MaxFrames;

    readonly Action<FrameRun> _onRun;
    readonly FrameSlabPool _pool;
    readonly int _readSize;

    // The shared block: how far it is filled, where its first unfinished frame starts and how
    // many of the advance counts are still unused.
    FrameSlab? _block;
    int _filled;
    int _frameStart;
    int _frames;
    int _blockAdvance;

    // A frame too long for the shared block, gathered in a block of its own.
    FrameSlab? _big;
    int _bigFilled;

    string? _fault;

    public FrameCutter(Action<FrameRun> onRun, int maxPayload = DefaultMaxPayload, FrameSlabPool? pool = null, int readSize = DefaultReadSize)
    {
        ArgumentNullException.ThrowIfNull(onRun);
        ArgumentOutOfRangeException.ThrowIfNegative(maxPayload);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(maxPayload, Array.MaxLength - PrefixSize);
        ArgumentOutOfRangeException.ThrowIfLessThan(readSize, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(readSize, FrameSlab.Size - FrameSlab.MaxSharedFrame);
        _onRun = onRun;
        _pool = pool ?? FrameSlabPool.Shared;
        _readSize = readSize;
        MaxPayload = maxPayload;
    }

    /// <summary>Longest payload accepted.</summary>
    public int MaxPayload { get; }

    /// <summary>Bytes of an unfinished frame (prefix included) held for the next read.</summary>
    public int Buffered => _big != null ? _bigFilled : _filled - _frameStart;

    /// <summary>Why the stream was refused, or null while it is sound.</summary>
    public string? Fault => _fault;

    /// <summary>
    /// Where the next read should put its bytes: at most the read size, and for a long frame no
    /// more than it still lacks, so a read never runs into the block of another frame. Empty once
    /// the stream was refused.
    /// </summary>
    public Memory<byte> GetReadTarget()
    {
        if (_fault != null) return Memory<byte>.Empty;
        if (_big != null) return _big.Bytes.AsMemory(_bigFilled, Math.Min(_readSize, _big.Bytes.Length - _bigFilled));
        if (_block == null || FrameSlab.Size - _filled < _readSize || !UnfinishedFits()) NextBlock();
        return _block!.Bytes.AsMemory(_filled, _readSize);
    }

    /// <summary>
    /// Takes <paramref name="count"/> bytes the read put at <see cref="GetReadTarget"/> and hands
    /// on the frames they complete. False (with <see cref="Fault"/> set) once the peer has sent a
    /// length that is no frame.
    /// </summary>
    public bool Commit(int count)
    {
        if (_fault != null) return false;
        if (count <= 0) return true;
        if (_big != null)
        {
            _bigFilled += count;
            if (_bigFilled < _big.Bytes.Length) return true;
            var big = _big;
            _big = null;
            _bigFilled = 0;
            big.FrameSizes[0] = big.Bytes.Length;
            _onRun(new FrameRun(big, 0, 0, 1));
            return true;
        }
        _filled += count;
        return Cut();
    }

    /// <summary>Takes the next bytes of the stream (copied in) and hands on every frame they complete, in order.</summary>
    public bool Feed(ReadOnlySpan<byte> data)
    {
        while (!data.IsEmpty)
        {
            var target = GetReadTarget().Span;
            if (target.IsEmpty) return false;
            int n = Math.Min(target.Length, data.Length);
            data.Slice(0, n).CopyTo(target);
            data = data.Slice(n);
            if (!Commit(n)) return false;
        }
        return _fault == null;
    }

    /// <summary>Forgets any unfinished frame and a refused stream, for a new connection.</summary>
    public void Reset()
    {
        _frameStart = _filled;
        _big?.Release();
        _big = null;
        _bigFilled = 0;
        _fault = null;
    }

    /// <summary>Lets go of the shared block and any unfinished frame; the cutter can still be fed after.</summary>
    public void LetGo()
    {
        Reset();
        RetireBlock();
    }

    /// <summary>Hands on the whole frames from the first unfinished one up to the filled end, one run per block.</summary>
    bool Cut()
    {
        while (true)
        {
            var block = _block!;
            var bytes = block.Bytes;
            var sizes = block.FrameSizes;
            int runStart = _frameStart, firstIndex = _frames;
            // A frame with an empty payload is complete with its prefix, so it is handed on even when
            // that prefix ends the data received so far.
            while (_filled - _frameStart >= PrefixSize && _frames < sizes.Length)
            {
                uint length = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(_frameStart, PrefixSize));
                if (length > (uint)MaxPayload)
                {
                    _fault = length > int.MaxValue
                        ? "the frame length " + (int)length + " is negative"
                        : "the frame length " + length + " is above the limit of " + MaxPayload + " bytes";
                    break;
                }
                int size = PrefixSize + (int)length;
                int have = _filled - _frameStart;
                if (have < size)
                {
                    if (size > FrameSlab.MaxSharedFrame) StartBig(size, have);
                    break;
                }
                sizes[_frames++] = size;
                _frameStart += size;
            }
            int count = _frames - firstIndex;
            if (count > 0)
            {
                _blockAdvance -= count;
                _onRun(new FrameRun(block, runStart, firstIndex, count));
            }
            if (_fault != null) return false;
            // A block full of tiny frames has no sizes left: the rest goes on in the next block.
            if (_frames < sizes.Length || _filled - _frameStart < PrefixSize) return true;
            NextBlock();
        }
    }

    /// <summary>Moves the start of a long frame to a block of its own; the shared block's space behind it is used again.</summary>
    void StartBig(int size, int have)
    {
        var big = new FrameSlab(null, size, maxFrames: 1);
        big.Open(1);
        _block!.Bytes.AsSpan(_frameStart, have).CopyTo(big.Bytes);
        _filled = _frameStart;
        _big = big;
        _bigFilled = have;
    }

    /// <summary>True when the unfinished frame, as far as its prefix tells, fits the rest of the block.</summary>
    bool UnfinishedFits()
    {
        int have = _filled - _frameStart;
        if (have < PrefixSize) return true;
        int size = PrefixSize + (int)BinaryPrimitives.ReadUInt32BigEndian(_block!.Bytes.AsSpan(_frameStart, PrefixSize));
        return _frameStart + size <= FrameSlab.Size;
    }

    /// <summary>Starts a new shared block, moving the unfinished frame's bytes to its start.</summary>
    void NextBlock()
    {
        var next = _pool.Rent();
        next.Open(BlockAdvance + 1);
        int have = 0;
        if (_block != null)
        {
            have = _filled - _frameStart;
            _block.Bytes.AsSpan(_frameStart, have).CopyTo(next.Bytes);
            RetireBlock();
        }
        _block = next;
        _blockAdvance = BlockAdvance;
        _filled = have;
        _frameStart = 0;
        _frames = 0;
    }

    void RetireBlock()
    {
        if (_block == null) return;
        var block = _block;
        _block = null;
        _filled = 0;
        _frameStart = 0;
        _frames = 0;
        block.Release(_blockAdvance + 1);
        _blockAdvance = 0;
    }
}

using System.Buffers.Binary;

namespace AppCore;

/// <summary>
/// Cuts the inbound byte stream into frames: a 4-byte big-endian length that counts the payload,
/// then the payload. Each frame is handed on as one array of its own holding the prefix and the
/// payload, and every received byte is copied exactly once, straight into the frame it belongs
/// to, however the stream was split into reads.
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

    readonly Action<byte[]> _onFrame;
    readonly byte[] _prefix = new byte[PrefixSize];
    int _prefixCount;
    byte[]? _frame;
    int _frameFill;
    string? _fault;

    public FrameCutter(Action<byte[]> onFrame, int maxPayload = DefaultMaxPayload)
    {
        ArgumentNullException.ThrowIfNull(onFrame);
        ArgumentOutOfRangeException.ThrowIfNegative(maxPayload);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(maxPayload, Array.MaxLength - PrefixSize);
        _onFrame = onFrame;
        MaxPayload = maxPayload;
    }

    /// <summary>Longest payload accepted.</summary>
    public int MaxPayload { get; }

    /// <summary>Bytes of an unfinished frame (prefix included) held for the next read.</summary>
    public int Buffered => _frame != null ? _frameFill : _prefixCount;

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
            if (_frame == null)
            {
                if (_prefixCount == 0 && data.Length >= PrefixSize)
                {
                    data.Slice(0, PrefixSize).CopyTo(_prefix);
                    data = data.Slice(PrefixSize);
                }
                else
                {
                    int take = Math.Min(PrefixSize - _prefixCount, data.Length);
                    data.Slice(0, take).CopyTo(_prefix.AsSpan(_prefixCount));
                    data = data.Slice(take);
                    _prefixCount += take;
                    if (_prefixCount < PrefixSize) return true;
                }
                _prefixCount = 0;
                if (!StartFrame()) return false;
            }

            var frame = _frame!;
            int copy = Math.Min(frame.Length - _frameFill, data.Length);
            data.Slice(0, copy).CopyTo(frame.AsSpan(_frameFill));
            data = data.Slice(copy);
            _frameFill += copy;
            if (_frameFill < frame.Length) return true;

            _frame = null;
            _frameFill = 0;
            _onFrame(frame);
        }
        return true;
    }

    /// <summary>Forgets any unfinished frame and a refused stream, for a new connection.</summary>
    public void Reset()
    {
        _prefixCount = 0;
        _frame = null;
        _frameFill = 0;
        _fault = null;
    }

    bool StartFrame()
    {
        uint length = BinaryPrimitives.ReadUInt32BigEndian(_prefix);
        if (length > (uint)MaxPayload)
        {
            _fault = length > int.MaxValue
                ? "the frame length " + (int)length + " is negative"
                : "the frame length " + length + " is above the limit of " + MaxPayload + " bytes";
            return false;
        }
        var frame = new byte[PrefixSize + (int)length];
        _prefix.CopyTo(frame, 0);
        _frame = frame;
        _frameFill = PrefixSize;
        return true;
    }
}

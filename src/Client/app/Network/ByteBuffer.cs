using System.Buffers.Binary;
using System.Diagnostics;
using System.Text;
using Engine.Logging;
using LuaHost.Binding;

namespace AppCore;

/// <summary>
/// The message buffer the scripts build and read socket frames with. Integers and counts are
/// little-endian, floats and doubles big-endian (the server's codec has always written them that
/// way), strings a 16-bit byte count and their UTF-8 bytes. Reads and writes share one position.
/// <para>
/// <c>new ByteBuffer()</c> grows as it is written; <c>new ByteBuffer(bytes)</c> is a fixed window
/// over those bytes for reading: writing into it overwrites from the position and cannot grow it.
/// A read past the end or a write past a fixed end is logged, moves nothing and gives zero or
/// empty, so a short frame cannot take a script down with an exception.
/// </para>
/// <para>
/// Inbound frames come in buffers of a <see cref="ByteBufferPool"/>, each a window over its frame
/// in a shared <see cref="FrameSlab"/>: they count who can still see them (the drain, each Lua
/// state holding a userdata for them) and go back to the pool only when nobody can; see the pool
/// for the rule.
/// </para>
/// </summary>
public sealed class ByteBuffer : ILuaHeldObject
{
    /// <summary>Most bytes a string can carry behind its 16-bit count.</summary>
    public const int MaxStringBytes = ushort.MaxValue;

    static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    byte[] _data;
    int _offset;            // where the window starts in _data; 0 but for a frame in a shared block
    int _length;
    int _position;
    readonly bool _fixed;
    bool _closed;
    readonly ByteBufferPool? _pool;
    FrameSlab? _slab;
    int _counts;

    /// <summary>An empty buffer for writing.</summary>
    public ByteBuffer()
    {
        _data = Array.Empty<byte>();
    }

    /// <summary>A fixed buffer over <paramref name="data"/> (not copied); null gives an empty buffer for writing.</summary>
    public ByteBuffer(byte[]? data)
    {
        if (data == null)
        {
            _data = Array.Empty<byte>();
            return;
        }
        _data = data;
        _length = data.Length;
        _fixed = true;
    }

    /// <summary>A pooled buffer, closed until it is handed out.</summary>
    internal static ByteBuffer ForPool(ByteBufferPool pool) => new(pool, pooled: true);

    ByteBuffer(ByteBufferPool pool, bool pooled)
    {
        Debug.Assert(pooled);
        _pool = pool;
        _data = Array.Empty<byte>();
        _fixed = true;
        _closed = true;
    }

    /// <summary>Bytes held: what was written, or the whole window of a fixed buffer.</summary>
    public int Length => _length;

    /// <summary>Where the next read or write happens.</summary>
    public int Position => _position;

    /// <summary>Bytes left to read.</summary>
    public int Remaining => _length - _position;

    public bool IsClosed => _closed;

    // ---- writing -------------------------------------------------------------------------------

    public void WriteByte(byte v)
    {
        var span = Reserve(1, "WriteByte");
        if (!span.IsEmpty) span[0] = v;
    }

    public void WriteShort(ushort v)
    {
        var span = Reserve(2, "WriteShort");
        if (!span.IsEmpty) BinaryPrimitives.WriteUInt16LittleEndian(span, v);
    }

    public void WriteInt(int v)
    {
        var span = Reserve(4, "WriteInt");
        if (!span.IsEmpty) BinaryPrimitives.WriteInt32LittleEndian(span, v);
    }

    public void WriteLong(long v)
    {
        var span = Reserve(8, "WriteLong");
        if (!span.IsEmpty) BinaryPrimitives.WriteInt64LittleEndian(span, v);
    }

    public void WriteFloat(float v)
    {
        var span = Reserve(4, "WriteFloat");
        if (!span.IsEmpty) BinaryPrimitives.WriteSingleBigEndian(span, v);
    }

    public void WriteDouble(double v)
    {
        var span = Reserve(8, "WriteDouble");
        if (!span.IsEmpty) BinaryPrimitives.WriteDoubleBigEndian(span, v);
    }

    /// <summary>
    /// The 16-bit byte count, then the UTF-8 bytes. A text of more than 65,535 bytes would wrap
    /// the count and break every read after it, so it is refused and nothing is written.
    /// </summary>
    public bool WriteString(string? v)
    {
        v ??= "";
        int count = Utf8.GetByteCount(v);
        if (count > MaxStringBytes)
        {
            Log.Error("ByteBuffer.WriteString: the text is " + count + " bytes of UTF-8, more than the " + MaxStringBytes + " a string can carry; nothing is written");
            return false;
        }
        var span = Reserve(2 + count, "WriteString");
        if (span.IsEmpty) return false;
        BinaryPrimitives.WriteUInt16LittleEndian(span, (ushort)count);
        Utf8.GetBytes(v, span.Slice(2));
        return true;
    }

    /// <summary>The 32-bit byte count, then the bytes; null writes an empty run.</summary>
    public void WriteBytes(byte[]? v)
    {
        v ??= Array.Empty<byte>();
        var span = Reserve(4 + v.Length, "WriteBytes");
        if (span.IsEmpty) return;
        BinaryPrimitives.WriteInt32LittleEndian(span, v.Length);
        v.CopyTo(span.Slice(4));
    }

    /// <summary>The bytes of a Lua string, written as <see cref="WriteBytes"/> does.</summary>
    public void WriteBuffer(byte[]? luaString) => WriteBytes(luaString);

    // ---- reading -------------------------------------------------------------------------------

    public byte ReadByte()
    {
        var span = Take(1, "ReadByte");
        return span.IsEmpty ? (byte)0 : span[0];
    }

    /// <summary>Two bytes, little-endian, as 0..65535.</summary>
    public ushort ReadShort()
    {
        var span = Take(2, "ReadShort");
        return span.IsEmpty ? (ushort)0 : BinaryPrimitives.ReadUInt16LittleEndian(span);
    }

    public int ReadInt()
    {
        var span = Take(4, "ReadInt");
        return span.IsEmpty ? 0 : BinaryPrimitives.ReadInt32LittleEndian(span);
    }

    public long ReadLong()
    {
        var span = Take(8, "ReadLong");
        return span.IsEmpty ? 0 : BinaryPrimitives.ReadInt64LittleEndian(span);
    }

    public float ReadFloat()
    {
        var span = Take(4, "ReadFloat");
        return span.IsEmpty ? 0f : BinaryPrimitives.ReadSingleBigEndian(span);
    }

    public double ReadDouble()
    {
        var span = Take(8, "ReadDouble");
        return span.IsEmpty ? 0d : BinaryPrimitives.ReadDoubleBigEndian(span);
    }

    /// <summary>A 16-bit count and that many UTF-8 bytes; "" when the buffer is shorter than that.</summary>
    public string ReadString()
    {
        if (!CanRead(2, "ReadString")) return "";
        int count = BinaryPrimitives.ReadUInt16LittleEndian(_data.AsSpan(_offset + _position, 2));
        if (!CanRead(2 + count, "ReadString")) return "";
        var text = Utf8.GetString(_data, _offset + _position + 2, count);
        _position += 2 + count;
        return text;
    }

    /// <summary>A 32-bit count and that many bytes; empty when the count is negative or runs past the end.</summary>
    public byte[] ReadBytes()
    {
        if (!CanRead(4, "ReadBytes")) return Array.Empty<byte>();
        int count = BinaryPrimitives.ReadInt32LittleEndian(_data.AsSpan(_offset + _position, 4));
        if (count < 0)
        {
            Log.Error("ByteBuffer.ReadBytes: the byte count " + count + " at " + _position + " is negative; nothing is read");
            return Array.Empty<byte>();
        }
        if (!CanRead(4L + count, "ReadBytes")) return Array.Empty<byte>();
        var bytes = _data.AsSpan(_offset + _position + 4, count).ToArray();
        _position += 4 + count;
        return bytes;
    }

    /// <summary>The whole content from the first byte, whatever has been read, as a Lua string.</summary>
    public byte[] ReadBuffer() => ToBytes();

    // ---- whole buffer --------------------------------------------------------------------------

    /// <summary>A copy of everything the buffer holds.</summary>
    public byte[] ToBytes()
    {
        if (_closed) return ClosedBytes("ToBytes");
        return _length == 0 ? Array.Empty<byte>() : _data.AsSpan(_offset, _length).ToArray();
    }

    /// <summary>The content without a copy; valid until the buffer is written again or closed.</summary>
    public ReadOnlySpan<byte> AsSpan() => _closed ? default : _data.AsSpan(_offset, _length);

    /// <summary>Writes go straight into the buffer; there is nothing to flush.</summary>
    public void Flush()
    {
    }

    /// <summary>Lets go of the bytes; later reads and writes are refused.</summary>
    public void Close()
    {
        _closed = true;
        _data = Array.Empty<byte>();
        _offset = 0;
        _length = 0;
        _position = 0;
    }

    // ---- pooling -------------------------------------------------------------------------------

    /// <summary>The pool this buffer returns to, or null for a buffer of its own.</summary>
    internal ByteBufferPool? Pool => _pool;

    /// <summary>Opens the buffer as a fixed window over a frame with one count, the renter's; the frame's block count passes to it.</summary>
    internal void OpenView(FrameSlab slab, int offset, int length)
    {
        _slab = slab;
        _data = slab.Bytes;
        _offset = offset;
        _length = length;
        _position = 0;
        _closed = false;
        _counts = 1;
    }

    /// <summary>One more holder (a queue entry or a Lua state).</summary>
    internal void Retain()
    {
        if (_pool != null) Interlocked.Increment(ref _counts);
    }

    /// <summary><see cref="Retain"/> for a buffer that may be missing.</summary>
    internal static void RetainIfPooled(ByteBuffer? buffer) => buffer?.Retain();

    /// <summary>One holder fewer; true when that was the last one and the buffer may be reused.</summary>
    internal bool DropCount()
    {
        int left = Interlocked.Decrement(ref _counts);
        if (left >= 0) return left == 0;
        // More drops than holders would let a buffer be reused while seen; never pool it again.
        Interlocked.Exchange(ref _counts, int.MinValue / 2);
        Log.Error("ByteBuffer: a pooled buffer was released more often than it was held; it is not reused");
        return false;
    }

    /// <summary>Back in the pool: closed, and its frame's block let go of.</summary>
    internal void ClosePooled()
    {
        _closed = true;
        _data = Array.Empty<byte>();
        _offset = 0;
        _length = 0;
        _position = 0;
        var slab = _slab;
        _slab = null;
        slab?.Release();
    }

    void ILuaHeldObject.OnHeldByLua() => Retain();

    void ILuaHeldObject.OnReleasedByLua() => ByteBufferPool.Release(this);

    // ---- helpers -------------------------------------------------------------------------------

    Span<byte> Reserve(int count, string member)
    {
        if (_closed)
        {
            Log.Error("ByteBuffer." + member + ": the buffer is closed; nothing is written");
            return default;
        }
        long end = (long)_position + count;
        // A fixed buffer ends at its window, which for a frame is only part of its block.
        if (end > (_fixed ? _length : _data.Length))
        {
            if (_fixed)
            {
                Log.Error("ByteBuffer." + member + ": " + count + " bytes at " + _position + " do not fit the fixed buffer of " + _length + "; nothing is written");
                return default;
            }
            if (end > Array.MaxLength)
            {
                Log.Error("ByteBuffer." + member + ": the buffer cannot grow past " + Array.MaxLength + " bytes; nothing is written");
                return default;
            }
            Grow((int)end);
        }
        var span = _data.AsSpan(_offset + _position, count);
        _position = (int)end;
        if (_position > _length) _length = _position;
        return span;
    }

    void Grow(int needed)
    {
        long size = Math.Max(needed, Math.Max(64L, _data.Length * 2L));
        var grown = new byte[Math.Min(size, Array.MaxLength)];
        _data.AsSpan(0, _length).CopyTo(grown);
        _data = grown;
    }

    bool CanRead(long count, string member)
    {
        if (_closed)
        {
            Log.Error("ByteBuffer." + member + ": the buffer is closed; nothing is read");
            return false;
        }
        if (_position + count <= _length) return true;
        Log.Error("ByteBuffer." + member + ": " + count + " bytes wanted at " + _position + ", only " + (_length - _position) + " left; nothing is read");
        return false;
    }

    ReadOnlySpan<byte> Take(int count, string member)
    {
        if (!CanRead(count, member)) return default;
        var span = _data.AsSpan(_offset + _position, count);
        _position += count;
        return span;
    }

    static byte[] ClosedBytes(string member)
    {
        Log.Error("ByteBuffer." + member + ": the buffer is closed");
        return Array.Empty<byte>();
    }
}

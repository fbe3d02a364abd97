using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace LuaHost.Modules;

/// <summary>Limits that keep hostile or runaway input from costing more than its own size.</summary>
internal static class PbLimits
{
    /// <summary>How deeply messages and groups may nest, on the way in and on the way out.</summary>
    public const int MaxDepth = 100;
}

/// <summary>
/// A growable output buffer that writes the wire format. Length prefixes of nested messages are
/// reserved as one byte and widened afterwards when the body turns out longer than 127 bytes,
/// which saves a separate sizing pass over the Lua tables.
/// </summary>
internal sealed class PbWriter
{
    const int KeepBytes = 1 << 20;
    byte[] _buf = new byte[512];
    int _pos;

    public ReadOnlySpan<byte> Written => _buf.AsSpan(0, _pos);

    public void Reset()
    {
        _pos = 0;
        if (_buf.Length > KeepBytes) _buf = new byte[512];
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Ensure(int n)
    {
        if (_buf.Length - _pos < n) Grow(n);
    }

    void Grow(int n)
    {
        long want = Math.Max(2L * _buf.Length, (long)_pos + n);
        if ((long)_pos + n > Array.MaxLength) throw new PbException("encoded message is too large");
        Array.Resize(ref _buf, (int)Math.Min(want, Array.MaxLength));
    }

    public void WriteVarint(ulong v)
    {
        Ensure(10);
        byte[] b = _buf;
        int p = _pos;
        while (v >= 0x80)
        {
            b[p++] = (byte)(v | 0x80);
            v >>= 7;
        }
        b[p++] = (byte)v;
        _pos = p;
    }

    public void WriteTag(int number, int wireType) => WriteVarint((uint)(number << 3 | wireType));

    public void WriteFixed32(uint v)
    {
        Ensure(4);
        BinaryPrimitives.WriteUInt32LittleEndian(_buf.AsSpan(_pos), v);
        _pos += 4;
    }

    public void WriteFixed64(ulong v)
    {
        Ensure(8);
        BinaryPrimitives.WriteUInt64LittleEndian(_buf.AsSpan(_pos), v);
        _pos += 8;
    }

    public void WriteLengthDelimited(ReadOnlySpan<byte> bytes)
    {
        WriteVarint((uint)bytes.Length);
        Ensure(bytes.Length);
        bytes.CopyTo(_buf.AsSpan(_pos));
        _pos += bytes.Length;
    }

    /// <summary>Reserves a length prefix; pass the result to <see cref="EndLength"/> once the body is written.</summary>
    public int BeginLength()
    {
        Ensure(1);
        return _pos++;
    }

    public void EndLength(int mark)
    {
        int length = _pos - mark - 1;
        int size = VarintSize((uint)length);
        if (size > 1)
        {
            Ensure(size - 1);
            Buffer.BlockCopy(_buf, mark + 1, _buf, mark + size, length);
            _pos += size - 1;
        }
        uint v = (uint)length;
        int p = mark;
        while (v >= 0x80)
        {
            _buf[p++] = (byte)(v | 0x80);
            v >>= 7;
        }
        _buf[p] = (byte)v;
    }

    static int VarintSize(uint v) => v < 1u << 7 ? 1 : v < 1u << 14 ? 2 : v < 1u << 21 ? 3 : v < 1u << 28 ? 4 : 5;
}

/// <summary>
/// Reads the wire format from a span, checking every length against what is left. Malformed input
/// (truncation, varints past ten bytes, bad tags, unbalanced groups) throws <see cref="PbException"/>.
/// </summary>
internal ref struct PbReader(ReadOnlySpan<byte> data)
{
    readonly ReadOnlySpan<byte> _data = data;
    int _pos;

    public readonly bool AtEnd => _pos >= _data.Length;
    public readonly int Position => _pos;
    public readonly ReadOnlySpan<byte> Data => _data;

    public ulong ReadVarint()
    {
        ReadOnlySpan<byte> d = _data;
        int p = _pos;
        if ((uint)p < (uint)d.Length && d[p] < 0x80)
        {
            _pos = p + 1;
            return d[p];
        }
        ulong result = 0;
        for (int shift = 0; shift < 70; shift += 7)
        {
            if (p >= d.Length) throw new PbException("truncated varint");
            byte b = d[p++];
            result |= (ulong)(b & 0x7f) << shift;
            if (b < 0x80)
            {
                _pos = p;
                return result;
            }
        }
        throw new PbException("varint longer than 10 bytes");
    }

    /// <summary>Reads a tag, refusing field number 0, numbers past 2^29 and wire types 6 and 7.</summary>
    public uint ReadTag()
    {
        ulong tag = ReadVarint();
        if (tag > uint.MaxValue || tag >> 3 == 0) throw new PbException($"bad field tag {tag}");
        if ((tag & 7) > PbWireType.Fixed32) throw new PbException($"unknown wire type {tag & 7} for field {tag >> 3}");
        return (uint)tag;
    }

    public uint ReadFixed32()
    {
        if (_data.Length - _pos < 4) throw new PbException("truncated fixed32");
        uint v = BinaryPrimitives.ReadUInt32LittleEndian(_data[_pos..]);
        _pos += 4;
        return v;
    }

    public ulong ReadFixed64()
    {
        if (_data.Length - _pos < 8) throw new PbException("truncated fixed64");
        ulong v = BinaryPrimitives.ReadUInt64LittleEndian(_data[_pos..]);
        _pos += 8;
        return v;
    }

    public ReadOnlySpan<byte> ReadLengthDelimited()
    {
        ulong length = ReadVarint();
        if (length > (ulong)(_data.Length - _pos))
            throw new PbException($"length {length} runs past the end ({_data.Length - _pos} bytes left)");
        ReadOnlySpan<byte> s = _data.Slice(_pos, (int)length);
        _pos += (int)length;
        return s;
    }

    /// <summary>Skips the value of a field whose tag was just read, nested groups included.</summary>
    public void Skip(uint tag, int depth)
    {
        switch ((int)(tag & 7))
        {
            case PbWireType.Varint: ReadVarint(); break;
            case PbWireType.Fixed64: ReadFixed64(); break;
            case PbWireType.Fixed32: ReadFixed32(); break;
            case PbWireType.Len: ReadLengthDelimited(); break;
            case PbWireType.StartGroup: SkipGroup(tag >> 3, depth + 1); break;
            default: throw new PbException($"end of group {tag >> 3} without its start");
        }
    }

    void SkipGroup(uint number, int depth)
    {
        if (depth > PbLimits.MaxDepth) throw new PbException($"groups nested deeper than {PbLimits.MaxDepth} levels");
        while (true)
        {
            if (AtEnd) throw new PbException($"group {number} has no end");
            uint tag = ReadTag();
            if ((tag & 7) == PbWireType.EndGroup)
            {
                if (tag >> 3 != number) throw new PbException($"group {number} closed as {tag >> 3}");
                return;
            }
            Skip(tag, depth);
        }
    }
}

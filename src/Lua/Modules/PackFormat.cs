using System.Buffers.Binary;

namespace LuaHost.Modules;

/// <summary>
/// Walks a pack format string: type letters, each optionally followed by a decimal count,
/// and the byte-order marks '&lt;', '&gt;' and '='. Spaces and commas separate items and mean nothing.
/// </summary>
internal ref struct PackFormat
{
    /// <summary>
    /// The largest count. Counts never cost more than the data or arguments at hand: pack checks the
    /// argument count first and unpack stops at the end of the data.
    /// </summary>
    public const int MaxCount = int.MaxValue;

    /// <summary>The length of the 'a' prefix; four bytes keeps packed data the same on every platform.</summary>
    public const int SizePrefixBytes = 4;

    readonly ReadOnlySpan<byte> _format;
    int _pos;

    public PackFormat(ReadOnlySpan<byte> format)
    {
        _format = format;
        _pos = 0;
        LittleEndian = BitConverter.IsLittleEndian;
    }

    /// <summary>The byte order in force for the item last returned.</summary>
    public bool LittleEndian { get; private set; }

    /// <summary>
    /// Moves to the next type letter. Returns false at the end or on a bad format, with
    /// <paramref name="error"/> set in the latter case. <paramref name="count"/> is -1 when none was written.
    /// </summary>
    public bool Next(out byte letter, out int count, out string? error)
    {
        error = null;
        while (_pos < _format.Length)
        {
            byte c = _format[_pos++];
            int start = _pos;
            if (!ReadCount(out count))
            {
                letter = c;
                error = $"repeat count too large after '{(char)c}' in format";
                return false;
            }
            switch (c)
            {
                case (byte)'<': LittleEndian = true; continue;
                case (byte)'>': LittleEndian = false; continue;
                case (byte)'=': LittleEndian = BitConverter.IsLittleEndian; continue;
                case (byte)' ' or (byte)',' when count < 0: continue;
            }
            if (SizeOf(c) == 0 && !IsStringLetter(c))
            {
                letter = c;
                error = c is >= 0x20 and < 0x7f
                    ? $"bad character '{(char)c}' in format at position {start}"
                    : $"bad byte 0x{c:x2} in format at position {start}";
                return false;
            }
            letter = c;
            return true;
        }
        letter = 0;
        count = -1;
        return false;
    }

    bool ReadCount(out int count)
    {
        count = -1;
        if (_pos >= _format.Length || !IsDigit(_format[_pos])) return true;
        long n = 0;
        while (_pos < _format.Length && IsDigit(_format[_pos]))
        {
            n = n * 10 + (_format[_pos++] - '0');
            if (n > MaxCount) return false;
        }
        count = (int)n;
        return true;
    }

    static bool IsDigit(byte c) => c is >= (byte)'0' and <= (byte)'9';

    /// <summary>Letters whose value is a string: z, p, P, a and A.</summary>
    public static bool IsStringLetter(byte c) => c is (byte)'z' or (byte)'p' or (byte)'P' or (byte)'a' or (byte)'A';

    /// <summary>The width in bytes of a number letter, or 0 for anything else.</summary>
    public static int SizeOf(byte c) => c switch
    {
        (byte)'c' or (byte)'b' => 1,
        (byte)'h' or (byte)'H' => 2,
        (byte)'i' or (byte)'I' or (byte)'f' => 4,
        (byte)'l' or (byte)'L' or (byte)'d' or (byte)'n' => 8,
        _ => 0,
    };

    /// <summary>The width of the length prefix of a string letter (0 for z and A).</summary>
    public static int PrefixSizeOf(byte c) => c switch
    {
        (byte)'p' => 1,
        (byte)'P' => 2,
        (byte)'a' => SizePrefixBytes,
        _ => 0,
    };

    /// <summary>
    /// Writes a number in the width and order of <paramref name="letter"/>. Integer letters take the
    /// value truncated toward zero and wrapped to the width, so -1 packs as all ones for unsigned letters.
    /// Returns false when the value is beyond 64 bits or not a number at all.
    /// </summary>
    public static bool WriteNumber(Span<byte> dest, byte letter, double value, bool little)
    {
        switch (letter)
        {
            case (byte)'f':
                {
                    uint bits = BitConverter.SingleToUInt32Bits((float)value);
                    WriteUInt(dest, bits, 4, little);
                    return true;
                }
            case (byte)'d' or (byte)'n':
                WriteUInt(dest, BitConverter.DoubleToUInt64Bits(value), 8, little);
                return true;
        }
        if (!TryIntegerBits(value, out ulong raw)) return false;
        WriteUInt(dest, raw, SizeOf(letter), little);
        return true;
    }

    /// <summary>Reads a number of the width and signedness of <paramref name="letter"/>.</summary>
    public static double ReadNumber(ReadOnlySpan<byte> src, byte letter, bool little)
    {
        int size = SizeOf(letter);
        ulong raw = ReadUInt(src, size, little);
        return letter switch
        {
            (byte)'f' => BitConverter.UInt32BitsToSingle((uint)raw),
            (byte)'d' or (byte)'n' => BitConverter.UInt64BitsToDouble(raw),
            (byte)'c' => (sbyte)raw,
            (byte)'h' => (short)raw,
            (byte)'i' => (int)raw,
            (byte)'l' => (long)raw,
            _ => raw,
        };
    }

    public static void WriteUInt(Span<byte> dest, ulong value, int size, bool little)
    {
        for (int i = 0; i < size; i++)
        {
            dest[little ? i : size - 1 - i] = (byte)value;
            value >>= 8;
        }
    }

    public static ulong ReadUInt(ReadOnlySpan<byte> src, int size, bool little)
    {
        if (size == 8) return little ? BinaryPrimitives.ReadUInt64LittleEndian(src) : BinaryPrimitives.ReadUInt64BigEndian(src);
        ulong v = 0;
        for (int i = 0; i < size; i++)
            v |= (ulong)src[little ? i : size - 1 - i] << (8 * i);
        return v;
    }

    static bool TryIntegerBits(double value, out ulong raw)
    {
        raw = 0;
        if (double.IsNaN(value)) return false;
        double t = Math.Truncate(value);
        const double TwoTo63 = 9223372036854775808.0;
        const double TwoTo64 = 18446744073709551616.0;
        if (t >= -TwoTo63 && t < TwoTo63) { raw = (ulong)(long)t; return true; }
        if (t >= 0 && t < TwoTo64) { raw = (ulong)t; return true; }
        return false;
    }
}

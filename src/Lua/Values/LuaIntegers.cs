using System.Globalization;
using System.Runtime.CompilerServices;

namespace LuaHost.Values;

/// <summary>The integer types a Lua number can be read as.</summary>
public enum IntegerKind : byte { SByte, Byte, Short, UShort, Int, UInt, Long, ULong }

/// <summary>
/// Whether a Lua number is exactly a value of an integer type: whole, not NaN, and inside the
/// type's range. A number that does not fit is refused rather than wrapped, clamped or
/// truncated, so a script's mistake shows at the call instead of as a wrong byte on the wire.
/// Each test is a conversion and one compare pair, cheap enough for every bound call.
/// </summary>
public static class LuaIntegers
{
    /// <summary>2^63 and 2^64: the first doubles past long and ulong (both exact as doubles).</summary>
    const double TwoTo63 = 9223372036854775808.0, TwoTo64 = 18446744073709551616.0;

    // (int)d of NaN or of a value out of int's range never compares equal to d itself, whatever the
    // platform's conversion gives, so one compare tells whole-and-in-range for 32 bits and below.

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool ToInt(double d, out int value)
    {
        value = (int)d;
        return value == d;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool ToShort(double d, out short value)
    {
        int i = (int)d;
        value = (short)i;
        return i == d && (uint)(i + 32768) <= ushort.MaxValue;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool ToUShort(double d, out ushort value)
    {
        int i = (int)d;
        value = (ushort)i;
        return i == d && (uint)i <= ushort.MaxValue;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool ToSByte(double d, out sbyte value)
    {
        int i = (int)d;
        value = (sbyte)i;
        return i == d && (uint)(i + 128) <= byte.MaxValue;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool ToByte(double d, out byte value)
    {
        int i = (int)d;
        value = (byte)i;
        return i == d && (uint)i <= byte.MaxValue;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool ToUInt(double d, out uint value)
    {
        long l = (long)d;
        value = (uint)l;
        return l == d && (ulong)l <= uint.MaxValue;
    }

    /// <summary>
    /// 64 bits: the range is tested first because long.MaxValue rounds up to 2^63 as a double, so
    /// a clamping conversion of 2^63 would compare equal to it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool ToLong(double d, out long value)
    {
        if (d >= -TwoTo63 && d < TwoTo63)
        {
            value = (long)d;
            return value == d;
        }
        value = 0;
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool ToULong(double d, out ulong value)
    {
        if (d >= 0 && d < TwoTo64)
        {
            value = (ulong)d;
            return value == d;
        }
        value = 0;
        return false;
    }

    /// <summary>Whether a 64-bit integer lies in the kind's range (ulong takes the bits, as ulong values travel).</summary>
    public static bool Fits(long v, IntegerKind kind) => kind switch
    {
        IntegerKind.SByte => v >= sbyte.MinValue && v <= sbyte.MaxValue,
        IntegerKind.Byte => v >= byte.MinValue && v <= byte.MaxValue,
        IntegerKind.Short => v >= short.MinValue && v <= short.MaxValue,
        IntegerKind.UShort => v >= ushort.MinValue && v <= ushort.MaxValue,
        IntegerKind.Int => v >= int.MinValue && v <= int.MaxValue,
        IntegerKind.UInt => v >= uint.MinValue && v <= uint.MaxValue,
        _ => true,
    };

    /// <summary>Whether a number is a whole value inside the kind's range.</summary>
    public static bool Fits(double d, IntegerKind kind) => kind switch
    {
        IntegerKind.SByte => ToSByte(d, out _),
        IntegerKind.Byte => ToByte(d, out _),
        IntegerKind.Short => ToShort(d, out _),
        IntegerKind.UShort => ToUShort(d, out _),
        IntegerKind.Int => ToInt(d, out _),
        IntegerKind.UInt => ToUInt(d, out _),
        IntegerKind.Long => ToLong(d, out _),
        _ => ToULong(d, out _),
    };

    /// <summary>"an integer from 0 to 255": what a refused number was expected to be.</summary>
    public static string Describe(IntegerKind kind)
    {
        (string min, string max) = kind switch
        {
            IntegerKind.SByte => ("-128", "127"),
            IntegerKind.Byte => ("0", "255"),
            IntegerKind.Short => ("-32768", "32767"),
            IntegerKind.UShort => ("0", "65535"),
            IntegerKind.Int => ("-2147483648", "2147483647"),
            IntegerKind.UInt => ("0", "4294967295"),
            IntegerKind.Long => ("-9223372036854775808", "9223372036854775807"),
            _ => ("0", "18446744073709551615"),
        };
        return "an integer from " + min + " to " + max;
    }

    /// <summary>A number as messages show it: exact digits, and "nan", "inf" or "-inf" as Lua prints them.</summary>
    public static string Format(double d)
    {
        if (double.IsNaN(d)) return "nan";
        if (double.IsPositiveInfinity(d)) return "inf";
        if (double.IsNegativeInfinity(d)) return "-inf";
        return d.ToString("R", CultureInfo.InvariantCulture);
    }
}

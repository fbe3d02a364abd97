using System.Globalization;
using System.Runtime.InteropServices;
using LuaHost.Native;
using static LuaHost.Native.LuaApi;

namespace LuaHost.Modules;

/// <summary>
/// Reading Lua values as field values and pushing 64-bit integers, with only calls that cannot raise.
/// Lua numbers are doubles, so integers beyond 2^53 travel as decimal strings in both directions.
/// </summary>
internal static unsafe class PbLuaValues
{
    /// <summary>2^53: every integer up to this size is exact in a double.</summary>
    public const double MaxExactInteger = 9007199254740992.0;

    const double TwoTo64 = 18446744073709551616.0;

    public static string TypeName(IntPtr L, int type) => Marshal.PtrToStringUTF8(lua_typename(L, type)) ?? "?";

    /// <summary>The bytes of a string value. Only for values already known to be strings: it never converts.</summary>
    public static ReadOnlySpan<byte> StringAt(IntPtr L, int idx)
    {
        IntPtr p = lua_tolstring(L, idx, out nuint len);
        return p == IntPtr.Zero ? default : new ReadOnlySpan<byte>((byte*)p, checked((int)len));
    }

    /// <summary>A short description of a value for messages: its type, plus the value when that is short.</summary>
    public static string Describe(IntPtr L, int idx)
    {
        int type = lua_type(L, idx);
        if (type == LUA_TNUMBER) return "number " + lua_tonumber(L, idx).ToString("R", CultureInfo.InvariantCulture);
        if (type == LUA_TSTRING)
        {
            ReadOnlySpan<byte> s = StringAt(L, idx);
            return s.Length <= 40 ? "string '" + System.Text.Encoding.UTF8.GetString(s) + "'" : "string";
        }
        if (type == LUA_TUSERDATA && LuaShim.lh_toint64(L, idx, out long v) != 0) return "int64 " + v.ToString(CultureInfo.InvariantCulture);
        return TypeName(L, type);
    }

    /// <summary>
    /// A signed integer in [min, max] from a number without a fraction or a string of decimal
    /// (or 0x hexadecimal) digits, which is exact across the full 64 bits.
    /// </summary>
    public static long ToInt64(IntPtr L, int idx, long min, long max, string typeName)
    {
        Int128 v = ToInteger(L, idx, typeName);
        if (v < min || v > max) throw OutOfRange(v, typeName);
        return (long)v;
    }

    /// <summary>
    /// A 64-bit signed field (int64, sint64, sfixed64): also the runtime's own int64 values, taken
    /// exactly, since a long read from a frame must go out unchanged and a double would round it.
    /// </summary>
    public static long ToInt64Field(IntPtr L, int idx, string typeName)
    {
        if (lua_type(L, idx) == LUA_TUSERDATA && LuaShim.lh_toint64(L, idx, out long v) != 0) return v;
        return ToInt64(L, idx, long.MinValue, long.MaxValue, typeName);
    }

    /// <summary>
    /// A 64-bit unsigned field (uint64, fixed64): int64 values are taken by their 64 bits, which is
    /// how unsigned values travel as int64 (a value read with ReadLong past 2^63 shows negative).
    /// </summary>
    public static ulong ToUInt64Field(IntPtr L, int idx, string typeName)
    {
        if (lua_type(L, idx) == LUA_TUSERDATA && LuaShim.lh_toint64(L, idx, out long v) != 0) return unchecked((ulong)v);
        return ToUInt64(L, idx, ulong.MaxValue, typeName);
    }

    public static ulong ToUInt64(IntPtr L, int idx, ulong max, string typeName)
    {
        Int128 v = ToInteger(L, idx, typeName);
        if (v < 0 || v > max) throw OutOfRange(v, typeName);
        return (ulong)v;
    }

    static PbException OutOfRange(Int128 v, string typeName) => new($"{v.ToString(CultureInfo.InvariantCulture)} is out of range for {typeName}");

    static Int128 ToInteger(IntPtr L, int idx, string typeName)
    {
        int type = lua_type(L, idx);
        if (type == LUA_TNUMBER)
        {
            double d = lua_tonumber(L, idx);
            if (d >= -MaxExactInteger && d <= MaxExactInteger && d == Math.Floor(d)) return (long)d;
            if (d == Math.Floor(d) && Math.Abs(d) < 2 * TwoTo64) return (Int128)d;
            throw new PbException($"integer expected for {typeName}, got {Describe(L, idx)}");
        }
        if (type == LUA_TSTRING && TryParseInteger(StringAt(L, idx), out Int128 parsed)) return parsed;
        throw new PbException($"integer expected for {typeName}, got {Describe(L, idx)}");
    }

    /// <summary>Decimal or 0x-hexadecimal digits with an optional sign; anything past 65 bits is refused.</summary>
    static bool TryParseInteger(ReadOnlySpan<byte> s, out Int128 value)
    {
        value = 0;
        s = s.Trim(" \t\r\n"u8);
        bool negative = false;
        if (s.Length > 0 && (s[0] == '-' || s[0] == '+')) { negative = s[0] == '-'; s = s[1..]; }
        int radix = 10;
        if (s.Length > 2 && s[0] == '0' && (s[1] | 0x20) == 'x') { radix = 16; s = s[2..]; }
        if (s.IsEmpty) return false;
        Int128 limit = (Int128)1 << 65;
        foreach (byte c in s)
        {
            int digit = c is >= (byte)'0' and <= (byte)'9' ? c - '0'
                : radix == 16 && (c | 0x20) is >= (byte)'a' and <= (byte)'f' ? (c | 0x20) - 'a' + 10
                : -1;
            if (digit < 0) return false;
            value = value * radix + digit;
            if (value > limit) return false;
        }
        if (negative) value = -value;
        return true;
    }

    /// <summary>A number, or a number-like string as Lua would read it.</summary>
    public static double ToNumber(IntPtr L, int idx, string typeName)
    {
        int type = lua_type(L, idx);
        if (type == LUA_TNUMBER || (type == LUA_TSTRING && lua_isnumber(L, idx) != 0)) return lua_tonumber(L, idx);
        throw new PbException($"number expected for {typeName}, got {Describe(L, idx)}");
    }

    public static void PushInt64(IntPtr L, long v)
    {
        if (v >= -(1L << 53) && v <= 1L << 53) { lua_pushnumber(L, v); return; }
        byte* buf = stackalloc byte[24];
        v.TryFormat(new Span<byte>(buf, 24), out int n, default, CultureInfo.InvariantCulture);
        lua_pushlstring(L, buf, (nuint)n);
    }

    public static void PushUInt64(IntPtr L, ulong v)
    {
        if (v <= 1UL << 53) { lua_pushnumber(L, v); return; }
        byte* buf = stackalloc byte[24];
        v.TryFormat(new Span<byte>(buf, 24), out int n, default, CultureInfo.InvariantCulture);
        lua_pushlstring(L, buf, (nuint)n);
    }

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }
}

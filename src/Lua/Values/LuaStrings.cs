using System.Buffers;
using System.Globalization;
using System.Text;
using static LuaHost.Native.LuaApi;

namespace LuaHost.Values;

/// <summary>Strings across the boundary: UTF-8 both ways with explicit lengths, so embedded zeros survive.</summary>
public static unsafe class LuaStrings
{
    const int StackLimit = 256;

    public static void Push(IntPtr L, string? s)
    {
        if (s is null) lua_pushnil(L);
        else Push(L, s.AsSpan());
    }

    public static void Push(IntPtr L, ReadOnlySpan<char> s)
    {
        if (s.Length <= StackLimit)
        {
            // Most strings the scripts see are short ASCII names: one pass, no heap.
            int max = s.Length * 3;
            byte* buf = stackalloc byte[max];
            var dst = new Span<byte>(buf, max);
            if (Ascii.FromUtf16(s, dst, out int ascii) == OperationStatus.Done)
            {
                lua_pushlstring(L, buf, (nuint)ascii);
                return;
            }
            int n = Encoding.UTF8.GetBytes(s, dst);
            lua_pushlstring(L, buf, (nuint)n);
            return;
        }
        byte[] rented = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(s.Length));
        try
        {
            int n = Encoding.UTF8.GetBytes(s, rented);
            fixed (byte* p = rented) lua_pushlstring(L, p, (nuint)n);
        }
        finally { ArrayPool<byte>.Shared.Return(rented); }
    }

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    public static string Decode(byte* p, int length)
    {
        var bytes = new ReadOnlySpan<byte>(p, length);
        if (Ascii.IsValid(bytes))
            return string.Create(length, (IntPtr)p, static (dst, ptr) => Ascii.ToUtf16(new ReadOnlySpan<byte>((byte*)ptr, dst.Length), dst, out _));
        return Encoding.UTF8.GetString(bytes);
    }

    /// <summary>
    /// The string at idx, or a number formatted as Lua would; null for anything else. Numbers
    /// are formatted here rather than by lua_tolstring, which would rewrite the stack slot.
    /// </summary>
    public static string? ToStringOrNull(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TSTRING)
        {
            byte* p = (byte*)lua_tolstring(L, idx, out nuint len);
            return Decode(p, checked((int)len));
        }
        if (t == LUA_TNUMBER) return FormatNumber(lua_tonumber(L, idx));
        return null;
    }

    /// <summary>The bytes of the string at idx, embedded zeros kept; null when it is no string.</summary>
    public static byte[]? ToBytesOrNull(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TSTRING) return null;
        byte* p = (byte*)lua_tolstring(L, idx, out nuint len);
        return new ReadOnlySpan<byte>(p, checked((int)len)).ToArray();
    }

    /// <summary>Lua's "%.14g".</summary>
    public static string FormatNumber(double d)
    {
        if (d == Math.Floor(d) && Math.Abs(d) < 1e15) return ((long)d).ToString(CultureInfo.InvariantCulture);
        if (double.IsNaN(d)) return "nan";
        if (double.IsInfinity(d)) return d > 0 ? "inf" : "-inf";
        return d.ToString("G14", CultureInfo.InvariantCulture).Replace("E+", "e+").Replace("E-", "e-");
    }
}

/*
 * Converts between Lua values and binary strings, led by a format string that PackFormat walks one
 * letter at a time. Open stores two native entry points in a table; each wraps its Core method in
 * a try, so a managed exception becomes a result instead of unwinding through Lua's native frames.
 * PackCore gathers bytes in a reusable per-thread buffer and pushes one string at the end, while
 * UnpackCore pushes values as it reads them, above a slot kept for the next position. Helpers
 * report trouble by return value: a message or null when packing, false when the data or the Lua
 * stack runs out when unpacking.
 */
using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static LuaHost.Native.LuaApi;

namespace LuaHost.Modules;

/// <summary>
/// The "pack" module: Lua values packed into binary strings and back.
/// <c>pack.pack(format, ...)</c> returns a string; <c>pack.unpack(s, format [, init])</c> returns the
/// position after the last byte read, then the values. Both report a bad call as (nil, message) and
/// never raise a Lua error, since they run as managed callbacks. The letters are listed in docs/formats.md.
/// </summary>
public static unsafe class PackModule
{
    /// <summary>Pushes the module table (pack, unpack and their aliases bpack, bunpack) and returns 1.</summary>
    public static int Open(IntPtr L)
    {
        // Four slots is the peak: the module table, and in SetFunction the closure, a name and the
        // closure's copy.
        lua_checkstack(L, 4);
        lua_createtable(L, 0, 4);
        int module = lua_gettop(L);
        SetFunction(L, module, "pack", "bpack", &Pack);
        SetFunction(L, module, "unpack", "bunpack", &Unpack);
        return 1;
    }

    /// <summary><see cref="Open"/> as a C function, for package.preload and friends.</summary>
    public static delegate* unmanaged[Cdecl]<IntPtr, int> OpenFunction => &OpenNative;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int OpenNative(IntPtr L) => Open(L);

    /// <summary>
    /// Stores one closure under both names and leaves the stack as it was. The table index must be
    /// absolute, since pushes move relative ones.
    /// </summary>
    static void SetFunction(IntPtr L, int table, string name, string alias, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        lua_pushcclosure(L, (IntPtr)fn, 0);
        lua_pushstring(L, name);
        lua_pushvalue(L, -2);
        lua_rawset(L, table);
        lua_pushstring(L, alias);
        // Swaps the alias below the closure, because rawset wants the key under the value.
        lua_insert(L, -2);
        lua_rawset(L, table);
    }

    // One output buffer per thread, taken out of the slot while in use: an allocation inside pack
    // may run a Lua finalizer that packs too, and that call must get its own buffer.
    [ThreadStatic] static ArrayBufferWriter<byte>? t_spare;
    /// <summary>
    /// A buffer that grew past 1 MiB is left to the garbage collector, so one huge pack does not
    /// pin its memory to the thread.
    /// </summary>
    const int KeepBufferBytes = 1 << 20;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Pack(IntPtr L)
    {
        try { return PackCore(L); }
        catch (Exception e) { return Fail(L, "pack: " + e.Message); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Unpack(IntPtr L)
    {
        try { return UnpackCore(L); }
        catch (Exception e) { return Fail(L, "unpack: " + e.Message); }
    }

    /// <summary>
    /// Returns how many values it left for Lua: 1 for the packed string, 2 for nil and a message.
    /// </summary>
    static int PackCore(IntPtr L)
    {
        if (lua_type(L, 1) != LUA_TSTRING) return Fail(L, BadArgument(L, 1, "pack", "string"));
        // The format span points into Lua's own string, which stays valid because argument 1 is
        // not removed from the stack.
        var format = new PackFormat(StringAt(L, 1));
        int top = lua_gettop(L);
        int arg = 2;
        ArrayBufferWriter<byte> output = t_spare ?? new ArrayBufferWriter<byte>(256);
        t_spare = null;
        output.ResetWrittenCount();
        try
        {
            string? error;
            while (format.Next(out byte letter, out int count, out error))
            {
                // No count means once, while a written zero means not at all: "i0" consumes no
                // argument and writes nothing.
                int repeat = count < 0 ? 1 : count;
                // Checked before the loop, so a huge count fails at once. With top 3 and arg 2 two
                // arguments remain, so "i3" fails and names argument 4, the first one missing.
                if (repeat > top - arg + 1)
                    return Fail(L, BadArgument(L, top + 1, "pack", PackFormat.IsStringLetter(letter) ? "string" : "number"));
                for (int i = 0; i < repeat; i++, arg++)
                {
                    string? problem = PackFormat.IsStringLetter(letter)
                        ? PackString(L, arg, letter, format.LittleEndian, output)
                        : PackNumber(L, arg, letter, format.LittleEndian, output);
                    if (problem != null) return Fail(L, problem);
                }
            }
            // Next returns false both at the end and on a bad format, so only error tells them
            // apart. Bytes gathered so far are dropped.
            if (error != null) return Fail(L, "pack: " + error);
            ReadOnlySpan<byte> written = output.WrittenSpan;
            // Lua copies the bytes, which lets the buffer return to the slot right after.
            fixed (byte* p = written) lua_pushlstring(L, p, (nuint)written.Length);
            return 1;
        }
        finally
        {
            if (output.Capacity <= KeepBufferBytes) t_spare = output;
        }
    }

    /// <summary>
    /// Appends one number and returns null, or returns the error message with nothing appended.
    /// </summary>
    static string? PackNumber(IntPtr L, int arg, byte letter, bool little, ArrayBufferWriter<byte> output)
    {
        int type = lua_type(L, arg);
        // Numeric strings such as "12" are accepted too, by Lua's own conversion rule.
        if (type != LUA_TNUMBER && !(type == LUA_TSTRING && lua_isnumber(L, arg) != 0))
            return BadArgument(L, arg, "pack", "number");
        double value = lua_tonumber(L, arg);
        int size = PackFormat.SizeOf(letter);
        // The span is written before Advance counts it, so a refused value leaves no trace.
        // Integer letters wrap (300 as 'b' stores 44) and refuse only NaN and values beyond 64
        // bits.
        if (!PackFormat.WriteNumber(output.GetSpan(size), letter, value, little))
            return $"bad argument #{arg} to 'pack' ({value.ToString(CultureInfo.InvariantCulture)} does not fit '{(char)letter}')";
        output.Advance(size);
        return null;
    }

    static string? PackString(IntPtr L, int arg, byte letter, bool little, ArrayBufferWriter<byte> output)
    {
        int type = lua_type(L, arg);
        if (type != LUA_TSTRING && type != LUA_TNUMBER) return BadArgument(L, arg, "pack", "string");
        // A number argument turns into its string in place, as Lua's own string functions do.
        ReadOnlySpan<byte> s = StringAt(L, arg);
        int prefix = PackFormat.PrefixSizeOf(letter);
        if (prefix > 0)
        {
            // The largest length the prefix can hold: 255 for 'p', 65535 for 'P'. The first arm is
            // needed for an 8-byte prefix, as C# would treat a shift by 64 as a shift by 0.
            ulong limit = prefix >= 8 ? ulong.MaxValue : (1UL << (8 * prefix)) - 1;
            if ((ulong)s.Length > limit)
                return $"bad argument #{arg} to 'pack' (string of {s.Length} bytes is too long for '{(char)letter}')";
            PackFormat.WriteUInt(output.GetSpan(prefix), (ulong)s.Length, prefix, little);
            output.Advance(prefix);
        }
        else if (letter == (byte)'z' && s.IndexOf((byte)0) >= 0)
        {
            // Unpack ends a 'z' string at its first zero, so an embedded one would cut the value
            // short and shift everything after it.
            return $"bad argument #{arg} to 'pack' (string with a zero byte cannot be packed as 'z')";
        }
        output.Write(s);
        if (letter == (byte)'z')
        {
            output.GetSpan(1)[0] = 0;
            output.Advance(1);
        }
        return null;
    }

    static int UnpackCore(IntPtr L)
    {
        if (lua_type(L, 1) != LUA_TSTRING) return Fail(L, BadArgument(L, 1, "unpack", "string"));
        if (lua_type(L, 2) != LUA_TSTRING) return Fail(L, BadArgument(L, 2, "unpack", "string"));
        // Both spans point into Lua strings held by arguments 1 and 2, so those must stay on the
        // stack until reading is over.
        ReadOnlySpan<byte> data = StringAt(L, 1);
        var format = new PackFormat(StringAt(L, 2));
        int pos = 0;
        int initType = lua_type(L, 3);
        if (initType == LUA_TNUMBER)
        {
            double init = Math.Truncate(lua_tonumber(L, 3));
            if (double.IsNaN(init)) init = 1;
            // Negative positions count from the end: -1 on 5 bytes becomes 5, the last byte.
            // Clamping happens on the double, before the cast, so infinities and huge values end
            // up at either end of the data.
            if (init < 0) init = data.Length + init + 1;
            pos = init < 1 ? 0 : init > data.Length ? data.Length : (int)init - 1;
        }
        else if (initType > LUA_TNIL)
        {
            return Fail(L, BadArgument(L, 3, "unpack", "number"));
        }

        int top = lua_gettop(L);
        lua_checkstack(L, 4);
        lua_pushnil(L); // becomes the next position once reading is over
        int results = 0;
        string? error;
        while (format.Next(out byte letter, out int count, out error))
        {
            if (letter == (byte)'A')
            {
                // Here the count is a length, not a repeat: "A5" yields one string of five bytes.
                int length = count < 0 ? 1 : count;
                if (length > data.Length - pos) break;
                if (!Push(L, data.Slice(pos, length), ref results)) return TooMany(L, top);
                pos += length;
                continue;
            }
            // Running out of data is no error. With 5 bytes, "i2" reads one number, stops, and
            // returns position 5 and that number.
            int repeat = count < 0 ? 1 : count;
            bool stopped = false;
            for (int i = 0; i < repeat && !stopped; i++)
            {
                // Room is asked for per value, since a count may far exceed what the Lua stack can
                // hold. The second slot serves the position pushed at the end.
                if (lua_checkstack(L, 2) == 0) return TooMany(L, top);
                stopped = PackFormat.IsStringLetter(letter)
                    ? !UnpackString(L, data, ref pos, letter, format.LittleEndian)
                    : !UnpackNumber(L, data, ref pos, letter, format.LittleEndian);
                if (!stopped) results++;
            }
            if (stopped) break;
        }
        if (error != null)
        {
            // Drops the values already pushed, so the caller gets only nil and the message.
            lua_settop(L, top);
            return Fail(L, "unpack: " + error);
        }
        // Lua positions start at 1, hence pos + 1; the replace moves it beneath the values, where
        // it becomes the first result.
        lua_pushnumber(L, pos + 1);
        lua_replace(L, top + 1);
        return results + 1;
    }

    static bool Push(IntPtr L, ReadOnlySpan<byte> bytes, ref int results)
    {
        if (lua_checkstack(L, 2) == 0) return false;
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
        results++;
        return true;
    }

    /// <summary>Pushes one number, or returns false (pushing nothing) when the data ends first.</summary>
    static bool UnpackNumber(IntPtr L, ReadOnlySpan<byte> data, ref int pos, byte letter, bool little)
    {
        int size = PackFormat.SizeOf(letter);
        if (size > data.Length - pos) return false;
        // The value becomes a double, so 'l' and 'L' are exact only up to 2^53 in size.
        lua_pushnumber(L, PackFormat.ReadNumber(data.Slice(pos, size), letter, little));
        pos += size;
        return true;
    }

    /// <summary>Pushes one string, or returns false (pushing nothing, position kept) when the data ends first.</summary>
    static bool UnpackString(IntPtr L, ReadOnlySpan<byte> data, ref int pos, byte letter, bool little)
    {
        ReadOnlySpan<byte> rest = data[pos..];
        if (letter == (byte)'z')
        {
            // Without this stop, a large count on 'z' would go on producing empty strings at the
            // end of the data.
            if (rest.IsEmpty) return false;
            int end = rest.IndexOf((byte)0);
            // A missing terminator ends the string with the data, as C's strlen would on a Lua string.
            ReadOnlySpan<byte> s = end < 0 ? rest : rest[..end];
            fixed (byte* p = s) lua_pushlstring(L, p, (nuint)s.Length);
            pos += end < 0 ? s.Length : s.Length + 1;
            return true;
        }
        int prefix = PackFormat.PrefixSizeOf(letter);
        if (prefix > rest.Length) return false;
        ulong length = PackFormat.ReadUInt(rest, prefix, little);
        // Compared as unsigned before the cast, so a length above int.MaxValue cannot turn
        // negative. Position stays at the prefix when the body is cut short.
        if (length > (ulong)(rest.Length - prefix)) return false;
        ReadOnlySpan<byte> body = rest.Slice(prefix, (int)length);
        fixed (byte* p = body) lua_pushlstring(L, p, (nuint)body.Length);
        pos += prefix + body.Length;
        return true;
    }

    static int TooMany(IntPtr L, int top)
    {
        lua_settop(L, top);
        return Fail(L, "unpack: too many values to unpack");
    }

    /// <summary>
    /// Gives a view of Lua's memory, valid only while the value stays on the stack. A value that is
    /// neither string nor number gives an empty span; a length beyond int throws, which the entry
    /// points turn into a message.
    /// </summary>
    static ReadOnlySpan<byte> StringAt(IntPtr L, int idx)
    {
        IntPtr p = lua_tolstring(L, idx, out nuint len);
        return p == IntPtr.Zero ? default : new ReadOnlySpan<byte>((byte*)p, checked((int)len));
    }

    static string BadArgument(IntPtr L, int arg, string function, string expected)
        => $"bad argument #{arg} to '{function}' ({expected} expected, got {TypeName(L, lua_type(L, arg))})";

    static string TypeName(IntPtr L, int type) => Marshal.PtrToStringUTF8(lua_typename(L, type)) ?? "?";

    /// <summary>
    /// Pushes nil and the message on top of whatever is there; returning 2 makes Lua take only
    /// those two.
    /// </summary>
    static int Fail(IntPtr L, string message)
    {
        lua_checkstack(L, 2);
        lua_pushnil(L);
        lua_pushstring(L, message);
        return 2;
    }
}

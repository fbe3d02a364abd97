/*
 * Runs Lua code against ByteBuffer to check what the bindings add to the class: number conversion
 * with range errors, byte arrays as Lua strings, and 64-bit integers. The constructor prepares the
 * bindings and opens a Lua state, and each test passes a chunk to Run and compares its first
 * result. Bad arguments raise script errors, while reads past the end and overlong strings are
 * only logged, as in C#.
 */
using AppCore;
using LuaHost;

namespace Client.Tests.Network;

/// <summary>The message buffer as the scripts see it through the generated bindings.</summary>
[Collection(ClientStatics.Name)]
public sealed class ByteBufferScriptTests : IDisposable
{
    readonly LuaState _lua;
    readonly LogCapture _log = new();

    public ByteBufferScriptTests()
    {
        // Forces the module initializer of ByteBuffer's assembly to run before the state is
        // created; a typeof alone does not trigger it.
        System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(typeof(ByteBuffer).Module.ModuleHandle);
        _lua = new LuaState(new LuaStateOptions { OpenNativeModules = false });
    }

    public void Dispose()
    {
        _lua.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// DoString gives all results of the chunk, and only the first is used, so each chunk must
    /// return at least one value.
    /// </summary>
    object? Run(string code) => _lua.DoString(code)[0];

    /// <summary>
    /// Lua escapes are decimal: \63\128 is 3F 80, the start of 1.0 as a big-endian float. Two bytes
    /// of 255 read as 65535 because shorts are unsigned here. In the last row 'h\195\169' is three
    /// UTF-8 bytes, and two bytes of count make 5.
    /// </summary>
    [Theory]
    [InlineData("return AppCore.ByteBuffer.New('\\63\\128\\0\\0'):ReadFloat()", 1.0)]
    [InlineData("return AppCore.ByteBuffer.New('\\1\\0\\0\\0'):ReadInt()", 1.0)]
    [InlineData("return AppCore.ByteBuffer.New('\\255\\255'):ReadShort()", 65535.0)]
    [InlineData("local b = AppCore.ByteBuffer.New() b:WriteDouble(2.5) return AppCore.ByteBuffer.New(b:ToBytes()):ReadDouble()", 2.5)]
    [InlineData("local b = AppCore.ByteBuffer.New() b:WriteString('h\\195\\169') return #b:ToBytes()", 5.0)]
    public void Scripts_read_and_write_the_wire_layout(string code, double expected)
        => Assert.Equal(expected, Convert.ToDouble(Run(code)));

    [Theory]
    [InlineData("b:WriteByte(300)", "ByteBuffer.WriteByte: argument 1 expects an integer from 0 to 255, got number 300")]
    [InlineData("b:WriteByte(-1)", "ByteBuffer.WriteByte: argument 1 expects an integer from 0 to 255, got number -1")]
    [InlineData("b:WriteShort(70000)", "ByteBuffer.WriteShort: argument 1 expects an integer from 0 to 65535, got number 70000")]
    [InlineData("b:WriteInt(2^40)", "ByteBuffer.WriteInt: argument 1 expects an integer from -2147483648 to 2147483647, got number 1099511627776")]
    [InlineData("b:WriteInt(0/0)", "ByteBuffer.WriteInt: argument 1 expects an integer from -2147483648 to 2147483647, got number nan")]
    [InlineData("b:WriteInt(2.5)", "ByteBuffer.WriteInt: argument 1 expects an integer from -2147483648 to 2147483647, got number 2.5")]
    [InlineData("b:WriteLong(2^70)", "ByteBuffer.WriteLong: argument 1 expects an integer from -9223372036854775808 to 9223372036854775807, got number 1.1805916207174113E+21")]
    public void A_number_that_does_not_fit_is_a_script_error_and_writes_nothing(string write, string message)
    {
        // The gsub strips the chunk name and line number that Lua puts before an error, and the
        // parentheses around it drop its second result, the replacement count. The assert also
        // proves that the refused number left no bytes behind.
        Assert.Equal(message, Run("local b = AppCore.ByteBuffer.New() local ok, err = pcall(function() " + write + " end) "
            + "assert(not ok and #b:ToBytes() == 0) return (err:gsub('^.-:%d+: ', ''))"));
    }

    [Fact]
    public void Every_value_in_range_and_64_bit_values_write_exactly()
    {
        // -2^63 is exact as a Lua number but 2^63-1 is not, so the latter goes in through
        // int64.new. It is read back and written again to show nothing is rounded on the way: in
        // little-endian order it is seven bytes of 255 and then 127.
        Assert.Equal(true, Run("""
            local b = AppCore.ByteBuffer.New()
            b:WriteByte(255) b:WriteShort(65535) b:WriteInt(-2^31) b:WriteLong(-2^63)
            b:WriteLong(int64.new('9223372036854775807'))
            local r = AppCore.ByteBuffer.New(b:ToBytes())
            local ok = r:ReadByte() == 255 and r:ReadShort() == 65535 and r:ReadInt() == -2^31
                and tostring(r:ReadLong()) == '-9223372036854775808'
            local copy = AppCore.ByteBuffer.New()
            copy:WriteLong(r:ReadLong())
            return ok and copy:ToBytes() == '\255\255\255\255\255\255\255\127'
            """));
    }

    [Fact]
    public void A_string_round_trips_and_bytes_stay_lua_strings()
    {
        // The length adds up to 15: two bytes of count and six of UTF-8 for 'héllo', then four
        // bytes of count and the three raw bytes. The leading \0 shows that a zero byte does not
        // end the string.
        Assert.Equal("héllo", Run("""
            local b = AppCore.ByteBuffer.New()
            b:WriteString('héllo')
            b:WriteBytes('\0\1\2')
            local r = AppCore.ByteBuffer.New(b:ToBytes())
            local s = r:ReadString()
            assert(r:ReadBytes() == '\0\1\2')
            assert(#r:ReadBuffer() == 2 + 6 + 4 + 3)
            return s
            """));
    }

    [Fact]
    public void An_overlong_string_is_refused_without_a_script_error()
    {
        // 65536 is one more than the two-byte count can hold. The script gets false to test, with
        // the reason only in the log.
        Assert.Equal(false, Run("local b = AppCore.ByteBuffer.New() return b:WriteString(string.rep('x', 65536))"));
        Assert.True(_log.Contains("nothing is written"));
    }

    [Fact]
    public void A_read_past_the_end_gives_zero_without_a_script_error()
    {
        // One byte is present where an int needs four; the result is 0, not a value built from the
        // part that is there.
        Assert.Equal(0.0, Convert.ToDouble(Run("return AppCore.ByteBuffer.New('\\1'):ReadInt()")));
        Assert.Equal("", Run("return AppCore.ByteBuffer.New(''):ReadString()"));
    }
}

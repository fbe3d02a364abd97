/*
 * Checks the Lua pack module by running Lua calls and looking at what they return. Each test opens
 * its own ModuleState, and the theories splice their InlineData text into Lua source, so arguments
 * are Lua expressions such as 2^32 or quoted strings, not C# values. Bytes are written as hex and
 * converted by the hex and unhex helpers. Packing and unpacking are pinned separately to fixed
 * bytes before a round trip, so a mistake made the same way in both directions still shows.
 */
namespace LuaTests.Modules;

public class PackTests
{
    /// <summary>
    /// Each row is a format, the Lua arguments and the expected hex. Fractions are cut toward zero,
    /// so -3.9 packs as -3, fffffffd. The length prefix is one byte for p, two for P and four for
    /// a, the last two following the byte order in force. An order mark holds until the next one:
    /// "&lt;h&gt;h=h" gives 0100, 0001, then 0100, which expects a little-endian machine for "=". A
    /// count on A means that many strings here, unlike in unpack.
    /// </summary>
    [Theory]
    [InlineData("b", "255", "ff")]
    [InlineData("b", "-1", "ff")]
    [InlineData("c", "-2", "fe")]
    [InlineData("<h", "1", "0100")]
    [InlineData(">h", "-2", "fffe")]
    [InlineData(">H", "65535", "ffff")]
    [InlineData("<i", "-2", "feffffff")]
    [InlineData(">I", "1", "00000001")]
    [InlineData("<I", "-1", "ffffffff")]
    [InlineData("<l", "-1", "ffffffffffffffff")]
    [InlineData(">L", "2^32", "0000000100000000")]
    [InlineData(">i", "3.9", "00000003")]
    [InlineData(">i", "-3.9", "fffffffd")]
    [InlineData("<f", "1.5", "0000c03f")]
    [InlineData(">d", "1", "3ff0000000000000")]
    [InlineData("<n", "1", "000000000000f03f")]
    [InlineData("b", "'7'", "07")]
    [InlineData("z", "'ab'", "616200")]
    [InlineData("p", "'ab'", "026162")]
    [InlineData(">P", "'ab'", "00026162")]
    [InlineData("<P", "'ab'", "02006162")]
    [InlineData("<a", "'ab'", "020000006162")]
    [InlineData(">a", "'ab'", "000000026162")]
    [InlineData("A", "'a\\0b'", "610062")]
    [InlineData("A", "12", "3132")]
    [InlineData("A2", "'x', 'yz'", "78797a")]
    [InlineData("b3", "1, 2, 3", "010203")]
    [InlineData("b0", "", "")]
    [InlineData("", "", "")]
    [InlineData("<h>h=h", "1, 1, 1", "010000010100")]
    [InlineData("b b,b", "1, 2, 3", "010203")]
    [InlineData(">h2 b", "1, 2, 3", "0001000203")]
    public void PacksValuesAsBytes(string format, string args, string expected)
    {
        using var lua = new ModuleState();
        // An empty argument list must also drop the comma, or the Lua call would not parse.
        string call = args.Length == 0 ? $"pack.pack('{format}')" : $"pack.pack('{format}', {args})";
        // The assert turns a nil-and-message result into a Lua error, so a refused call fails with
        // the module's own message instead of a hex mismatch.
        Assert.Equal(expected, lua.Eval($"return hex(assert({call}))")[0]);
    }

    /// <summary>
    /// The first expected value is the position after the last byte read, counted from 1, and the
    /// values follow it: ff read as b gives 2, 255. An init of -1 counts from the end, so in three
    /// bytes it reads the third and returns 4, 3, while 0 acts like 1. For A the count is a length,
    /// so A0 yields an empty string and consumes nothing.
    /// </summary>
    [Theory]
    [InlineData("ff", "b", "nil", "2, 255")]
    [InlineData("ff", "c", "nil", "2, -1")]
    [InlineData("0100", "<h", "nil", "3, 1")]
    [InlineData("fffe", ">h", "nil", "3, -2")]
    [InlineData("fffe", ">H", "nil", "3, 65534")]
    [InlineData("ffffffff", "i", "nil", "5, -1")]
    [InlineData("ffffffff", "I", "nil", "5, 2^32 - 1")]
    [InlineData("0000000100000000", ">L", "nil", "9, 2^32")]
    [InlineData("ffffffffffffffff", "l", "nil", "9, -1")]
    [InlineData("0000c03f", "<f", "nil", "5, 1.5")]
    [InlineData("3ff0000000000000", ">d", "nil", "9, 1")]
    [InlineData("010203", "b3", "nil", "4, 1, 2, 3")]
    [InlineData("010203", "b", "2", "3, 2")]
    [InlineData("010203", "b", "-1", "4, 3")]
    [InlineData("010203", "b", "0", "2, 1")]
    [InlineData("616263", "A2", "nil", "3, 'ab'")]
    [InlineData("616263", "A", "nil", "2, 'a'")]
    [InlineData("616263", "A0b", "nil", "2, '', 97")]
    [InlineData("61006200", "zz", "nil", "5, 'a', 'b'")]
    [InlineData("6162", "z", "nil", "3, 'ab'")]
    [InlineData("026162", "p", "nil", "4, 'ab'")]
    [InlineData("00026162", ">P", "nil", "5, 'ab'")]
    [InlineData("020000006162", "<a", "nil", "7, 'ab'")]
    [InlineData("0000", "<P", "nil", "3, ''")]
    public void UnpacksBytesAsValues(string data, string format, string init, string expected)
    {
        using var lua = new ModuleState();
        // Both sides are wrapped in tables because check compares deeply and in both directions,
        // so a surplus result fails as well as a missing one.
        lua.Run($"check({{pack.unpack(unhex('{data}'), '{format}', {init})}}, {{{expected}}})");
    }

    /// <summary>
    /// Running out of data is not an error: the returned position shows where reading stopped. With
    /// 01056162 and "bp", b reads 1 and moves to position 2, then p finds a length of 5 with only
    /// two bytes left, so the result is 2, 1 and the position still points at the prefix.
    /// </summary>
    [Theory]
    [InlineData("01", "<h", "1")]                 // a number cut short is not read
    [InlineData("0102", "b3", "3, 1, 2")]         // reading stops at the end, keeping what was read
    [InlineData("0561", "p", "1")]                // a length past the end leaves the position at the prefix
    [InlineData("01056162", "bp", "2, 1")]
    [InlineData("02", "<P", "1")]                 // a prefix cut short
    [InlineData("0200", "<P", "1")]
    [InlineData("6162", "A3", "1")]
    [InlineData("", "z", "1")]
    [InlineData("", "b2147483647", "1")]          // an absurd count costs nothing once the data ends
    [InlineData("ffffffff01", "<a", "1")]         // a 4 GiB length in a tiny string
    public void UnpackingPastTheEndStopsWithWhatWasRead(string data, string format, string expected)
    {
        using var lua = new ModuleState();
        lua.Run($"check({{pack.unpack(unhex('{data}'), '{format}')}}, {{{expected}}})");
    }

    [Fact]
    public void RoundTripsEveryLetterInEveryByteOrder()
    {
        using var lua = new ModuleState();
        // The sixteen values line up with the sixteen letters, so a letter added to one format
        // needs adding to the other and a value in the same place. A9 matches "zero\0less", which
        // is 4 + 1 + 4 bytes. The f slot holds 1.5 because that survives single precision exactly;
        // 0.1 would not, as the last lines show. The position is removed first so that the rest
        // can be compared with values directly.
        lua.Run("""
            -- In pack a count repeats the letter; in unpack the count of A is the string's length.
            local packFormat = "A z p P a f d n c b h H i I l L"
            local unpackFormat = "A9 z p P a f d n c b h H i I l L"
            local values = { "zero\0less", "z", "bb", "ccc", "dddd", 1.5, 0.1, math.pi, -7, 200, -300, 60000,
                             -2^31, 2^32 - 1, -2^53, 2^53 }
            for _, order in ipairs({ "<", ">", "=" }) do
              local s = assert(pack.pack(order .. packFormat, unpack(values)))
              local got = { pack.unpack(s, order .. unpackFormat) }
              check(table.remove(got, 1), #s + 1, order .. " position")
              check(got, values, order)
            end
            local _, single = pack.unpack(pack.pack("f", 0.1), "f")
            assert(single ~= 0.1 and math.abs(single - 0.1) < 1e-8, "a float keeps single precision")
            """);
    }

    /// <summary>
    /// Argument numbers count the format as #1, so 'b2' with a single value lacks argument #3. The
    /// limits follow from the encodings: a zero byte would end a z string early, 256 does not fit
    /// the one-byte length of p, and 2^64 is one past the largest unsigned 64-bit value.
    /// </summary>
    [Theory]
    [InlineData("pack.pack('q', 1)", "bad character 'q'")]
    [InlineData("pack.pack('b')", "bad argument #2 to 'pack' (number expected, got no value)")]
    [InlineData("pack.pack('b2', 1)", "bad argument #3 to 'pack'")]
    [InlineData("pack.pack('b', 'x')", "number expected, got string")]
    [InlineData("pack.pack('b', {})", "number expected, got table")]
    [InlineData("pack.pack('z', true)", "string expected, got boolean")]
    [InlineData("pack.pack('z', 'a\\0b')", "zero byte")]
    [InlineData("pack.pack('p', string.rep('x', 256))", "too long for 'p'")]
    [InlineData("pack.pack('l', 2^64)", "does not fit")]
    [InlineData("pack.pack('i', 0/0)", "does not fit")]
    [InlineData("pack.pack('b99999999999999', 1)", "repeat count too large")]
    [InlineData("pack.pack(nil)", "bad argument #1 to 'pack' (string expected, got nil)")]
    [InlineData("pack.unpack(12, 'b')", "bad argument #1 to 'unpack' (string expected, got number)")]
    [InlineData("pack.unpack('x', nil)", "bad argument #2 to 'unpack'")]
    [InlineData("pack.unpack('x', 'b', 'one')", "bad argument #3 to 'unpack' (number expected, got string)")]
    [InlineData("pack.unpack('xy', 'bQ')", "bad character 'Q'")]
    [InlineData("pack.unpack(string.rep('\\0', 20000), 'b20000')", "too many values")]
    public void BadCallsReturnNilAndAMessage(string call, string message)
    {
        using var lua = new ModuleState();
        object?[] r = lua.Eval($"return {call}");
        // The failure has to come back as nil plus a string. A raised Lua error would not reach
        // this line, because Eval fails the test on it.
        Assert.Null(r[0]);
        Assert.Contains(message, Assert.IsType<string>(r[1]));
    }

    [Fact]
    public void AliasesAreTheSameFunctions()
    {
        using var lua = new ModuleState();
        // Lua compares functions by identity, so a separate function that merely behaved the same
        // would not pass.
        lua.Run("assert(pack.bpack == pack.pack and pack.bunpack == pack.unpack)");
    }

    [Fact]
    public void LongOutputAndManyResultsWork()
    {
        using var lua = new ModuleState();
        // The string takes four prefix bytes, so s is 3000004 bytes long and the position after it
        // is 3000005. The second half returns 5001 results, the position and 5000 numbers, which
        // puts the last number at index 5001, where 5000 % 256 is 136. That many results must work
        // although 20000 are refused as too many.
        lua.Run("""
            local big = string.rep("x", 3000000)
            local s = assert(pack.pack(">a", big))
            local pos, back = pack.unpack(s, ">a")
            assert(pos == #s + 1 and back == big)
            local bytes = {}
            for i = 1, 5000 do bytes[i] = i % 256 end
            local packed = pack.pack("b5000", unpack(bytes))
            local out = { pack.unpack(packed, "b5000") }
            check(#out, 5001)
            check(out[5001], 5000 % 256)
            """);
    }
}

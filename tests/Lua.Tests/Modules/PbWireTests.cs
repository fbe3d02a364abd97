/*
 * Checks the pb module in both directions against fixed hex. A theory row supplies a message type,
 * a Lua table and the expected bytes; the test encodes the table, compares the hex, then decodes
 * those same bytes and compares the fields. Because the bytes are fixed, an encoder and decoder
 * that share the same mistake can't pass by agreeing with each other. Both tests start from
 * Loaded, since the message types must be registered in a Lua state before pb can encode or decode
 * them.
 */
namespace LuaTests.Modules;

/// <summary>Encodings checked against wire bytes worked out by hand from the wire format.</summary>
public class PbWireTests
{
    /// <summary>
    /// Gives the caller a new state to dispose, so nothing registered or assigned in one row
    /// reaches the next. The bytes go in as the global schema before the chunk that reads it, and
    /// the assert turns a refused schema into a Lua error here instead of a confusing encode
    /// failure later.
    /// </summary>
    static ModuleState Loaded()
    {
        var lua = new ModuleState();
        lua.SetBytes("schema", PbFixtures.All());
        lua.Run("assert(pb.load(schema))");
        return lua;
    }

    /// <summary>
    /// A null last argument means decoding must give the input table back. A separate table is
    /// given where the input isn't in the form decode returns: '42' comes back as 42, and color 2
    /// as 'BLUE'. To work out a row, take i32 = 150: the tag is 1 &lt;&lt; 3 | 0 = 08, and 150
    /// splits into its low seven bits 0x16 with the continuation bit, 96, then 01. Field 16 needs a
    /// two-byte tag, 8001. Integers that a double can't hold, such as 2^53 + 1, are written as
    /// strings.
    /// </summary>
    [Theory]
    // Varint scalars; negative int32 and enums take ten bytes, sint zigzags.
    [InlineData("demo.Scalars", "{ i32 = 150 }", "089601", null)]
    [InlineData("demo.Scalars", "{ i32 = -1 }", "08ffffffffffffffffff01", null)]
    [InlineData("demo.Scalars", "{ i32 = -2^31 }", "0880808080f8ffffffff01", null)]
    [InlineData("demo.Scalars", "{ i32 = '42' }", "082a", "{ i32 = 42 }")]
    [InlineData("demo.Scalars", "{ i64 = 2^53 }", "108080808080808010", null)]
    [InlineData("demo.Scalars", "{ i64 = '9007199254740993' }", "108180808080808010", null)]
    [InlineData("demo.Scalars", "{ i64 = '-9223372036854775808' }", "1080808080808080808001", null)]
    [InlineData("demo.Scalars", "{ u32 = 2^32 - 1 }", "18ffffffff0f", null)]
    [InlineData("demo.Scalars", "{ u64 = '18446744073709551615' }", "20ffffffffffffffffff01", null)]
    [InlineData("demo.Scalars", "{ u64 = '0xffffffffffffffff' }", "20ffffffffffffffffff01", "{ u64 = '18446744073709551615' }")]
    [InlineData("demo.Scalars", "{ s32 = -1 }", "2801", null)]
    [InlineData("demo.Scalars", "{ s32 = 1 }", "2802", null)]
    [InlineData("demo.Scalars", "{ s32 = -2^31 }", "28ffffffff0f", null)]
    [InlineData("demo.Scalars", "{ s64 = -3 }", "3005", null)]
    [InlineData("demo.Scalars", "{ s64 = '-9223372036854775808' }", "30ffffffffffffffffff01", null)]
    [InlineData("demo.Scalars", "{ b = true }", "6801", null)]
    [InlineData("demo.Scalars", "{ color = 'BLUE' }", "800102", null)]
    [InlineData("demo.Scalars", "{ color = 'NEG' }", "8001ffffffffffffffffff01", null)]
    [InlineData("demo.Scalars", "{ color = 2 }", "800102", "{ color = 'BLUE' }")]
    [InlineData("demo.Scalars", "{ color = 7 }", "800107", null)]
    // Fixed-width scalars, little-endian.
    [InlineData("demo.Scalars", "{ f32 = 1 }", "3d01000000", null)]
    [InlineData("demo.Scalars", "{ f64 = 1 }", "410100000000000000", null)]
    [InlineData("demo.Scalars", "{ sf32 = -2 }", "4dfeffffff", null)]
    [InlineData("demo.Scalars", "{ sf64 = -2 }", "51feffffffffffffff", null)]
    [InlineData("demo.Scalars", "{ fl = 1.5 }", "5d0000c03f", null)]
    [InlineData("demo.Scalars", "{ db = 0.1 }", "619a9999999999b93f", null)]
    [InlineData("demo.Scalars", "{ db = -0.0 }", "610000000000000080", null)]
    // Length-delimited; embedded zeros kept.
    [InlineData("demo.Scalars", "{ s = 'hi' }", "72026869", null)]
    [InlineData("demo.Scalars", "{ by = '\\0\\1' }", "7a020001", null)]
    [InlineData("demo.Scalars", "{ s = 12 }", "72023132", "{ s = '12' }")]
    // Proto3 fields without presence are left out at zero.
    [InlineData("demo.Scalars", "{ i32 = 0, s = '', b = false, color = 'RED', fl = 0, u64 = '0' }", "", "{ i32 = 0, s = '', b = false, color = 'RED', fl = 0, u64 = 0 }")]
    [InlineData("demo.Scalars", "{ not_a_field = 1 }", "", "{}")]
    // Nesting, lists, maps, oneofs, proto3 optional.
    [InlineData("demo.Outer", "{ inner = { id = 1 } }", "0a020801", null)]
    [InlineData("demo.Outer", "{ inner = {} }", "0a00", null)]
    [InlineData("demo.Outer", "{ items = { { id = 1 }, { id = 2 } } }", "120208011202 0802", null)]
    [InlineData("demo.Outer", "{ packed = { 1, 2, 300 } }", "1a040102ac02", null)]
    [InlineData("demo.Outer", "{ packed = {} }", "", null)]
    [InlineData("demo.Outer", "{ unpacked = { 1, 2 } }", "20012002", null)]
    [InlineData("demo.Outer", "{ colors = { 'GREEN', 2 } }", "52020102", "{ colors = { 'GREEN', 'BLUE' } }")]
    [InlineData("demo.Outer", "{ zz = { -1, 1 } }", "72020102", null)]
    [InlineData("demo.Outer", "{ reals = { 1 } }", "7a08000000000000f03f", null)]
    [InlineData("demo.Outer", "{ fixeds = { 1, 2 } }", "8a01080100000002000000", null)]
    [InlineData("demo.Outer", "{ names = { 'a', '' } }", "620161 6200", null)]
    [InlineData("demo.Outer", "{ counts = { a = 1 } }", "2a050a01611001", null)]
    [InlineData("demo.Outer", "{ counts = { a = 0 } }", "2a050a01611000", null)]
    [InlineData("demo.Outer", "{ by_id = { [7] = { id = 1 } } }", "32060807 12020801", null)]
    [InlineData("demo.Outer", "{ flags = { [true] = 'BLUE' } }", "8201040801 1002", null)]
    [InlineData("demo.Outer", "{ number = 5 }", "4005", null)]
    [InlineData("demo.Outer", "{ text = '' }", "3a00", null)]
    [InlineData("demo.Outer", "{ sub = { id = 3 } }", "4a020803", null)]
    [InlineData("demo.Outer", "{ maybe = 0 }", "5800", null)]
    [InlineData("demo.Outer", "{ next = { next = { number = 1 } } }", "6a046a024001", null)]
    // Proto2: presence means zeros are written; groups; packed only when asked.
    [InlineData("legacy.Defaults", "{ a = 0, req = 0, s = '' }", "0800 1200 4800", null)]
    [InlineData("legacy.Defaults", "{ nums = { 1 }, loose = { 1, 2 } }", "3a0101 40014002", null)]
    [InlineData("legacy.Defaults", "{ g = { x = 1 } }", "63080164", null)]
    [InlineData("legacy.Defaults", "{ gs = { { x = 1 }, { x = 2 } } }", "8301080184018301080284 01", null)]
    [InlineData("legacy.Defaults", "{ k = 'A', k2 = 2 }", "1801 7802", "{ k = 'A', k2 = 'B' }")]
    public void EncodesToKnownBytesAndDecodesBack(string type, string table, string hex, string? decoded)
    {
        using ModuleState lua = Loaded();
        // Spaces in the expected hex only split it for the reader, as in "32060807 12020801",
        // where the map entry's key ends and its value begins. They must go before the comparison,
        // which is on the whole string.
        string want = hex.Replace(" ", "");
        // The table text is pasted in as Lua source, so rows must hold valid Lua expressions, and
        // '\\0\\1' in C# reaches Lua as the escapes \0\1. Fields are expected in field number
        // order, not table order: { a = 0, req = 0, s = '' } gives 0800, then 1200 for the empty
        // string in field 2, then 4800 for field 9. Map rows hold a single entry, so they don't
        // depend on the order in which Lua walks a table.
        lua.Run($"""
            local bytes = assert(pb.encode("{type}", {table}))
            check(hex(bytes), "{want}", "encoded")
            has(assert(pb.decode("{type}", bytes)), {decoded ?? table}, "decoded")
            """);
    }

    [Fact]
    public void LengthPrefixesWidenPastOneByte()
    {
        using ModuleState lua = Loaded();
        // A length prefix is itself a varint and grows past 127. The name's 200 is c801; with its
        // tag and that prefix the inner message has 1 + 2 + 200 = 203 bytes, which is cb01. The
        // 70000-byte text needs three-byte prefixes at both levels of nesting, and is checked by
        // round trip only.
        lua.Run("""
            local name = string.rep("x", 200)
            local bytes = assert(pb.encode("demo.Outer", { inner = { name = name }, number = 1 }))
            -- inner: 12 c801 <200 bytes> is 203 bytes long, so its own prefix takes two bytes
            check(hex(bytes), "0acb0112c801" .. string.rep("78", 200) .. "4001")
            local big = string.rep("y", 70000)
            local back = assert(pb.decode("demo.Outer", assert(pb.encode("demo.Outer", { next = { next = { text = big } } }))))
            check(back.next.next.text, big)
            """);
    }
}

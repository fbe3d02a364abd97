/*
 * Checks that values survive pb.encode followed by pb.decode, and that hand-written wire bytes
 * decode by the protobuf rules for defaults, merging, maps, oneofs, groups and unknown fields.
 * Every test gets a fresh state from Loaded, which loads the schema and defines the global
 * roundtrip that many of the chunks call. The Lua chunks do the comparing, so a mismatch surfaces
 * through Run. The last tests use the module under less usual conditions: at the depth limit, from
 * a coroutine, and from finalizers that run in the middle of a call.
 */
namespace LuaTests.Modules;

/// <summary>
/// Expected tables often list more than was put in, because decode fills absent lists, maps and
/// proto3 scalars with their defaults.
/// </summary>
public class PbRoundTripTests
{
    /// <summary>
    /// The caller disposes the state. roundtrip wraps both calls in assert, so a refusal by either
    /// one stops the test with the module's own message instead of handing nil on.
    /// </summary>
    static ModuleState Loaded()
    {
        var lua = new ModuleState();
        lua.SetBytes("schema", PbFixtures.All());
        lua.Run("""
            assert(pb.load(schema))
            function roundtrip(type, t)
              return assert(pb.decode(type, assert(pb.encode(type, t))))
            end
            """);
        return lua;
    }

    [Fact]
    public void ScalarsKeepTheirValuesAtTheEdgesOfTheirRanges()
    {
        using ModuleState lua = Loaded();
        // The 64-bit limits are written as decimal strings because a Lua number is a double and
        // holds whole numbers exactly only up to 2^53. The zero bytes inside s and by show that
        // strings are carried by length, not up to a terminator, and NEG is the enum value -1.
        lua.Run("""
            local t = {
              i32 = -2^31, i64 = "-9223372036854775808", u32 = 2^32 - 1, u64 = "18446744073709551615",
              s32 = 2^31 - 1, s64 = "-9223372036854775807", f32 = 2^32 - 1, f64 = "18446744073709551615",
              sf32 = -2^31, sf64 = "9223372036854775807", fl = 1.5, db = -math.huge, b = true,
              s = "h\0llo", by = "\255\0\1", color = "NEG",
            }
            check(roundtrip("demo.Scalars", t), t)
            """);
    }

    /// <summary>
    /// The limit of 2^53 is inclusive: 2^53 itself returns as a number, while 2^53 + 2, which a
    /// double could hold, returns as '9007199254740994'. The input 9007199254740993 is 2^53 + 1 and
    /// has no exact double, hence its quotes. 2^128 is too large for a float and becomes infinity,
    /// and enum number 12345 has no name, so it stays a number.
    /// </summary>
    [Theory]
    // 64-bit values come back as numbers up to 2^53 and as decimal strings past it.
    [InlineData("i64", "2^53", "2^53")]
    [InlineData("i64", "-2^53", "-2^53")]
    [InlineData("i64", "'9007199254740993'", "'9007199254740993'")]
    [InlineData("i64", "'-9007199254740993'", "'-9007199254740993'")]
    [InlineData("i64", "'  123 '", "123")]
    [InlineData("u64", "2^53 + 2", "'9007199254740994'")]
    [InlineData("s64", "'-9223372036854775808'", "'-9223372036854775808'")]
    [InlineData("f64", "2^63", "'9223372036854775808'")]
    [InlineData("sf64", "-1", "-1")]
    // Floats keep single precision; doubles keep every bit.
    [InlineData("fl", "0.1", "0.10000000149011612")]
    [InlineData("fl", "2^128", "math.huge")]
    [InlineData("db", "0.1", "0.1")]
    [InlineData("db", "0/0", "0/0")]
    [InlineData("db", "5e-324", "5e-324")]
    [InlineData("u32", "'4294967295'", "4294967295")]
    [InlineData("color", "1", "'GREEN'")]
    [InlineData("color", "'2'", "'BLUE'")]
    [InlineData("color", "12345", "12345")]
    public void ScalarValuesComeBackAs(string field, string value, string expected)
    {
        using ModuleState lua = Loaded();
        // Doubled braces are literal ones here. The row for color and 1 becomes
        // check(roundtrip('demo.Scalars', { color = 1 }).color, 'GREEN'), so a string in a row
        // must bring its own Lua quotes.
        lua.Run($"check(roundtrip('demo.Scalars', {{ {field} = {value} }}).{field}, {expected})");
    }

    [Fact]
    public void AbsentFieldsDecodeToTheirDefaults()
    {
        using ModuleState lua = Loaded();
        // The expected f is passed through pack as a float first, because the nearest float to 0.1
        // differs from the double 0.1; select(2, ...) drops the first result of pack.unpack. The
        // required field req is missing from the empty input, yet decoding succeeds and leaves it
        // nil. In the final bytes 0800 sets a to 0, and 1200 gives s a length of 0.
        lua.Run("""
            -- proto3: scalars absent are their zero value, lists and maps empty, messages and oneofs nil.
            check(pb.decode("demo.Scalars", ""), {
              i32 = 0, i64 = 0, u32 = 0, u64 = 0, s32 = 0, s64 = 0, f32 = 0, f64 = 0, sf32 = 0, sf64 = 0,
              fl = 0, db = 0, b = false, s = "", by = "", color = "RED" })
            check(pb.decode("demo.Outer", ""), {
              items = {}, packed = {}, unpacked = {}, counts = {}, by_id = {}, colors = {}, names = {},
              zz = {}, reals = {}, flags = {}, fixeds = {} })
            -- proto2: fields with a written default get it; the others stay nil.
            local f = select(2, pack.unpack(pack.pack("f", 0.1), "f"))
            check(pb.decode("legacy.Defaults", ""), {
              a = 42, s = "hi", k = "B", d = -math.huge, flag = true, big = "9007199254740993",
              raw = "\1\0x", f = f, huge = "18446744073709551615", nums = {}, loose = {}, gs = {} })
            -- A value on the wire beats the default, a zero included.
            has(pb.decode("legacy.Defaults", unhex("0800 1200")), { a = 0, s = "" })
            """);
    }

    [Fact]
    public void NestedListsMapsAndOneofsRoundTrip()
    {
        using ModuleState lua = Loaded();
        // Defaults have to be spelled out at each level, which is why both next tables list their
        // empty lists and maps. maybe = 0 must return as 0, since an absent maybe decodes to nil.
        // The by_id key past 2^53 is a string, as such a value would be anywhere else, and only
        // sub is set of the oneof it shares with text and number.
        lua.Run("""
            local t = {
              inner = { id = 1, name = "one" },
              items = { { id = 2, name = "" }, { id = 3, name = "three" } },
              packed = { 1, -1, 2^31 - 1 }, unpacked = { 0, 5 }, colors = { "BLUE", "RED", 99 },
              counts = { a = 1, b = -2, [""] = 0 }, by_id = { [1] = { id = 1, name = "x" }, ["9007199254740993"] = { id = 0, name = "" } },
              flags = { [true] = "GREEN", [false] = "RED" }, names = { "", "\0" }, zz = { "-9223372036854775808", 0 },
              reals = { 0.5, -0.25 }, fixeds = { 0, 2^32 - 1 },
              sub = { id = 7, name = "" }, maybe = 0,
              next = { next = { text = "deep", items = {}, packed = {}, unpacked = {}, counts = {}, by_id = {}, colors = {},
                                names = {}, zz = {}, reals = {}, flags = {}, fixeds = {} },
                       items = {}, packed = {}, unpacked = {}, counts = {}, by_id = {}, colors = {}, names = {},
                       zz = {}, reals = {}, flags = {}, fixeds = {} },
            }
            check(roundtrip("demo.Outer", t), t)
            """);
    }

    [Fact]
    public void MapKeysAndEntriesFollowTheWireRules()
    {
        using ModuleState lua = Loaded();
        // A map travels as a repeated message with the key in field 1 and the value in field 2. In
        // 2a05 0a01611001 the tag 2a is field 5 with a length, 5 is the entry size, 0a0161 is the
        // key "a" and 1001 the value 1. The entry starting with 1003 has its value before its key,
        // so the pair can be stored only once the whole entry is read.
        lua.Run("""
            -- number keys of string maps are written as their text
            check(roundtrip("demo.Outer", { counts = { [12] = 1 } }).counts, { ["12"] = 1 })
            -- an entry may leave out its key or value (zero values), or repeat a key (last wins)
            check(pb.decode("demo.Outer", unhex("2a00")).counts, { [""] = 0 })
            check(pb.decode("demo.Outer", unhex("2a03 0a0161")).counts, { a = 0 })
            check(pb.decode("demo.Outer", unhex("2a05 0a01611001 2a05 0a01611002")).counts, { a = 2 })
            check(pb.decode("demo.Outer", unhex("2a05 10030a0161")).counts, { a = 3 })
            check(pb.decode("demo.Outer", unhex("3202 0805")).by_id, { [5] = { id = 0, name = "" } })
            -- unknown fields inside an entry are skipped
            check(pb.decode("demo.Outer", unhex("2a07 1801 0a0161 1004")).counts, { a = 4 })
            """);
    }

    [Fact]
    public void DecodeFollowsTheWireFormatsMergeRules()
    {
        using ModuleState lua = Loaded();
        // In 1801 1802 1a020304 the first two items use tag 18, field 3 as single varints, and the
        // last two share tag 1a, field 3 with a length of 2. Merging is tried in both orders, so a
        // later part of inner must not reset what an earlier one set. For the oneof, 40 is number,
        // 3a is text and 4a is sub; setting one has to remove the others from the table.
        lua.Run("""
            -- lists are read packed or not, whatever the schema says, and both forms append
            check(pb.decode("demo.Outer", unhex("1801 1802 1a020304")).packed, { 1, 2, 3, 4 })
            check(pb.decode("demo.Outer", unhex("22020102 2003")).unpacked, { 1, 2, 3 })
            check(pb.decode("legacy.Defaults", unhex("42020102")).loose, { 1, 2 })
            check(pb.decode("demo.Outer", unhex("5203010263")).colors, { "GREEN", "BLUE", 99 })
            -- a scalar seen twice keeps the last value; a message seen twice merges
            check(pb.decode("demo.Tiny", unhex("0801 0802")).id, 2)
            check(pb.decode("demo.Outer", unhex("0a020801 0a03120161")).inner, { id = 1, name = "a" })
            check(pb.decode("demo.Outer", unhex("0a03120161 0a020801")).inner, { id = 1, name = "a" })
            -- of a oneof the last member seen is the one set
            local t = pb.decode("demo.Outer", unhex("4005 3a0161"))
            check({ t.number, t.text, t.sub }, { nil, "a", nil })
            t = pb.decode("demo.Outer", unhex("3a0161 4a020801 4005"))
            check({ t.number, t.text, t.sub }, { 5, nil, nil })
            """);
    }

    [Fact]
    public void DecodeCanFillAGivenTable()
    {
        using ModuleState lua = Loaded();
        // The id is absent from mine, so an ordinary assignment would call __newindex and raise
        // the error; the decoder must store it raw. Defaults are not applied to a given table:
        // name stays "kept" instead of turning into "".
        lua.Run("""
            local mine = setmetatable({ name = "kept", extra = true }, { __newindex = function() error("raw sets only") end })
            local back = assert(pb.decode("demo.Inner", unhex("0805"), mine))
            assert(back == mine)
            check(mine, { id = 5, name = "kept", extra = true })
            """);
    }

    [Fact]
    public void UnknownFieldsOfEveryWireTypeAreSkipped()
    {
        using ModuleState lua = Loaded();
        // The unknown fields stand both before and after 0807, so a skip of the wrong length would
        // spoil id or the end of the input. Inside group 5, 33 and 34 open and close group 6, so
        // the skipper must match nested ends. The last tag, f8ffffff0f, is 536870911 * 8 + 0. None
        // of the skipped fields shows up in the result.
        lua.Run("""
            local unknown = "109601"                        -- 2: varint
                .. "19 0102030405060708"                    -- 3: fixed64
                .. "22 03616263"                            -- 4: length-delimited
                .. "2b 0801 33 3a0100 34 1d01020304 2c"     -- 5: group holding a varint, a group, a fixed32
                .. "35 01020304"                            -- 6: fixed32
                .. "f8ffffff0f 01"                          -- the largest field number, varint
            check(pb.decode("demo.Tiny", unhex(unknown .. "0807" .. unknown)), { id = 7 })
            """);
    }

    [Fact]
    public void GroupsRoundTripAndReadAsMessages()
    {
        using ModuleState lua = Loaded();
        // has is used since decode also adds the defaults of fields that were not given. plain = 0
        // must come back, because proto2 tracks presence and writes a zero that was set. In 63
        // 1005 0801 64 the group opens, an unknown field 2 is passed over, x becomes 1 and the
        // group closes.
        lua.Run("""
            local t = roundtrip("legacy.Defaults", { g = { x = -1 }, gs = { { x = 1 }, { x = 2 } }, req = 3, plain = 0 })
            has(t, { g = { x = -1 }, gs = { { x = 1 }, { x = 2 } }, req = 3, plain = 0 })
            -- unknown fields inside a group are skipped up to its end
            check(pb.decode("legacy.Defaults", unhex("63 1005 0801 64")).g, { x = 1 })
            """);
    }

    [Fact]
    public void MessagesNestUpToTheDepthLimit()
    {
        using ModuleState lua = Loaded();
        // The innermost table is one level and the 99 wraps bring it to exactly 100, the deepest
        // nesting allowed. number belongs to a oneof, so its zero is written and would be nil if
        // the innermost level were lost.
        lua.Run("""
            local t = { number = 0 }
            for i = 1, 99 do t = { next = t } end
            local back = roundtrip("demo.Outer", t)
            for i = 1, 99 do back = back.next end
            check(back.number, 0)
            """);
    }

    [Fact]
    public void SchemasWorkFromCoroutines()
    {
        using ModuleState lua = Loaded();
        // A coroutine runs on its own lua_State, so the module has to reach the schemas that were
        // loaded from the main one. The first co() encodes and yields the bytes, and the second
        // resumes after the yield and decodes them.
        lua.Run("""
            local co = coroutine.wrap(function()
              local bytes = assert(pb.encode("demo.Inner", { id = 3 }))
              coroutine.yield(bytes)
              return pb.decode("demo.Inner", bytes).id
            end)
            check(hex(co()), "0803")
            check(co(), 3)
            """);
    }

    [Fact]
    public void FinalizersThatCallTheModulesMidCallDoNotDisturbIt()
    {
        // Allocations inside encode and pack (number keys turned into strings, say) may run
        // finalizers, and those may encode and pack too.
        using ModuleState lua = Loaded();
        // newproxy(true) gives a userdata with its own metatable, on which a __gc can be set. The
        // low pause and high step multiplier keep the collector busy, so finalizers are likely to
        // fall inside encode and pack; 200 is the default for both and is put back at the end. A
        // finalizer overwriting a buffer in use would show as wrong counts or a wrong length: the
        // numbers 1 to 200 written as text take 9 + 90 * 2 + 101 * 3 = 492 bytes. hits > 0 proves
        // that finalizers did run.
        lua.Run("""
            local hits = 0
            local function garbage()
              local p = newproxy(true)
              getmetatable(p).__gc = function()
                hits = hits + 1
                assert(pack.pack("A", string.rep("g", 300)))
                assert(pb.encode("demo.Outer", { names = { string.rep("g", 300) } }))
              end
            end
            local counts, want = {}, {}
            for i = 1, 200 do counts[i] = i; want[tostring(i)] = i end
            local args = {}
            for i = 1, 200 do args[i] = i end
            collectgarbage("setpause", 50)
            collectgarbage("setstepmul", 400)
            for round = 1, 200 do
              for j = 1, 50 do garbage() end
              local bytes = assert(pb.encode("demo.Outer", { counts = counts, names = { "x" } }))
              check(pb.decode("demo.Outer", bytes).counts, want)
              local packed = assert(pack.pack(string.rep("A", 200), unpack(args)))
              check(#packed, 492)
            end
            collectgarbage("setpause", 200)
            collectgarbage("setstepmul", 200)
            assert(hits > 0)
            """);
    }
}

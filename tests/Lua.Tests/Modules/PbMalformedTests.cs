/*
 * Feeds damaged bytes, unfit tables and wrong arguments to the Lua pb module and checks that it
 * answers with nil and a message naming the cause. Every test opens its own ModuleState through
 * Loaded, so no Lua state passes from one test to the next. Most tests paste their row into a Lua
 * chunk whose asserts do the checking; the argument tests bring the results back to C# instead.
 * The last ones cover unbounded nesting and randomly damaged input, where what decodes must also
 * encode again.
 */
namespace LuaTests.Modules;

/// <summary>Bad bytes and bad tables: each gives (nil, message) and never a crash or a Lua error.</summary>
public class PbMalformedTests
{
    /// <summary>
    /// The caller owns the returned state and disposes it with using. varint is declared as a Lua
    /// global because the tests run their own chunks later, and those could not see a local of this
    /// one.
    /// </summary>
    static ModuleState Loaded()
    {
        var lua = new ModuleState();
        // The global schema must exist before the chunk below runs, since its first statement
        // loads the bytes by that name.
        lua.SetBytes("schema", PbFixtures.All());
        // varint writes a non-negative integer in base 128, lowest group first, with 128 added to
        // every byte but the last: 300 gives 300 % 128 + 128 = 172 and then 2. The assert around
        // pb.load stops the setup with the load message if the schema is refused.
        lua.Run("""
            assert(pb.load(schema))
            function varint(n)
              local s = ""
              while n >= 128 do s = s .. string.char(n % 128 + 128); n = math.floor(n / 128) end
              return s .. string.char(n)
            end
            """);
        return lua;
    }

    /// <summary>
    /// A tag is field number * 8 + wire type, itself a varint: 0d is 1 * 8 + 5, and a306 is 0x23 +
    /// 6 * 128 = 803 = 100 * 8 + 3, the start of group 100. The tag 8080808010 is 2^32, too wide
    /// for a tag. The lengths ffffffff0f and ffffffffffffffffff01 are 2^32 - 1 and 2^64 - 1, which
    /// would turn into -1 in a signed integer and must still count as past the end. Paths in
    /// messages count list items from 1, so the cut third value of 1a03 0102ff is packed[3].
    /// </summary>
    [Theory]
    [InlineData("demo.Tiny", "08", "truncated varint at 'id'")]
    [InlineData("demo.Tiny", "08ffffffffffffffffffff01", "varint longer than 10 bytes")]
    [InlineData("demo.Tiny", "ffffffffffffffffffffff", "varint longer than 10 bytes")]
    [InlineData("demo.Tiny", "0d01000000", "wrong wire type 5 for int32 field (expected 0)")]
    [InlineData("demo.Tiny", "00", "bad field tag 0")]
    [InlineData("demo.Tiny", "8080808010", "bad field tag")]
    [InlineData("demo.Tiny", "0e", "unknown wire type 6")]
    [InlineData("demo.Tiny", "0f", "unknown wire type 7")]
    [InlineData("demo.Tiny", "0c", "end of group 1 without its start")]
    [InlineData("demo.Tiny", "a306", "group 100 has no end")]
    [InlineData("demo.Tiny", "a306 ac06", "group 100 closed as 101")]
    [InlineData("demo.Tiny", "19 01020304", "truncated fixed64")]
    [InlineData("demo.Tiny", "1d 01", "truncated fixed32")]
    [InlineData("demo.Tiny", "22 05 6869", "length 5 runs past the end (2 bytes left)")]
    [InlineData("demo.Inner", "12 ffffffff0f", "runs past the end")]
    [InlineData("demo.Inner", "12 ffffffffffffffffff01", "runs past the end")]
    [InlineData("demo.Outer", "0a03 0801", "runs past the end")]
    [InlineData("demo.Outer", "0a02 08ff", "truncated varint at 'inner.id'")]
    [InlineData("demo.Outer", "0801", "wrong wire type 0 for message field (expected 2) at 'inner'")]
    [InlineData("demo.Outer", "1201 08", "truncated varint at 'items.id'")]
    [InlineData("demo.Outer", "1a03 0102ff", "truncated varint at 'packed[3]'")]
    [InlineData("demo.Outer", "8a01 03 010203", "truncated fixed32 at 'fixeds[1]'")]
    [InlineData("demo.Outer", "1d01000000", "wrong wire type 5 for int32 field (expected 0) at 'packed'")]
    [InlineData("demo.Outer", "2a02 0801", "wrong wire type 0 for string field (expected 2) at 'counts'")]
    [InlineData("demo.Outer", "2a04 0a016110", "truncated varint at 'counts'")]
    [InlineData("demo.Outer", "3204 1202 08ff", "truncated varint at 'by_id[value].id'")]
    [InlineData("demo.Outer", "6a02 6a05", "(0 bytes left) at 'next.next'")]
    [InlineData("legacy.Defaults", "63 0801", "group 12 has no end at 'g'")]
    [InlineData("legacy.Defaults", "63 0801 6c", "end of group 13 without its start at 'g'")]
    [InlineData("legacy.Defaults", "6201 08", "wrong wire type 2 for group field (expected 3) at 'g'")]
    public void BadBytesAreRefusedWithAReason(string type, string hex, string message)
    {
        using ModuleState lua = Loaded();
        // The row lands between double quotes in Lua source, so a message may hold single quotes
        // but no double ones. The true passed to find asks for a plain search; without it the
        // brackets and dots of a message would act as pattern characters. Passing err to assert
        // shows the real message when the search fails.
        lua.Run($"""
            local t, err = pb.decode("{type}", unhex("{hex}"))
            assert(t == nil, "decoded what should have been refused")
            assert(err:find("{message}", 1, true), err)
            """);
    }

    /// <summary>
    /// Several rows sit just outside a range: 2^31 is one past the int32 maximum 2147483647, and
    /// 18446744073709551616 is 2^64, one past uint64. That string is reported as out of range,
    /// while the much longer digit string is reported as no integer. A bad map key is reported with
    /// the key in the path, as in by_id[x], and list positions count from 1, as in items[2].id.
    /// </summary>
    [Theory]
    [InlineData("demo.Scalars", "{ i32 = 'abc' }", "integer expected for int32, got string 'abc' at 'i32'")]
    [InlineData("demo.Scalars", "{ i32 = 1.5 }", "integer expected for int32, got number 1.5")]
    [InlineData("demo.Scalars", "{ i32 = 0/0 }", "integer expected for int32")]
    [InlineData("demo.Scalars", "{ i32 = 2^31 }", "2147483648 is out of range for int32")]
    [InlineData("demo.Scalars", "{ u32 = -1 }", "-1 is out of range for uint32")]
    [InlineData("demo.Scalars", "{ u64 = '18446744073709551616' }", "out of range for uint64")]
    [InlineData("demo.Scalars", "{ u64 = '99999999999999999999999' }", "integer expected for uint64")]
    [InlineData("demo.Scalars", "{ i64 = 2^63 }", "out of range for int64")]
    [InlineData("demo.Scalars", "{ i64 = '12x' }", "integer expected for int64")]
    [InlineData("demo.Scalars", "{ b = 1 }", "boolean expected for bool, got number 1")]
    [InlineData("demo.Scalars", "{ s = {} }", "string expected for string, got table")]
    [InlineData("demo.Scalars", "{ by = true }", "string expected for bytes, got boolean")]
    [InlineData("demo.Scalars", "{ fl = 'x' }", "number expected for float, got string 'x'")]
    [InlineData("demo.Scalars", "{ color = 'PURPLE' }", "unknown value string 'PURPLE' for enum demo.Color at 'color'")]
    [InlineData("demo.Scalars", "{ color = 2^40 }", "out of range for demo.Color")]
    [InlineData("demo.Outer", "{ inner = 5 }", "table expected for demo.Inner, got number 5 at 'inner'")]
    [InlineData("demo.Outer", "{ items = { { id = 1 }, { id = 'x' } } }", "at 'items[2].id'")]
    [InlineData("demo.Outer", "{ items = { 5 } }", "table expected for demo.Inner, got number 5 at 'items[1]'")]
    [InlineData("demo.Outer", "{ packed = 3 }", "table expected for repeated field, got number 3 at 'packed'")]
    [InlineData("demo.Outer", "{ packed = { 1, 'z' } }", "at 'packed[2]'")]
    [InlineData("demo.Outer", "{ counts = 'a' }", "table expected for map")]
    [InlineData("demo.Outer", "{ counts = { a = 'x' } }", "at 'counts[a]'")]
    [InlineData("demo.Outer", "{ by_id = { x = {} } }", "integer expected for int64, got string 'x' at 'by_id[x]'")]
    [InlineData("demo.Outer", "{ by_id = { [1] = 1 } }", "table expected for demo.Inner")]
    [InlineData("demo.Outer", "{ flags = { [1] = 'RED' } }", "boolean expected for bool")]
    [InlineData("demo.Outer", "{ next = { next = { inner = { name = false } } } }", "at 'next.next.inner.name'")]
    [InlineData("legacy.Defaults", "{ g = 1 }", "table expected for legacy.Defaults.G")]
    public void BadTablesAreRefusedWithAReason(string type, string table, string message)
    {
        using ModuleState lua = Loaded();
        // The table is pasted without quotes, so the row supplies its own braces and Lua works out
        // expressions such as 2^31 and 0/0.
        lua.Run($"""
            local s, err = pb.encode("{type}", {table})
            assert(s == nil, "encoded what should have been refused")
            assert(err:find("{message}", 1, true), err)
            """);
    }

    /// <summary>
    /// Argument mistakes come back as results too, not as raised errors. Lua's usual silent
    /// conversion of numbers to strings does not apply: decoding 8 is refused with got number.
    /// </summary>
    [Theory]
    [InlineData("pb.encode('demo.Nope', {})", "unknown message type 'demo.Nope'")]
    [InlineData("pb.encode('demo.Color', {})", "'demo.Color' is an enum, not a message")]
    [InlineData("pb.encode(nil, {})", "bad argument #1 to 'encode' (string expected, got nil)")]
    [InlineData("pb.encode('demo.Inner', 'x')", "bad argument #2 to 'encode' (table expected, got string)")]
    [InlineData("pb.decode('demo.Nope', '')", "unknown message type 'demo.Nope'")]
    [InlineData("pb.decode('demo.Inner', {})", "bad argument #2 to 'decode' (string expected, got table)")]
    [InlineData("pb.decode('demo.Inner', 8)", "bad argument #2 to 'decode' (string expected, got number)")]
    [InlineData("pb.decode('demo.Inner', '', 5)", "bad argument #3 to 'decode' (table expected, got number)")]
    public void BadArgumentsAreRefusedWithAReason(string call, string message)
    {
        using ModuleState lua = Loaded();
        // The return in front makes the call's results available to C#: r[0] must be nil and r[1]
        // a string holding the expected text.
        object?[] r = lua.Eval("return " + call);
        Assert.Null(r[0]);
        Assert.Contains(message, Assert.IsType<string>(r[1]));
    }

    /// <summary>
    /// Each wrap is a Lua expression that puts one more level around b. Byte 106 is 13 * 8 + 2,
    /// field next with a length, so its row needs varint from Loaded; bytes 163 and 6 open group
    /// 100 and 164 and 6 close it; 99 and 100 open and close group 12. The last row checks only
    /// that the path names g, not the wording of the limit.
    /// </summary>
    [Theory]
    [InlineData("'\\106' .. varint(#b) .. b", "demo.Outer", "messages nested deeper than 100 levels")]   // next { next { ... } }
    [InlineData("'\\163\\6' .. b .. '\\164\\6'", "demo.Tiny", "groups nested deeper than 100 levels")] // unknown groups
    [InlineData("'\\99' .. b .. '\\100'", "legacy.Defaults", "at 'g'")]                                 // group then bad field
    public void NestingBombsStopAtTheDepthLimit(string wrap, string type, string message)
    {
        using ModuleState lua = Loaded();
        // The first wrap turns the empty string into 6a00, and 5000 rounds give 14936 bytes, so a
        // small input asks for a nesting far past 100. The decoder has to stop by counting levels,
        // because a recursion without a limit would go as deep as the input says.
        lua.Run($$"""
            local b = ""
            for i = 1, 5000 do b = {{wrap}} end
            local t, err = pb.decode("{{type}}", b)
            assert(t == nil and err:find("{{message}}", 1, true), err)
            """);
    }

    [Fact]
    public void TablesThatContainThemselvesStopAtTheDepthLimit()
    {
        using ModuleState lua = Loaded();
        // The table is its own next, so the walk over it has no natural end and only the level
        // count can stop encode.
        lua.Run("""
            local t = {}
            t.next = t
            local s, err = pb.encode("demo.Outer", t)
            assert(s == nil and err:find("nested deeper than 100 levels", 1, true), err)
            """);
    }

    /// <summary>
    /// Damage may leave bytes that are still valid, so either outcome is accepted. What is fixed is
    /// the form of each: a refusal carries a string, and a decoded table can be encoded and read
    /// back unchanged.
    /// </summary>
    [Theory]
    [InlineData("demo.Outer")]
    [InlineData("legacy.Defaults")]
    public void MangledBytesDecodeOrFailCleanlyAndDecodedTablesReencode(string type)
    {
        using ModuleState lua = Loaded();
        // With two dollar signs only double braces are filled in by C#, which leaves single braces
        // free for the Lua tables. First each prefix of the good bytes is tried, from empty to
        // complete, then 3000 copies with one to four bytes overwritten, inserted or removed. The
        // fixed seed makes a failing run repeatable on the same Lua build. The closing assert
        // demands more than 100 of each outcome, so the test cannot pass by taking only one path.
        lua.Run($$"""
            local samples = {
              ["demo.Outer"] = {
                inner = { id = 1, name = "one" }, items = { { id = 2 }, { id = 3, name = "x" } },
                packed = { 1, -1, 300 }, unpacked = { 7 }, colors = { "BLUE", 5 }, counts = { a = 1, bb = 2 },
                by_id = { [4] = { id = 4 } }, flags = { [true] = "RED" }, zz = { -5 }, reals = { 0.5 },
                fixeds = { 9 }, number = 8, maybe = 1, next = { text = "t", next = { sub = { id = 1 } } },
              },
              ["legacy.Defaults"] = { a = 1, s = "s", k = "A", d = 1.5, flag = false, plain = 3, nums = { 1, 2 },
                loose = { 3 }, req = 4, big = "-9223372036854775808", raw = "\0", g = { x = 5 },
                gs = { { x = 6 } }, f = 2, huge = 1, k2 = "B" },
            }
            local good = assert(pb.encode("{{type}}", samples["{{type}}"]))
            math.randomseed(20240611)
            local decoded, refused = 0, 0
            local function try(bytes)
              local t, err = pb.decode("{{type}}", bytes)
              if t == nil then
                assert(type(err) == "string", "a refusal comes with a message")
                refused = refused + 1
                return
              end
              decoded = decoded + 1
              -- whatever decodes is a valid value, so it encodes again and reads back the same
              local again = assert(pb.encode("{{type}}", t))
              check(assert(pb.decode("{{type}}", again)), t, "re-read")
            end
            for n = 0, #good do try(good:sub(1, n)) end
            for i = 1, 3000 do
              local bytes = { good:byte(1, -1) }
              for j = 1, math.random(1, 4) do
                local at = math.random(1, #bytes)
                local what = math.random(1, 3)
                if what == 1 then bytes[at] = math.random(0, 255)
                elseif what == 2 then table.insert(bytes, at, math.random(0, 255))
                else table.remove(bytes, at) end
              end
              try(string.char(unpack(bytes)))
            end
            assert(decoded > 100 and refused > 100, decoded .. " decoded, " .. refused .. " refused")
            """);
    }
}

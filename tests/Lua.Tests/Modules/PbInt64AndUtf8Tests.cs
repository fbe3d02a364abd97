/*
 * Tests two areas of the pb module: int64 values going into message fields, and UTF-8 checking of
 * strings. The int64 tests use a full LuaState from Loaded, while the UTF-8 tests use the bare
 * ModuleState, whose check helper they need. Schemas come from PbFixtures, with small proto2 and
 * editions files added here because the UTF-8 rule depends on the syntax and features of the
 * schema.
 */
using Google.Protobuf.Reflection;
using LuaHost;
using static LuaTests.Modules.PbFixtures;
using T = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace LuaTests.Modules;

/// <summary>
/// The runtime's own int64 values in 64-bit fields, and string fields that must hold UTF-8
/// (proto3, editions) beside those that need not (proto2) and bytes fields, which take anything.
/// </summary>
public class PbInt64AndUtf8Tests
{
    /// <summary>A full runtime state, where int64 values exist, with the fixture schemas loaded.</summary>
    static LuaState Loaded()
    {
        // Order matters: the script at the end reads the globals pb and schema, so both must be
        // set first. The hex helper is defined again because this state does not run the prelude
        // of ModuleState.
        var lua = new LuaState(new LuaStateOptions());
        lua.DoString("pb = require 'pb'");
        lua.SetGlobal("schema", All());
        lua.DoString("""
            assert(pb.load(schema))
            function hex(s) return (s:gsub('.', function(c) return string.format('%02x', c:byte()) end)) end
            """);
        return lua;
    }

    /// <summary>
    /// Each wire value is a tag followed by the number. For i64, field 2 gives tag 10, and 2^53 + 1
    /// has bits 0 and 53 set; in groups of seven, bit 53 is bit 4 of the eighth group, hence 81,
    /// six times 80, then 10. The s64 row is zigzag coded, so 2^63 - 1 becomes 2^64 - 2 and starts
    /// with fe. The sf64 and f64 rows are eight little-endian bytes.
    /// </summary>
    [Theory]
    // Exact across all 64 bits: these are past 2^53, where a double would round them.
    [InlineData("i64", "'9007199254740993'", "10 81 80 80 80 80 80 80 10")]
    [InlineData("i64", "'-9223372036854775808'", "10 80 80 80 80 80 80 80 80 80 01")]
    [InlineData("s64", "'9223372036854775807'", "30 fe ff ff ff ff ff ff ff ff 01")]
    [InlineData("sf64", "'-9007199254740993'", "51 ff ff ff ff ff ff df ff")]
    [InlineData("u64", "'9007199254740993'", "20 81 80 80 80 80 80 80 10")]
    [InlineData("f64", "'9007199254740993'", "41 01 00 00 00 00 00 20 00")]
    // Unsigned fields take an int64 by its bits: -1 is how 2^64 - 1 travels as int64.
    [InlineData("u64", "'-1'", "20 ff ff ff ff ff ff ff ff ff 01")]
    [InlineData("f64", "'-1'", "41 ff ff ff ff ff ff ff ff")]
    public void Int64ValuesEncodeExactlyInEvery64BitField(string field, string digits, string wire)
    {
        using LuaState lua = Loaded();
        // The digits include their Lua quotes, so int64.new receives a string and the number does
        // not pass through a double on the way.
        object? got = lua.DoString($"return hex(assert(pb.encode('demo.Scalars', {{ {field} = int64.new({digits}) }})))")[0];
        Assert.Equal(wire.Replace(" ", ""), got);
    }

    [Fact]
    public void AnInt64ReadFromAFrameGoesIntoAMessageUnchanged()
    {
        using LuaState lua = Loaded();
        // The same id travels as a varint in i64 and as eight fixed bytes in sf64, so comparing
        // the two checks both paths. The result reaches C# as its decimal digits; rounding through
        // a double would have made the last digit 2.
        Assert.Equal("9007199254740993", lua.DoString("""
            local id = int64.new('9007199254740993')
            local t = assert(pb.decode('demo.Scalars', assert(pb.encode('demo.Scalars', { i64 = id, sf64 = id }))))
            assert(t.i64 == t.sf64)
            return t.i64
            """)[0]);
    }

    /// <summary>
    /// The value 5 would fit both fields, so the refusal is about the type of the value and not its
    /// range.
    /// </summary>
    [Theory]
    [InlineData("i32", "encode: integer expected for int32, got int64 5 at 'i32'")]
    [InlineData("db", "encode: number expected for double, got int64 5 at 'db'")]
    public void OtherFieldsStillTakeNoInt64(string field, string message)
    {
        using LuaState lua = Loaded();
        object?[] r = lua.DoString($"return pb.encode('demo.Scalars', {{ {field} = int64.new(5) }})");
        Assert.Null(r[0]);
        Assert.Equal(message, r[1]);
    }

    static FileDescriptorProto Proto2Text()
    {
        // No Syntax means proto2, where string fields are not checked for UTF-8.
        var file = new FileDescriptorProto { Name = "old.proto", Package = "old" };
        file.MessageType.Add(Message("Text", Field("s", 1, T.String)));
        return file;
    }

    static FileDescriptorProto EditionsText(bool verify)
    {
        var file = new FileDescriptorProto { Name = "ed.proto", Package = "ed", Syntax = "editions", Edition = Edition._2023 };
        FieldDescriptorProto s = Field("s", 1, T.String);
        // With verify on, no feature is set and the default of edition 2023 applies, which is to
        // check. The message name follows the flag because both variants are loaded in one set
        // under the same package.
        if (!verify) s.Options = new FieldOptions { Features = new FeatureSet { Utf8Validation = FeatureSet.Types.Utf8Validation.None } };
        file.MessageType.Add(Message(verify ? "Checked" : "Loose", s));
        return file;
    }

    [Theory]
    // Invalid: a lone continuation byte, a truncated sequence, an overlong form, a surrogate.
    [InlineData("'\\128'")]
    [InlineData("'a\\195'")]
    [InlineData("'\\192\\128'")]
    [InlineData("'\\237\\160\\128'")]
    public void StringFieldsThatMustBeUtf8RefuseOtherBytesBothWays(string bytes)
    {
        using var lua = new ModuleState();
        lua.SetBytes("schema", Set(Demo(), Proto2Text(), EditionsText(true), EditionsText(false)));
        // The raw string uses two dollar signs so that single braces stay Lua tables and only the
        // doubled ones are filled in. The call to find is plain because the wanted text contains
        // brackets and parentheses. To get bad bytes into a string field on the wire, a bytes
        // field is encoded and its tag swapped: by is field 15, 15 * 8 + 2 = 122, and s is field
        // 14, 14 * 8 + 2 = 114. Storing the result in one local drops the replacement count that
        // gsub also returns.
        lua.Run($$"""
            assert(pb.load(schema))
            local bad = {{bytes}}
            local function refused(where, ok, err)
              local want = "string is not valid UTF-8 (binary data belongs in a bytes field) at '" .. where
              assert(ok == nil and err:find(want, 1, true), err)
            end
            refused("s'", pb.encode("demo.Scalars", { s = bad }))
            refused("items[1].name'", pb.encode("demo.Outer", { items = { { name = bad } } }))
            refused("names[2]'", pb.encode("demo.Outer", { names = { "ok", bad } }))
            -- A map key names its entry as well as it can: the key's bytes are not text.
            refused("counts[", pb.encode("demo.Outer", { counts = { [bad] = 1 } }))
            refused("s'", pb.encode("ed.Checked", { s = bad }))
            -- The same bytes on the wire, written as bytes fields (same field numbers), decode refused too.
            local wire = assert(pb.encode("demo.Scalars", { by = bad })):gsub("^\122", "\114")
            refused("s'", pb.decode("demo.Scalars", wire))
            refused("s'", pb.decode("ed.Checked", "\10" .. string.char(#bad) .. bad))
            -- Bytes fields, proto2 strings and editions strings with checking off take them.
            check(pb.decode("demo.Scalars", assert(pb.encode("demo.Scalars", { by = bad }))).by, bad)
            check(pb.decode("old.Text", assert(pb.encode("old.Text", { s = bad }))).s, bad)
            check(pb.decode("ed.Loose", assert(pb.encode("ed.Loose", { s = bad }))).s, bad)
            """);
    }

    [Fact]
    public void ValidUtf8OfEveryLengthPasses()
    {
        using var lua = new ModuleState();
        lua.SetBytes("schema", All());
        // The string has characters of one, one, two, three and four bytes, eleven in total,
        // including a zero byte, which is valid UTF-8. It is tried as a field value and as a map
        // key, since both are checked.
        lua.Run("""
            assert(pb.load(schema))
            local s = "a\0é€😀"
            check(pb.decode("demo.Scalars", assert(pb.encode("demo.Scalars", { s = s }))).s, s)
            check(pb.decode("demo.Outer", assert(pb.encode("demo.Outer", { counts = { [s] = 2 } }))).counts, { [s] = 2 })
            """);
    }
}

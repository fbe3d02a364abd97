/*
 * Compares the Lua pb module with the Google.Protobuf library, which serves as the reference for
 * what bytes and messages should be. Loaded gives each test a fresh state whose schemas come from
 * the library's own descriptors, so both sides work from the same definitions. Scalars are
 * compared as bytes; messages with maps or filled-in defaults are parsed back by the library and
 * compared as messages, since equal messages need not have equal bytes. Binary results return from
 * Lua as strings with one char per byte and are turned back with Latin1.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;

namespace LuaTests.Modules;

/// <summary>
/// The module against the protobuf library's own generated code: its well-known types and
/// descriptor.proto are loaded from the library's embedded descriptors, and bytes go both ways.
/// </summary>
public class PbCrossCheckTests
{
    /// <summary>
    /// Rebuilds a descriptor set from the serialized form that each generated file descriptor
    /// carries, so no .proto file or compiler is needed at test time.
    /// </summary>
    static byte[] SetOf(params FileDescriptor[] files)
    {
        var set = new FileDescriptorSet();
        foreach (FileDescriptor f in files) set.File.Add(FileDescriptorProto.Parser.ParseFrom(f.SerializedData));
        return set.ToByteArray();
    }

    static ModuleState Loaded()
    {
        var lua = new ModuleState();
        // A File covers a whole .proto, so Int64Value also brings in the other wrapper types that
        // the scalar cases use.
        lua.SetBytes("schema", SetOf(Int64Value.Descriptor.File, Struct.Descriptor.File, Duration.Descriptor.File,
            Any.Descriptor.File, FileDescriptorProto.Descriptor.File));
        lua.Run("assert(pb.load(schema))");
        return lua;
    }

    /// <summary>
    /// Lower case, to match the %02x of the Lua hex helper.
    /// </summary>
    static string Hex(IMessage m) => Convert.ToHexString(m.ToByteArray()).ToLowerInvariant();

    /// <summary>
    /// Each row holds a message name, a Lua table and the library message it must equal. 64-bit
    /// values past 2^53 are given as digit strings, because a Lua number is a double and would
    /// round 9007199254740993 to 9007199254740992. A value of 0 must encode to no bytes at all, as
    /// proto3 leaves out a plain field at its default. The string escapes \195\169 are the UTF-8
    /// bytes of é.
    /// </summary>
    public static TheoryData<string, string, IMessage> Wrapped() => new()
    {
        { "Int32Value", "{ value = -1 }", new Int32Value { Value = -1 } },
        { "Int32Value", "{ value = 2^31 - 1 }", new Int32Value { Value = int.MaxValue } },
        { "Int32Value", "{ value = 0 }", new Int32Value { Value = 0 } },
        { "Int64Value", "{ value = '-9223372036854775808' }", new Int64Value { Value = long.MinValue } },
        { "Int64Value", "{ value = '9007199254740993' }", new Int64Value { Value = 9007199254740993 } },
        { "UInt32Value", "{ value = 2^32 - 1 }", new UInt32Value { Value = uint.MaxValue } },
        { "UInt64Value", "{ value = '18446744073709551615' }", new UInt64Value { Value = ulong.MaxValue } },
        { "FloatValue", "{ value = 0.1 }", new FloatValue { Value = 0.1f } },
        { "FloatValue", "{ value = -math.huge }", new FloatValue { Value = float.NegativeInfinity } },
        { "DoubleValue", "{ value = 1e300 }", new DoubleValue { Value = 1e300 } },
        { "BoolValue", "{ value = true }", new BoolValue { Value = true } },
        { "StringValue", "{ value = 'h\\0\\195\\169' }", new StringValue { Value = "h\0é" } },
        { "BytesValue", "{ value = '\\0\\255' }", new BytesValue { Value = ByteString.CopyFrom(0, 255) } },
        { "Duration", "{ seconds = -5, nanos = -500 }", new Duration { Seconds = -5, Nanos = -500 } },
        { "Duration", "{ seconds = '315576000000', nanos = 999999999 }", new Duration { Seconds = 315576000000, Nanos = 999999999 } },
    };

    [Theory]
    [MemberData(nameof(Wrapped))]
    public void ScalarsMatchTheLibrarysBytes(string type, string table, IMessage expected)
    {
        using ModuleState lua = Loaded();
        // Decoding is checked by encoding the result again: whatever Lua form a value was decoded
        // to, it must be accepted back and give the same bytes.
        lua.Run($"""
            local bytes = assert(pb.encode("google.protobuf.{type}", {table}))
            check(hex(bytes), "{Hex(expected)}")
            local back = assert(pb.decode("google.protobuf.{type}", bytes))
            check(hex(assert(pb.encode("google.protobuf.{type}", back))), "{Hex(expected)}")
            """);
    }

    /// <summary>
    /// Must describe the same message as SampleStructLua, so change the two together. The
    /// false-like values are deliberate edge cases: null, "" and 0 sit in a oneof, where a set
    /// member is written even at its default, so dropping any of them would break the comparison.
    /// </summary>
    static Struct SampleStruct()
    {
        var inner = new Struct();
        inner.Fields["zero"] = Value.ForNumber(0);
        var s = new Struct();
        s.Fields["n"] = Value.ForNumber(1.5);
        s.Fields["s"] = Value.ForString("text");
        s.Fields["list"] = Value.ForList(Value.ForBool(true), Value.ForNull(), Value.ForString(""));
        s.Fields["nested"] = Value.ForStruct(inner);
        return s;
    }

    /// <summary>
    /// The table form of SampleStruct as decode must produce it: enum values appear by name, and
    /// check allows no extra keys, so unset oneof members must be absent.
    /// </summary>
    const string SampleStructLua = """
        { fields = {
            n = { number_value = 1.5 },
            s = { string_value = "text" },
            list = { list_value = { values = { { bool_value = true }, { null_value = "NULL_VALUE" }, { string_value = "" } } } },
            nested = { struct_value = { fields = { zero = { number_value = 0 } } } },
        } }
        """;

    [Fact]
    public void MapsOneofsAndRecursionMatchTheLibrary()
    {
        using ModuleState lua = Loaded();
        Struct expected = SampleStruct();
        // The library's bytes read as the table...
        lua.SetBytes("theirs", expected.ToByteArray());
        lua.Run($"check(assert(pb.decode('google.protobuf.Struct', theirs)), {SampleStructLua})");
        // ...and ours read back by the library as the same message, map order aside.
        object?[] ours = lua.Eval($"return assert(pb.encode('google.protobuf.Struct', {SampleStructLua}))");
        Struct parsed = Struct.Parser.ParseFrom(System.Text.Encoding.Latin1.GetBytes((string)ours[0]!));
        // Message equality ignores map entry order, which the encoded bytes depend on.
        Assert.Equal(expected, parsed);
    }

    [Fact]
    public void AnyCarriesAnEncodedMessage()
    {
        using ModuleState lua = Loaded();
        // The inner message is encoded first and stored as plain bytes in value. Unpack compares
        // the name after the slash in type_url with Duration and throws when they differ, so the
        // URL is tested along with the payload.
        object?[] ours = lua.Eval("""
            return assert(pb.encode("google.protobuf.Any", {
              type_url = "type.googleapis.com/google.protobuf.Duration",
              value = assert(pb.encode("google.protobuf.Duration", { seconds = 7 })) }))
            """);
        Any any = Any.Parser.ParseFrom(System.Text.Encoding.Latin1.GetBytes((string)ours[0]!));
        Assert.Equal(new Duration { Seconds = 7 }, any.Unpack<Duration>());
    }

    [Fact]
    public void DescriptorSetsReadTheSameBothWays()
    {
        // descriptor.proto is proto2 with groups of options, nested types, enums and defaults:
        // a real schema to read the fixture schemas with.
        FileDescriptorSet original = FileDescriptorSet.Parser.ParseFrom(PbFixtures.All());
        using ModuleState lua = Loaded();
        lua.SetBytes("theirs", original.ToByteArray());
        // Lua lists start at 1, so the indexes follow the order in which PbFixtures adds things:
        // file 1 is Demo, its message 4 is Outer, and field 4 of that is "unpacked". The helper
        // has is used instead of check because decode adds defaults that the wanted tables do not
        // list. The ctype and jstype seen here are such defaults, as the fixture sets only packed.
        object?[] ours = lua.Eval("""
            local set = assert(pb.decode(".google.protobuf.FileDescriptorSet", theirs))
            local demo = set.file[1]
            has(demo, { name = "demo.proto", package = "demo", syntax = "proto3" })
            has(demo.enum_type[1], { name = "Color", value = { { name = "RED", number = 0 }, { name = "GREEN", number = 1 },
                                                              { name = "BLUE", number = 2 }, { name = "NEG", number = -1 } } })
            local outer = demo.message_type[4]
            has(outer.field[4], { name = "unpacked", number = 4, label = "LABEL_REPEATED", type = "TYPE_INT32",
                                  options = { packed = false, ctype = "STRING", jstype = "JS_NORMAL" } })
            has(outer.nested_type[1], { name = "CountsEntry", options = { map_entry = true } })
            has(set.file[2].message_type[1].field[1], { name = "a", default_value = "42", label = "LABEL_OPTIONAL" })
            return assert(pb.encode(".google.protobuf.FileDescriptorSet", set))
            """);
        FileDescriptorSet back = FileDescriptorSet.Parser.ParseFrom(System.Text.Encoding.Latin1.GetBytes((string)ours[0]!));
        // Decode filled proto2 defaults in, so the copy says explicitly what the original left out.
        Assert.Equal(original.File.Count, back.File.Count);
        // Messages are compared as text, in order, and only the copy is stripped because only it
        // went through decode.
        for (int i = 0; i < original.File.Count; i++)
        {
            Assert.Equal(original.File[i].Name, back.File[i].Name);
            Assert.Equal(original.File[i].MessageType.Select(m => m.ToString()), back.File[i].MessageType.Select(m => StripDefaults(m).ToString()));
        }
    }

    /// <summary>Clears option fields that only hold their declared default, as the original never set them.</summary>
    static DescriptorProto StripDefaults(DescriptorProto m)
    {
        // A clone, so the parsed set keeps the values it was read with.
        DescriptorProto copy = m.Clone();
        foreach (FieldDescriptorProto f in copy.Field)
        {
            // A field without an options message has nothing to clear. In the fixtures only fields
            // given an explicit packed setting have one.
            if (f.Options == null) continue;
            FieldOptions o = f.Options;
            // Clearing removes presence, not just the value, and presence is what shows in the
            // text form. For "unpacked" the copy arrives with packed = false, ctype = STRING,
            // jstype = JS_NORMAL and more; what remains is packed = false, which the original did
            // set. A value other than the default is kept, so a real difference still fails the
            // test.
            if (o.Ctype == FieldOptions.Types.CType.String) o.ClearCtype();
            if (o.Jstype == FieldOptions.Types.JSType.JsNormal) o.ClearJstype();
            if (!o.Lazy) o.ClearLazy();
            if (!o.UnverifiedLazy) o.ClearUnverifiedLazy();
            if (!o.Deprecated) o.ClearDeprecated();
#pragma warning disable CS0612 // obsolete in descriptor.proto, yet still a field with a default
            if (!o.Weak) o.ClearWeak();
#pragma warning restore CS0612
            if (!o.DebugRedact) o.ClearDebugRedact();
        }
        if (copy.Options != null)
        {
            // Map entry types reach this with map_entry = true, which is left alone because the
            // fixture sets it.
            MessageOptions o = copy.Options;
            if (!o.MessageSetWireFormat) o.ClearMessageSetWireFormat();
            if (!o.NoStandardDescriptorAccessor) o.ClearNoStandardDescriptorAccessor();
            if (!o.Deprecated) o.ClearDeprecated();
        }
        // Recursion is needed because the map entry types, which carry options, are nested inside
        // Outer. An index loop lets each element be replaced in place.
        for (int i = 0; i < copy.NestedType.Count; i++) copy.NestedType[i] = StripDefaults(copy.NestedType[i]);
        return copy;
    }
}

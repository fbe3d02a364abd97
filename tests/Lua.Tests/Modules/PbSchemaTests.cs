/*
 * Tests the schema side of the Lua pb module: loading descriptor sets, looking up types, fields
 * and enum values, replacing and clearing schemas, and refusing bad ones without losing what was
 * loaded. Tests of the standard schema start from Loaded; others build FileDescriptorProto objects
 * in C#, turn them into bytes with Set and hand them to Lua as globals. The Lua chunks then load
 * those bytes and check the answers, often against exact hex output. The last tests look at how
 * schemas belong to a Lua state.
 */
using Google.Protobuf.Reflection;
using LuaHost.Modules;
using static LuaHost.Native.LuaApi;
using Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;
using T = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using static LuaTests.Modules.PbFixtures;

namespace LuaTests.Modules;

/// <summary>Loading schemas, asking about them, and what happens when they are bad, replaced or cleared.</summary>
public class PbSchemaTests
{
    /// <summary>
    /// The caller disposes the state. Tests that need one without any schema create a ModuleState
    /// directly.
    /// </summary>
    static ModuleState Loaded()
    {
        var lua = new ModuleState();
        lua.SetBytes("schema", All());
        lua.Run("assert(pb.load(schema))");
        return lua;
    }

    [Fact]
    public void TypesAreFoundByFullNameWithOrWithoutTheDot()
    {
        using ModuleState lua = Loaded();
        // Only full names are found, so "Outer" alone yields nothing, and an unknown name or a
        // number gives an empty answer instead of an error. The types generated for map fields and
        // for the group count as messages of their own, which brings the list to 11.
        lua.Run("""
            check({ pb.type(".demo.Outer") }, { ".demo.Outer", "Outer", "message" })
            check({ pb.type("demo.Outer") }, { ".demo.Outer", "Outer", "message" })
            check({ pb.type("demo.Color") }, { ".demo.Color", "Color", "enum" })
            check({ pb.type("demo.Outer.CountsEntry") }, { ".demo.Outer.CountsEntry", "CountsEntry", "message" })
            check({ pb.type("legacy.Defaults.G") }, { ".legacy.Defaults.G", "G", "message" })
            check({ pb.type("Outer") }, {})
            check({ pb.type("demo.Nope") }, {})
            check({ pb.type(42) }, {})
            local seen = {}
            for full, name, kind in pb.types() do seen[full] = kind end
            check(seen, {
              [".demo.Color"] = "enum", [".demo.Scalars"] = "message", [".demo.Inner"] = "message",
              [".demo.Tiny"] = "message", [".demo.Outer"] = "message", [".demo.Outer.CountsEntry"] = "message",
              [".demo.Outer.ByIdEntry"] = "message", [".demo.Outer.FlagsEntry"] = "message",
              [".legacy.Kind"] = "enum", [".legacy.Defaults"] = "message", [".legacy.Defaults.G"] = "message" })
            """);
    }

    [Fact]
    public void FieldsDescribeThemselves()
    {
        using ModuleState lua = Loaded();
        // pb.fields gives each value twice, by name and by position. pb.field returns name,
        // number, type, default and label, so a field without a default has nil in fourth place
        // and the label still comes fifth. maybe has a nil default because its presence is
        // tracked, unlike by, whose default is the empty string.
        lua.Run("""
            check(pb.fields("demo.Inner"), {
              { name = "id", number = 1, type = "int32", label = "optional", "id", 1, "int32", "optional" },
              { name = "name", number = 2, type = "string", label = "optional", "name", 2, "string", "optional" } })
            check(#pb.fields("demo.Outer"), 17)
            check({ pb.field("demo.Outer", "items") }, { "items", 2, ".demo.Inner", nil, "repeated" })
            check({ pb.field("demo.Outer", "by_id") }, { "by_id", 6, ".demo.Outer.ByIdEntry", nil, "repeated" })
            check({ pb.field("demo.Scalars", "color") }, { "color", 16, ".demo.Color", "RED", "optional" })
            check({ pb.field("demo.Scalars", "by") }, { "by", 15, "bytes", "", "optional" })
            check({ pb.field("demo.Outer", "maybe") }, { "maybe", 11, "int32", nil, "optional" })
            check({ pb.field("legacy.Defaults", "a") }, { "a", 1, "int32", 42, "optional" })
            check({ pb.field("legacy.Defaults", "req") }, { "req", 9, "int32", nil, "required" })
            check({ pb.field("legacy.Defaults", "raw") }, { "raw", 11, "bytes", "\1\0x", "optional" })
            check({ pb.field("legacy.Defaults", "g") }, { "g", 12, ".legacy.Defaults.G", nil, "optional" })
            check({ pb.field("demo.Outer", "nope") }, {})
            local none, err = pb.fields("demo.Color")
            assert(none == nil and err:find("unknown message type 'demo.Color'", 1, true), err)
            """);
    }

    [Fact]
    public void EnumsMapNamesAndNumbersBothWays()
    {
        using ModuleState lua = Loaded();
        // The type of the second argument picks the direction: a name gives its number and a
        // number its name. 1.5 must give nil and not be cut down to 1, which is GREEN. A missing
        // value is a bare nil, while a missing enum type also brings a message.
        lua.Run("""
            check(pb.enum("demo.Color", "BLUE"), 2)
            check(pb.enum(".demo.Color", 2), "BLUE")
            check(pb.enum("demo.Color", -1), "NEG")
            check(pb.enum("demo.Color", "PINK"), nil)
            check(pb.enum("demo.Color", 9), nil)
            check(pb.enum("demo.Color", 1.5), nil)
            local none, err = pb.enum("demo.Nope", 1)
            assert(none == nil and err:find("unknown enum type 'demo.Nope'", 1, true), err)
            """);
    }

    [Fact]
    public void ClearForgetsAndLoadingAgainWorks()
    {
        using ModuleState lua = Loaded();
        // The count of 11 after loading twice shows that the second load replaces types instead of
        // adding copies. In the hex, 0a020801 is inner, field 1, and 520102 is colors, field 10,
        // packed with BLUE as 2: fields are written in number order, not in the order of the
        // table.
        lua.Run("""
            pb.clear()
            check(pb.type("demo.Outer"), nil)
            local s, err = pb.encode("demo.Inner", { id = 1 })
            assert(s == nil and err:find("unknown message type", 1, true), err)
            assert(pb.load(schema))
            assert(pb.load(schema))    -- the same file twice is fine
            local n = 0
            for _ in pb.types() do n = n + 1 end
            check(n, 11)
            check(hex(pb.encode("demo.Outer", { colors = { "BLUE" }, inner = { id = 1 } })), "0a020801520102")
            """);
    }

    [Fact]
    public void ALaterLoadReplacesTypesAndRelinksTheirUsers()
    {
        // The package is demo, so the message below gets the full name demo.Inner and takes the
        // place of the one loaded earlier.
        FileDescriptorProto v2 = new() { Name = "inner2.proto", Package = "demo", Syntax = "proto3" };
        v2.MessageType.Add(Message("Inner", Field("id", 1, T.Int32), Field("name", 2, T.String), Field("extra", 3, T.Int32)));
        using ModuleState lua = Loaded();
        lua.SetBytes("v2", Set(v2));
        // Before the second load extra is no field of Inner, so it is passed over and the result
        // is empty. Afterwards it is field 3, written as 1805. Outer is not part of v2, yet its
        // items must use the new Inner too, so its link to the old definition has to be renewed by
        // the load.
        lua.Run("""
            assert(pb.encode("demo.Inner", { extra = 5 }) == "")
            assert(pb.load(v2))
            check(hex(pb.encode("demo.Inner", { extra = 5 })), "1805")
            check(hex(pb.encode("demo.Outer", { items = { { extra = 5 } } })), "12021805")
            check(pb.decode("demo.Outer", unhex("12021805")).items, { { id = 0, name = "", extra = 5 } })
            """);
    }

    [Fact]
    public void TypesMayArriveInALaterLoad()
    {
        FileDescriptorProto user = new() { Name = "user.proto", Package = "app", Syntax = "proto3" };
        // One reference starts with a dot and the other does not, and both must resolve. The
        // kind-less fields have type 0, accepted here because a type name is given; without one,
        // type 0 is refused, as BadSchemas shows.
        user.MessageType.Add(Message("User",
            Field("thing", 1, T.Message, ".dep.Thing"),
            Field("kind", 2, default, "dep.Kind"),         // a kind-less reference, as hand-made descriptors may have
            Field("holder", 3, default, ".dep.Thing")));
        FileDescriptorProto dep = new() { Name = "dep.proto", Package = "dep", Syntax = "proto3" };
        dep.MessageType.Add(Message("Thing", Field("n", 1, T.Int32)));
        dep.EnumType.Add(PbFixtures.Enum("Kind", ("ZERO", 0), ("ONE", 1)));
        using var lua = new ModuleState();
        lua.SetBytes("user", Set(user));
        lua.SetBytes("dep", Set(dep));
        // A missing type does not fail the load, only the encode or decode that reaches a field
        // using it. Once dep is loaded, kind and holder take their nature from the type found:
        // kind is written as the enum number in 1001 and holder as an empty message in 1a00.
        lua.Run("""
            assert(pb.load(user))
            local s, err = pb.encode("app.User", { thing = { n = 1 } })
            assert(s == nil and err:find("type '.dep.Thing' of field 'app.User.thing' is not loaded", 1, true), err)
            local t, err2 = pb.decode("app.User", unhex("1001"))
            assert(t == nil and err2:find("type 'dep.Kind' of field 'app.User.kind' is not loaded", 1, true), err2)
            assert(pb.load(dep))
            check(hex(pb.encode("app.User", { thing = { n = 1 }, kind = "ONE", holder = {} })), "0a02080110011a00")
            check(pb.decode("app.User", unhex("1001")), { kind = "ONE" })
            """);
    }

    [Theory]
    [InlineData("'not a descriptor \\255\\255'", "not a compiled schema set")]
    [InlineData("42", "bad argument #1 to 'load' (string expected, got number)")]
    [InlineData("nil", "bad argument #1 to 'load' (string expected, got nil)")]
    public void LoadRefusesWhatIsNoSchema(string argument, string message)
    {
        using ModuleState lua = Loaded();
        // A refused load returns false, not nil, with its message. The argument is pasted as Lua
        // source, so the first row carries its own quotes and escapes. The last assert makes sure
        // that the schema from Loaded outlives the failure.
        lua.Run($"""
            local ok, err = pb.load({argument})
            assert(ok == false and err:find("{message}", 1, true), err)
            assert(pb.type("demo.Outer"), "what was loaded stays")
            """);
    }

    /// <summary>
    /// MemberData needs a public static source. Each row pairs a part of the expected message with
    /// the file that must provoke it.
    /// </summary>
    public static TheoryData<string, FileDescriptorProto> BadSchemas()
    {
        // All rows share the package bad, so a message M is known as bad.M in the expected texts.
        // Syntax stays unset, which means proto2, where fields may carry written defaults.
        FileDescriptorProto File(params DescriptorProto[] messages)
        {
            var f = new FileDescriptorProto { Name = "bad.proto", Package = "bad" };
            f.MessageType.AddRange(messages);
            return f;
        }
        // This map entry has a key but no value field, so it cannot describe a pair.
        DescriptorProto badMap = Message("M", Field("key", 1, T.String));
        badMap.Options = new MessageOptions { MapEntry = true };
        // Key and value are both present here, but a double is not allowed as a map key.
        DescriptorProto floatKeys = Message("M", Field("key", 1, T.Double), Field("value", 2, T.Int32));
        floatKeys.Options = new MessageOptions { MapEntry = true };
        // The field points at oneof number 3, which the message does not declare.
        DescriptorProto badOneof = Message("M", Field("a", 1, T.Int32, oneof: 3));
        // The number rows lie just outside the allowed range of 1 to 536870911: 0 is below it and
        // 1 << 29 is 536870912. Types 0 and 40 have no type name to fall back on. Each default row
        // gives text that its field type cannot hold, such as a negative number for uint32.
        return new TheoryData<string, FileDescriptorProto>
        {
            { "used twice in 'bad.M'", File(Message("M", Field("a", 1, T.Int32), Field("b", 1, T.Int32))) },
            { "field name 'a' is used twice", File(Message("M", Field("a", 1, T.Int32), Field("a", 2, T.Int32))) },
            { "has bad number 0", File(Message("M", Field("a", 0, T.Int32))) },
            { "has bad number 536870912", File(Message("M", Field("a", 1 << 29, T.Int32))) },
            { "has unknown type 0", File(Message("M", Field("a", 1, default))) },
            { "has unknown type 40", File(Message("M", Field("a", 1, (T)40))) },
            { "bad message name ''", File(Message("")) },
            { "bad default 'x' for int32 field 'bad.M.a'", File(Message("M", Field("a", 1, T.Int32, defaultValue: "x"))) },
            { "bad default '-300' for uint32", File(Message("M", Field("a", 1, T.Uint32, defaultValue: "-300"))) },
            { "bad default 'maybe' for bool", File(Message("M", Field("a", 1, T.Bool, defaultValue: "maybe"))) },
            { "bad default 'C' for enum field", EnumDefault("C") },
            { "needs a key (1) of integer, bool or string type and a value (2)", File(badMap) },
            { "needs a key (1) of integer, bool or string type", File(floatKeys) },
            { "names a missing oneof", File(badOneof) },
        };
    }

    /// <summary>
    /// File takes only messages, so the enum case needs its own builder. E knows just A and B; a
    /// default with another name, such as the C passed above, must be refused.
    /// </summary>
    static FileDescriptorProto EnumDefault(string value)
    {
        var f = new FileDescriptorProto { Name = "bad.proto", Package = "bad" };
        f.EnumType.Add(PbFixtures.Enum("E", ("A", 1), ("B", 2)));
        f.MessageType.Add(Message("M", Field("e", 1, T.Enum, ".bad.E", defaultValue: value)));
        return f;
    }

    [Theory]
    [MemberData(nameof(BadSchemas))]
    public void BadSchemasAreRefusedAndChangeNothing(string message, FileDescriptorProto file)
    {
        using ModuleState lua = Loaded();
        lua.SetBytes("bad", Set(file));
        // The load must be all or nothing: after the refusal bad.M is unknown and the earlier demo
        // types are still there. The plain search matters here, as some messages contain
        // parentheses.
        lua.Run($"""
            local ok, err = pb.load(bad)
            assert(ok == false and err:find("{message}", 1, true), err)
            check(pb.type("bad.M"), nil)
            assert(pb.type("demo.Outer"))
            """);
    }

    [Fact]
    public void EditionsFeaturesDecidePresencePackingAndDelimiting()
    {
        // Edition 2023 starts from explicit presence, packed lists and length-prefixed messages.
        // The fields below override one of these at a time, next to others that keep the defaults.
        var file = new FileDescriptorProto { Name = "ed.proto", Package = "ed", Syntax = "editions", Edition = Edition._2023 };
        FieldDescriptorProto implicitField = Field("quiet", 1, T.Int32);
        implicitField.Options = new FieldOptions { Features = new FeatureSet { FieldPresence = FeatureSet.Types.FieldPresence.Implicit } };
        FieldDescriptorProto expanded = Field("loose", 4, T.Int32, label: Label.Repeated);
        expanded.Options = new FieldOptions { Features = new FeatureSet { RepeatedFieldEncoding = FeatureSet.Types.RepeatedFieldEncoding.Expanded } };
        // child has the type of its own message, so the nested value follows the same rules again.
        FieldDescriptorProto delimited = Field("child", 5, T.Message, ".ed.M");
        delimited.Options = new FieldOptions { Features = new FeatureSet { MessageEncoding = FeatureSet.Types.MessageEncoding.Delimited } };
        file.MessageType.Add(Message("M", implicitField, Field("loud", 2, T.Int32),
            Field("packed", 3, T.Int32, label: Label.Repeated), expanded, delimited));
        using var lua = new ModuleState();
        lua.SetBytes("ed", Set(file));
        // quiet = 0 is left out and loud = 0 is written as 1000, which is the difference between
        // implicit and explicit presence. packed becomes one run, 1a020102, while loose repeats
        // its tag in 20012002, and child is framed by the group tags 2b and 2c. On decoding, quiet
        // returns as 0 when absent but loud is missing from the outer table.
        lua.Run("""
            assert(pb.load(ed))
            check(hex(pb.encode("ed.M", { quiet = 0, loud = 0 })), "1000")
            check(hex(pb.encode("ed.M", { packed = { 1, 2 }, loose = { 1, 2 } })), "1a02010220012002")
            check(hex(pb.encode("ed.M", { child = { loud = 1 } })), "2b10012c")
            check(pb.decode("ed.M", unhex("2b10012c")), { quiet = 0, packed = {}, loose = {}, child = { quiet = 0, loud = 1, packed = {}, loose = {} } })
            """);
    }

    [Fact]
    public void EachStateHasItsOwnSchemasAndReopeningShares()
    {
        using ModuleState a = Loaded();
        using var b = new ModuleState();
        // The schemas were loaded into a only, so b must not find them although both states live
        // in the same process.
        b.Run("check(pb.type('demo.Outer'), nil)");
        PbModule.Open(a.L);
        // lua_setglobal pops the top of the stack, so it must directly follow Open, which leaves
        // the module table there.
        lua_setglobal(a.L, "pb2");
        // Opening again makes a second table over the same schemas: a clear through pb2 also
        // empties pb.
        a.Run("""
            assert(pb2 ~= pb)
            check({ pb2.type("demo.Inner") }, { ".demo.Inner", "Inner", "message" })
            pb2.clear()
            check(pb.type("demo.Inner"), nil)
            """);
    }

    [Fact]
    public void ManyStatesComeAndGo()
    {
        // The bytes are built once, as they are the same for each state.
        byte[] schema = All();
        for (int i = 0; i < 200; i++)
        {
            // Declared inside the loop, the state is disposed at the end of each round, before the
            // next one is created. This runs setup and teardown 200 times in a row, and each new
            // state must load and encode correctly after the earlier ones are gone.
            using var lua = new ModuleState();
            lua.SetBytes("schema", schema);
            lua.Run("assert(pb.load(schema)); assert(pb.encode('demo.Inner', { id = 1 }) == '\\8\\1')");
        }
    }
}

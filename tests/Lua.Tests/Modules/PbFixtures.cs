/*
 * Builds protobuf schemas as descriptor objects and serializes them into the descriptor set bytes
 * that pb.load takes. Small builders make fields, messages, map entries and enums; Demo and Legacy
 * combine them, and Set or All packs the files. The tests depend on names, field numbers and order
 * of declaration: some compare wire bytes, which contain the numbers, and some look up files,
 * messages and fields by index. New fields or messages are therefore best added at the end.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;
using T = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace LuaTests.Modules;

/// <summary>
/// Test schemas built as descriptors in code (no compiler needed): "demo" in proto3 and
/// "legacy" in proto2, covering every scalar, nesting, lists, maps, oneofs, enums and defaults.
/// </summary>
internal static class PbFixtures
{
    /// <summary>
    /// Files keep the order given, and the descriptor test expects Demo first and Legacy second.
    /// </summary>
    public static byte[] Set(params FileDescriptorProto[] files)
    {
        var set = new FileDescriptorSet();
        set.File.AddRange(files);
        return set.ToByteArray();
    }

    /// <summary>Both fixture files in one set.</summary>
    public static byte[] All() => Set(Demo(), Legacy());

    /// <summary>
    /// Optional parts are set only when passed, since a descriptor distinguishes an absent property
    /// from one at its default. So packed: null leaves Options null, while packed: false creates
    /// options that turn off the packing proto3 uses by default for repeated numbers.
    /// </summary>
    public static FieldDescriptorProto Field(string name, int number, T type, string? typeName = null,
        Label label = Label.Optional, string? defaultValue = null, int? oneof = null, bool? packed = null, bool proto3Optional = false)
    {
        var f = new FieldDescriptorProto { Name = name, Number = number, Type = type, Label = label };
        if (typeName != null) f.TypeName = typeName;
        if (defaultValue != null) f.DefaultValue = defaultValue;
        if (oneof != null) f.OneofIndex = oneof.Value;
        if (packed != null) f.Options = new FieldOptions { Packed = packed.Value };
        if (proto3Optional) f.Proto3Optional = true;
        return f;
    }

    static FieldDescriptorProto Repeated(string name, int number, T type, string? typeName = null, bool? packed = null)
        => Field(name, number, type, typeName, Label.Repeated, packed: packed);

    public static DescriptorProto Message(string name, params FieldDescriptorProto[] fields)
    {
        var m = new DescriptorProto { Name = name };
        m.Field.AddRange(fields);
        return m;
    }

    /// <summary>
    /// In a descriptor a map is a repeated field of a nested message with key = 1, value = 2 and
    /// the map_entry option. The caller must both declare the field and add this entry to the
    /// parent's NestedType under the name the field refers to.
    /// </summary>
    static DescriptorProto MapEntry(string name, T keyType, T valueType, string? valueTypeName = null)
    {
        DescriptorProto m = Message(name, Field("key", 1, keyType), Field("value", 2, valueType, valueTypeName));
        m.Options = new MessageOptions { MapEntry = true };
        return m;
    }

    public static EnumDescriptorProto Enum(string name, params (string Name, int Number)[] values)
    {
        var e = new EnumDescriptorProto { Name = name };
        foreach (var (n, v) in values) e.Value.Add(new EnumValueDescriptorProto { Name = n, Number = v });
        return e;
    }

    public static FileDescriptorProto Demo()
    {
        var file = new FileDescriptorProto { Name = "demo.proto", Package = "demo", Syntax = "proto3" };
        // RED comes first with 0 because proto3 requires the first enum value to be zero. NEG
        // covers a negative number.
        file.EnumType.Add(Enum("Color", ("RED", 0), ("GREEN", 1), ("BLUE", 2), ("NEG", -1)));
        // The expected bytes in the int64 tests contain these numbers: i64 is field 2 with wire
        // type 0, so its tag is 2 * 8 + 0 = 0x10. Color at 16 is the first number whose tag needs
        // two bytes.
        file.MessageType.Add(Message("Scalars",
            Field("i32", 1, T.Int32), Field("i64", 2, T.Int64), Field("u32", 3, T.Uint32), Field("u64", 4, T.Uint64),
            Field("s32", 5, T.Sint32), Field("s64", 6, T.Sint64), Field("f32", 7, T.Fixed32), Field("f64", 8, T.Fixed64),
            Field("sf32", 9, T.Sfixed32), Field("sf64", 10, T.Sfixed64), Field("fl", 11, T.Float), Field("db", 12, T.Double),
            Field("b", 13, T.Bool), Field("s", 14, T.String), Field("by", 15, T.Bytes), Field("color", 16, T.Enum, ".demo.Color")));
        file.MessageType.Add(Message("Inner", Field("id", 1, T.Int32), Field("name", 2, T.String)));
        file.MessageType.Add(Message("Tiny", Field("id", 1, T.Int32)));

        // Type names with a leading dot are absolute. "Inner" and "Outer.ByIdEntry" have none and
        // must be found by searching outward from the scope of Outer, so they exercise that
        // lookup.
        DescriptorProto outer = Message("Outer",
            Field("inner", 1, T.Message, ".demo.Inner"),
            Repeated("items", 2, T.Message, ".demo.Inner"),
            Repeated("packed", 3, T.Int32),
            Repeated("unpacked", 4, T.Int32, packed: false),
            Repeated("counts", 5, T.Message, ".demo.Outer.CountsEntry"),
            Repeated("by_id", 6, T.Message, "Outer.ByIdEntry"),          // relative, resolved by scope
            Field("text", 7, T.String, oneof: 0),
            Field("number", 8, T.Int32, oneof: 0),
            Field("sub", 9, T.Message, "Inner", oneof: 0),
            Repeated("colors", 10, T.Enum, ".demo.Color"),
            Field("maybe", 11, T.Int32, oneof: 1, proto3Optional: true),
            Repeated("names", 12, T.String),
            Field("next", 13, T.Message, ".demo.Outer"),
            Repeated("zz", 14, T.Sint64),
            Repeated("reals", 15, T.Double),
            Repeated("flags", 16, T.Message, ".demo.Outer.FlagsEntry"),
            Repeated("fixeds", 17, T.Fixed32));
        // The oneof arguments above are indexes into this list: 0 is "choice" and 1 is "_maybe". A
        // proto3 optional field is described by a oneof of its own holding just that field, and
        // such oneofs must come after the real ones.
        outer.OneofDecl.Add(new OneofDescriptorProto { Name = "choice" });
        outer.OneofDecl.Add(new OneofDescriptorProto { Name = "_maybe" });
        outer.NestedType.Add(MapEntry("CountsEntry", T.String, T.Int32));
        outer.NestedType.Add(MapEntry("ByIdEntry", T.Int64, T.Message, ".demo.Inner"));
        outer.NestedType.Add(MapEntry("FlagsEntry", T.Bool, T.Enum, ".demo.Color"));
        file.MessageType.Add(outer);
        return file;
    }

    public static FileDescriptorProto Legacy()
    {
        // Syntax is left unset, which means proto2; explicit defaults, required fields and groups
        // depend on that.
        var file = new FileDescriptorProto { Name = "legacy.proto", Package = "legacy" };
        // There is no zero value, so a Kind field without a declared default, such as k2, falls
        // back to the first value, A.
        file.EnumType.Add(Enum("Kind", ("A", 1), ("B", 2)));
        // Defaults are text whatever the field type: "-inf" for a double, a value name for an
        // enum, and C-style escapes for bytes, where \001\000x stands for the three bytes 01 00
        // 78. The 64-bit defaults are 2^53 + 1 and 2^64 - 1, which a double cannot hold exactly.
        DescriptorProto defaults = Message("Defaults",
            Field("a", 1, T.Int32, defaultValue: "42"),
            Field("s", 2, T.String, defaultValue: "hi"),
            Field("k", 3, T.Enum, ".legacy.Kind", defaultValue: "B"),
            Field("d", 4, T.Double, defaultValue: "-inf"),
            Field("flag", 5, T.Bool, defaultValue: "true"),
            Field("plain", 6, T.Int32),
            Repeated("nums", 7, T.Int32, packed: true),
            Repeated("loose", 8, T.Int32),
            Field("req", 9, T.Int32, label: Label.Required),
            Field("big", 10, T.Int64, defaultValue: "9007199254740993"),
            Field("raw", 11, T.Bytes, defaultValue: "\\001\\000x"),
            Field("g", 12, T.Group, ".legacy.Defaults.G"),
            Field("f", 13, T.Float, defaultValue: "0.1"),
            Field("huge", 14, T.Uint64, defaultValue: "18446744073709551615"),
            Field("k2", 15, T.Enum, ".legacy.Kind"),
            Repeated("gs", 16, T.Group, ".legacy.Defaults.G"));
        // Groups take their fields from a nested message, and g and gs share this one.
        defaults.NestedType.Add(Message("G", Field("x", 1, T.Int32)));
        file.MessageType.Add(defaults);
        return file;
    }
}

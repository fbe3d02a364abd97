/*
 * Parses a serialised descriptor set and flattens it into one list of message and enum types. Read
 * picks a syntax for each schema file and hands its top-level messages to ReadMessage, which
 * checks names and numbers, recurses into nested messages and appends to the same list. ReadField
 * folds proto2, proto3 and editions rules into plain flags, so the resulting fields carry no
 * syntax. Feature sets flow down from file to message to field, combined by Merge at each level. A
 * failed check throws PbException out of Read, so no partial list is returned.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using FieldLabel = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;
using Presence = Google.Protobuf.Reflection.FeatureSet.Types.FieldPresence;
using RepeatedEncoding = Google.Protobuf.Reflection.FeatureSet.Types.RepeatedFieldEncoding;
using MessageEncoding = Google.Protobuf.Reflection.FeatureSet.Types.MessageEncoding;
using Utf8Validation = Google.Protobuf.Reflection.FeatureSet.Types.Utf8Validation;

namespace LuaHost.Modules;

/// <summary>
/// Turns a serialised FileDescriptorSet into this module's schema types. Only the descriptor is
/// parsed with the protobuf library; everything on the wire after that is ours. Type references are
/// left as written: the registry resolves them once the set is merged with what was loaded before.
/// </summary>
internal static class PbSchemaLoader
{
    /// <summary>
    /// A tag is the number shifted left by three bits plus the wire type, so 2^29 - 1 is the
    /// largest number whose tag still fits in 32 bits.
    /// </summary>
    public const int MaxFieldNumber = (1 << 29) - 1;

    /// <summary>
    /// Chooses the defaults for presence, packing and UTF-8 checks in ReadField; feature sets count
    /// only under Editions.
    /// </summary>
    enum Syntax { Proto2, Proto3, Editions }

    public static List<PbNamedType> Read(ReadOnlySpan<byte> data)
    {
        FileDescriptorSet set;
        try
        {
            set = FileDescriptorSet.Parser.ParseFrom(data);
        }
        catch (InvalidProtocolBufferException e)
        {
            throw new PbException("not a compiled schema set (FileDescriptorSet): " + e.Message);
        }
        var types = new List<PbNamedType>();
        foreach (FileDescriptorProto file in set.File)
        {
            // Compiled proto2 files normally leave the syntax string empty, so the default arm has
            // to mean proto2.
            Syntax syntax = file.Syntax switch { "proto3" => Syntax.Proto3, "editions" => Syntax.Editions, _ => Syntax.Proto2 };
            string scope = file.Package ?? "";
            FeatureSet? features = file.Options?.Features;
            foreach (DescriptorProto m in file.MessageType) ReadMessage(m, scope, syntax, features, file.Name, types);
            foreach (EnumDescriptorProto e in file.EnumType) types.Add(ReadEnum(e, scope, file.Name));
        }
        return types;
    }

    static string Join(string scope, string name) => scope.Length == 0 ? name : scope + "." + name;

    /// <summary>
    /// A dot inside a simple name would blur scopes: a message 'B.C' in scope 'A' would get the
    /// same full name as 'C' nested in 'A.B'.
    /// </summary>
    static void CheckName(string name, string what, string file)
    {
        if (string.IsNullOrEmpty(name) || name.Contains('.'))
            throw new PbException($"bad {what} name '{name}' in schema file '{file}'");
    }

    /// <summary>
    /// Values keep their declared order, and their numbers are not compared, so aliases sharing one
    /// number all survive.
    /// </summary>
    static PbEnumType ReadEnum(EnumDescriptorProto e, string scope, string file)
    {
        CheckName(e.Name, "enum", file);
        var values = new PbEnumValue[e.Value.Count];
        for (int i = 0; i < values.Length; i++)
        {
            CheckName(e.Value[i].Name, "enum value", file);
            values[i] = new PbEnumValue(e.Value[i].Name, e.Value[i].Number);
        }
        return new PbEnumType(Join(scope, e.Name), e.Name, values);
    }

    static void ReadMessage(DescriptorProto m, string scope, Syntax syntax, FeatureSet? inherited, string file, List<PbNamedType> types)
    {
        CheckName(m.Name, "message", file);
        string fullName = Join(scope, m.Name);
        // The merged set goes to the fields and also to nested messages, so an override on an
        // outer message reaches everything inside it.
        FeatureSet? features = Merge(inherited, m.Options?.Features);
        var fields = new PbField[m.Field.Count];
        var numbers = new HashSet<int>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < fields.Length; i++)
        {
            FieldDescriptorProto f = m.Field[i];
            CheckName(f.Name, "field", file);
            if (f.Number < 1 || f.Number > MaxFieldNumber)
                throw new PbException($"field '{fullName}.{f.Name}' has bad number {f.Number}");
            if (!numbers.Add(f.Number))
                throw new PbException($"field number {f.Number} is used twice in '{fullName}'");
            if (!names.Add(f.Name))
                throw new PbException($"field name '{f.Name}' is used twice in '{fullName}'");
            // HasOneofIndex must be asked first, because 0 is a valid index and also what an unset
            // one reads as.
            if (f.HasOneofIndex && (f.OneofIndex < 0 || f.OneofIndex >= m.OneofDecl.Count))
                throw new PbException($"field '{fullName}.{f.Name}' names a missing oneof");
            fields[i] = ReadField(f, fullName, syntax, Merge(features, f.Options?.Features));
        }
        // The oneof count includes the synthetic oneofs made for proto3 optional fields, although
        // ReadField gives those fields index -1.
        var message = new PbMessageType(fullName, m.Name, fields, m.Options?.MapEntry ?? false, m.OneofDecl.Count);
        if (message.IsMapEntry && !IsMapEntryShape(message))
            throw new PbException($"map entry '{fullName}' needs a key (1) of integer, bool or string type and a value (2)");
        types.Add(message);
        foreach (DescriptorProto nested in m.NestedType) ReadMessage(nested, fullName, syntax, features, file, types);
        foreach (EnumDescriptorProto e in m.EnumType) types.Add(ReadEnum(e, fullName, file));
    }

    // Keys are integers, bools or strings, as the language demands; a float key could decode to
    // NaN, which Lua refuses as a table key with an error we must never raise.
    static bool IsMapEntryShape(PbMessageType m)
        => m.Fields.Length == 2 && m.Fields[0].Number == 1 && m.Fields[1].Number == 2
           && !m.Fields[0].IsRepeated && !m.Fields[1].IsRepeated
           && m.Fields[0].DeclaredType is not (PbFieldType.None or PbFieldType.Float or PbFieldType.Double
               or PbFieldType.Bytes or PbFieldType.Enum or PbFieldType.Message or PbFieldType.Group);

    static PbField ReadField(FieldDescriptorProto f, string owner, Syntax syntax, FeatureSet? features)
    {
        int type = (int)f.Type;
        // The cast below relies on PbFieldType using the descriptor's numbers, hence the range
        // check. Type 0 passes only when a type name is present.
        if (type < 0 || type > (int)PbFieldType.SInt64 || (type == 0 && string.IsNullOrEmpty(f.TypeName)))
            throw new PbException($"field '{owner}.{f.Name}' has unknown type {type}");
        var declared = (PbFieldType)type;
        PbLabel label = f.Label switch
        {
            FieldLabel.Repeated => PbLabel.Repeated,
            FieldLabel.Required => PbLabel.Required,
            _ => PbLabel.Optional,
        };
        // Editions express 'required' as a feature instead of a label. The feature may be
        // inherited, so repeated fields are kept out of it.
        if (syntax == Syntax.Editions && features is { HasFieldPresence: true, FieldPresence: Presence.LegacyRequired } && label != PbLabel.Repeated)
            label = PbLabel.Required;

        // A proto3 optional field sits in a synthetic oneof of its own; it is treated as a plain
        // field with presence.
        bool realOneof = f.HasOneofIndex && !f.Proto3Optional;
        // Presence means unset can be told from the default. A plain proto3 int32 gets false, the
        // same field marked optional gets true, a proto2 int32 gets true, and a repeated field
        // gets false.
        bool presence = label != PbLabel.Repeated && (
            declared is PbFieldType.Message or PbFieldType.Group || realOneof || f.Proto3Optional || syntax switch
            {
                Syntax.Proto3 => false,
                Syntax.Editions => !(features is { HasFieldPresence: true, FieldPresence: Presence.Implicit }),
                _ => true,
            });
        // An explicit packed option beats the syntax default. The type is not consulted, so a
        // proto3 string also gets true and the flag alone does not prove that a field can be
        // packed.
        bool packed = f.Options is { HasPacked: true } ? f.Options.Packed : syntax switch
        {
            Syntax.Proto3 => true,
            Syntax.Editions => !(features is { HasRepeatedFieldEncoding: true, RepeatedFieldEncoding: RepeatedEncoding.Expanded }),
            _ => false,
        };
        // The editions feature can be inherited from the file, so this may be true on a scalar
        // field, where it has no meaning.
        bool delimited = declared == PbFieldType.Group
            || (syntax == Syntax.Editions && features is { HasMessageEncoding: true, MessageEncoding: MessageEncoding.Delimited });

        bool utf8 = declared == PbFieldType.String && syntax switch
        {
            Syntax.Proto3 => true,
            Syntax.Editions => !(features is { HasUtf8Validation: true, Utf8Validation: Utf8Validation.None }),
            _ => false,
        };

        // An explicitly empty default stays distinct from no default, which is null.
        return new PbField
        {
            Name = f.Name,
            Number = f.Number,
            Label = label,
            DeclaredType = declared,
            TypeName = string.IsNullOrEmpty(f.TypeName) ? null : f.TypeName,
            DefaultText = f.HasDefaultValue ? f.DefaultValue : null,
            OneofIndex = realOneof ? f.OneofIndex : -1,
            HasPresence = presence,
            Packed = packed,
            Delimited = delimited,
            ValidatesUtf8 = utf8,
        };
    }

    /// <summary>Features set closer to the field win over those set further out.</summary>
    static FeatureSet? Merge(FeatureSet? outer, FeatureSet? inner)
    {
        // With only one side set, that very object is returned and shared, so results must be
        // treated as read-only.
        if (inner == null) return outer;
        if (outer == null) return inner;
        // The outer set also serves sibling fields; merging into it without a clone would leak one
        // field's overrides into the next. Only features set in the inner one are replaced.
        FeatureSet merged = outer.Clone();
        merged.MergeFrom(inner);
        return merged;
    }
}

namespace LuaHost.Modules;

/// <summary>Field types numbered as in descriptor.proto, so descriptors map across unchanged.</summary>
internal enum PbFieldType : byte
{
    None = 0,
    Double = 1, Float = 2, Int64 = 3, UInt64 = 4, Int32 = 5, Fixed64 = 6, Fixed32 = 7, Bool = 8,
    String = 9, Group = 10, Message = 11, Bytes = 12, UInt32 = 13, Enum = 14,
    SFixed32 = 15, SFixed64 = 16, SInt32 = 17, SInt64 = 18,
}

internal enum PbLabel : byte { Optional = 1, Required = 2, Repeated = 3 }

internal static class PbWireType
{
    public const int Varint = 0, Fixed64 = 1, Len = 2, StartGroup = 3, EndGroup = 4, Fixed32 = 5;

    public static int Of(PbFieldType type) => type switch
    {
        PbFieldType.Double or PbFieldType.Fixed64 or PbFieldType.SFixed64 => Fixed64,
        PbFieldType.Float or PbFieldType.Fixed32 or PbFieldType.SFixed32 => Fixed32,
        PbFieldType.String or PbFieldType.Bytes or PbFieldType.Message => Len,
        PbFieldType.Group => StartGroup,
        _ => Varint,
    };
}

/// <summary>What decode puts in a field that the bytes left out.</summary>
internal enum PbDefaultKind : byte { None, Number, Bool, String, EmptyTable }

internal struct PbDefault
{
    public PbDefaultKind Kind;
    public double Number;
    public bool Bool;
    /// <summary>String defaults (and enum names, and 64-bit numbers past 2^53) as bytes...</summary>
    public byte[]? Bytes;
    /// <summary>...and as their index in the state's interned-string table once loaded.</summary>
    public int StringIndex;
}

/// <summary>A message or enum type in a registry.</summary>
internal abstract class PbNamedType(string fullName, string name)
{
    /// <summary>The full name without the leading dot, e.g. "demo.Login".</summary>
    public string FullName { get; } = fullName;
    public string Name { get; } = name;
    /// <summary>Where this type sits in its registry; a replacement by a later load takes the same slot.</summary>
    public int Index { get; set; } = -1;
    public abstract string Kind { get; }
}

internal sealed class PbEnumType(string fullName, string name, PbEnumValue[] values) : PbNamedType(fullName, name)
{
    public override string Kind => "enum";
    public PbEnumValue[] Values { get; } = values;
    readonly Dictionary<string, int> _numberOf = BuildNumbers(values);
    readonly Dictionary<int, int> _firstWithNumber = BuildFirsts(values);

    /// <summary>A Lua table of name → number for encoding names without making managed strings; 0 until built.</summary>
    public int LuaTableRef { get; set; }

    public bool TryGetNumber(string name, out int number) => _numberOf.TryGetValue(name, out number);

    /// <summary>The first value declared with this number (later ones are aliases), or null.</summary>
    public PbEnumValue? ValueOf(int number) => _firstWithNumber.TryGetValue(number, out int i) ? Values[i] : null;

    static Dictionary<string, int> BuildNumbers(PbEnumValue[] values)
    {
        var d = new Dictionary<string, int>(values.Length, StringComparer.Ordinal);
        foreach (PbEnumValue v in values) d.TryAdd(v.Name, v.Number);
        return d;
    }

    static Dictionary<int, int> BuildFirsts(PbEnumValue[] values)
    {
        var d = new Dictionary<int, int>(values.Length);
        for (int i = 0; i < values.Length; i++) d.TryAdd(values[i].Number, i);
        return d;
    }
}

internal sealed class PbEnumValue(string name, int number)
{
    public string Name { get; } = name;
    public int Number { get; } = number;
    /// <summary>The name's index in the state's interned-string table.</summary>
    public int NameIndex { get; set; }
}

internal sealed class PbMessageType : PbNamedType
{
    public override string Kind => "message";

    /// <summary>Fields in declaration order, for listing.</summary>
    public PbField[] DeclaredFields { get; }
    /// <summary>Fields by ascending number: the order encode writes them in.</summary>
    public PbField[] Fields { get; }
    public bool IsMapEntry { get; }
    /// <summary>Members of each real oneof (proto3 optional's synthetic ones are left out).</summary>
    public PbField[][] Oneofs { get; }

    /// <summary>Fields whose absence decode fills in; set once types are resolved.</summary>
    public PbField[] DefaultedFields { get; set; } = [];
    public bool HasRepeated { get; }

    // Dense lookup when numbers are compact, which they nearly always are; a dictionary otherwise.
    readonly PbField?[]? _byNumber;
    readonly Dictionary<int, PbField>? _sparse;

    public PbMessageType(string fullName, string name, PbField[] declared, bool isMapEntry, int oneofCount)
        : base(fullName, name)
    {
        DeclaredFields = declared;
        Fields = declared.OrderBy(f => f.Number).ToArray();
        IsMapEntry = isMapEntry;
        for (int i = 0; i < Fields.Length; i++)
        {
            Fields[i].Ordinal = i;
            Fields[i].Owner = this;
            HasRepeated |= Fields[i].IsRepeated;
        }
        var oneofs = new List<PbField>[oneofCount];
        for (int i = 0; i < oneofCount; i++) oneofs[i] = [];
        foreach (PbField f in Fields)
            if (f.OneofIndex >= 0) oneofs[f.OneofIndex].Add(f);
        Oneofs = oneofs.Select(o => o.ToArray()).ToArray();

        int max = Fields.Length == 0 ? 0 : Fields[^1].Number;
        if (max <= 4 * Fields.Length + 64)
        {
            _byNumber = new PbField?[max + 1];
            foreach (PbField f in Fields) _byNumber[f.Number] = f;
        }
        else
        {
            _sparse = Fields.ToDictionary(f => f.Number);
        }
    }

    public PbField? Find(int number)
    {
        if (_byNumber != null) return (uint)number < (uint)_byNumber.Length ? _byNumber[number] : null;
        return _sparse!.TryGetValue(number, out PbField? f) ? f : null;
    }

    public PbField? Find(string name)
    {
        foreach (PbField f in DeclaredFields)
            if (f.Name == name) return f;
        return null;
    }
}

internal sealed class PbField
{
    public required string Name { get; init; }
    public required int Number { get; init; }
    public required PbLabel Label { get; init; }
    /// <summary>The declared type; None when a hand-made descriptor named a type without saying its kind.</summary>
    public required PbFieldType DeclaredType { get; init; }
    /// <summary>The referenced type as written in the descriptor, for messages, groups and enums.</summary>
    public string? TypeName { get; init; }
    /// <summary>The descriptor's default text (proto2), parsed once the field's type is known.</summary>
    public string? DefaultText { get; init; }
    public int OneofIndex { get; init; } = -1;
    /// <summary>Whether absence is visible: proto2 singular fields, proto3 optional, oneof members and messages.</summary>
    public required bool HasPresence { get; init; }
    /// <summary>Whether repeated scalars are written packed; decode accepts either form regardless.</summary>
    public required bool Packed { get; init; }
    /// <summary>Written as a group (start and end tags) rather than length-prefixed.</summary>
    public bool Delimited { get; init; }
    /// <summary>
    /// A string field whose bytes must be UTF-8 (proto3, and editions unless turned off): other
    /// implementations refuse to parse such a message otherwise, so encode and decode refuse it too.
    /// </summary>
    public bool ValidatesUtf8 { get; init; }

    public PbMessageType Owner { get; set; } = null!;
    public int Ordinal { get; set; }

    // Filled in by resolution, and again after every load since a later load may replace types.
    public PbFieldType Type { get; set; }
    public PbMessageType? MessageType { get; set; }
    public PbEnumType? EnumType { get; set; }
    public int WireType { get; set; }
    public PbDefault Default;
    /// <summary>The name's index in the state's interned-string table.</summary>
    public int NameIndex { get; set; }

    public bool IsRepeated => Label == PbLabel.Repeated;
    public bool IsMap => IsRepeated && MessageType is { IsMapEntry: true };
    /// <summary>Numbers and enums can travel packed; strings, bytes and messages cannot.</summary>
    public bool IsPackable => IsRepeated && WireType is PbWireType.Varint or PbWireType.Fixed32 or PbWireType.Fixed64;
    public bool IsResolved => Type != PbFieldType.None && (Type is not (PbFieldType.Message or PbFieldType.Group or PbFieldType.Enum) || MessageType != null || EnumType != null);
    public string FullName => Owner.FullName + "." + Name;
}

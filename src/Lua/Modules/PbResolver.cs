/*
 * Turns the type names and default texts of a descriptor into links and values stored on each
 * field. Resolve must run before ComputeDefault, since parsing a default depends on the resolved
 * type and, for enums, on the linked enum. The lookup is passed in, which lets PbRegistry.Load
 * first check incoming types against a merged view and then resolve again with its own Find. Both
 * steps reset what they set, so they can be repeated on the same field.
 */
using System.Globalization;
using System.Text;

namespace LuaHost.Modules;

/// <summary>
/// Links fields to the types they name and works out what decode fills in for absent fields.
/// Runs over every type after each load, since a load may bring a missing type or replace one.
/// </summary>
internal static class PbResolver
{
    /// <summary>
    /// Starts again from the declared type, dropping links from an earlier run. A name that finds
    /// nothing is no error: the links stay null, IsResolved is false, and a later load may supply
    /// the type. The field's Owner must be set, as its full name is the starting scope.
    /// </summary>
    public static void Resolve(PbField f, Func<string, PbNamedType?> lookup)
    {
        f.MessageType = null;
        f.EnumType = null;
        f.Type = f.DeclaredType;
        if (f.TypeName != null && f.DeclaredType is PbFieldType.None or PbFieldType.Message or PbFieldType.Group or PbFieldType.Enum)
        {
            // A type of the wrong kind matches neither case, so an enum field whose name leads to
            // a message stays unlinked. A field declared as None takes its type from whatever was
            // found.
            switch (Lookup(f.Owner.FullName, f.TypeName, lookup))
            {
                case PbMessageType m when f.DeclaredType != PbFieldType.Enum:
                    f.MessageType = m;
                    if (f.Type == PbFieldType.None) f.Type = PbFieldType.Message;
                    break;
                case PbEnumType e when f.DeclaredType is PbFieldType.Enum or PbFieldType.None:
                    f.EnumType = e;
                    f.Type = PbFieldType.Enum;
                    break;
            }
        }
        // Has to follow the lookup, which may have just turned None into Message, and precede the
        // wire type, which differs between groups and messages.
        if (f.Delimited && f.Type == PbFieldType.Message) f.Type = PbFieldType.Group;
        // None needs its own value here, because PbWireType.Of would map it to Varint.
        f.WireType = f.Type == PbFieldType.None ? -1 : PbWireType.Of(f.Type);
    }

    /// <summary>
    /// Finds a type named from inside <paramref name="scope"/>: a leading dot means a full name,
    /// anything else is tried in the scope and then in each enclosing one, innermost first.
    /// </summary>
    static PbNamedType? Lookup(string scope, string name, Func<string, PbNamedType?> lookup)
    {
        // For "Item" inside "demo.Login" the loop below tries "demo.Login.Item", "demo.Item" and
        // then "Item". The first hit wins whatever its kind, and the try with an empty scope is
        // the last.
        if (name.StartsWith('.')) return lookup(name[1..]);
        while (true)
        {
            PbNamedType? t = lookup(scope.Length == 0 ? name : scope + "." + name);
            if (t != null || scope.Length == 0) return t;
            int dot = scope.LastIndexOf('.');
            scope = dot < 0 ? "" : scope[..dot];
        }
    }

    /// <summary>
    /// Sets <see cref="PbField.Default"/>: an empty table for repeated fields and maps, the written
    /// default for proto2 fields that have one, the zero value for proto3 fields without presence,
    /// and nothing otherwise. Throws on a default that does not parse as the field's type.
    /// </summary>
    public static void ComputeDefault(PbField f)
    {
        // Cleared first, so a field that fits no branch, or whose text fails to parse, is left
        // with kind None.
        f.Default = default;
        // Tested before the others, so default text on a repeated field is ignored.
        if (f.IsRepeated)
            f.Default.Kind = PbDefaultKind.EmptyTable;
        else if (f.DefaultText != null && f.HasPresence && f.OneofIndex < 0 && f.IsResolved)
            f.Default = Parse(f, f.DefaultText);
        else if (!f.HasPresence && f.IsResolved)
            f.Default = Zero(f);
    }

    /// <summary>
    /// An enum gives the name of its first value numbered 0; without such a value the guard fails
    /// and the last arm gives the number 0. Messages and groups have no default.
    /// </summary>
    public static PbDefault Zero(PbField f) => f.Type switch
    {
        PbFieldType.Bool => new PbDefault { Kind = PbDefaultKind.Bool },
        PbFieldType.String or PbFieldType.Bytes => new PbDefault { Kind = PbDefaultKind.String, Bytes = [] },
        PbFieldType.Enum when f.EnumType?.ValueOf(0) is { } zero => Name(zero.Name),
        PbFieldType.Message or PbFieldType.Group => default,
        _ => new PbDefault { Kind = PbDefaultKind.Number },
    };

    static PbDefault Name(string s) => new() { Kind = PbDefaultKind.String, Bytes = Encoding.UTF8.GetBytes(s) };

    /// <summary>
    /// Each arm yields null for text it can't accept, and the single throw at the end reports them
    /// all. The caller has checked IsResolved, so EnumType is set for enum fields.
    /// </summary>
    static PbDefault Parse(PbField f, string text)
    {
        var inv = CultureInfo.InvariantCulture;
        // Signed types accept a leading sign only, with no spaces or separators; unsigned ones use
        // None, so "-1" is refused.
        const NumberStyles Int = NumberStyles.AllowLeadingSign;
        // For 64-bit types, 9007199254740992 (2^53) is still a number, while 9007199254740993
        // becomes a string because a double can't hold it. Float defaults are rounded to single
        // precision first, so 0.1 is kept as about 0.100000001.
        PbDefault? d = f.Type switch
        {
            PbFieldType.Int32 or PbFieldType.SInt32 or PbFieldType.SFixed32 =>
                int.TryParse(text, Int, inv, out int i) ? Number(i) : null,
            PbFieldType.UInt32 or PbFieldType.Fixed32 =>
                uint.TryParse(text, NumberStyles.None, inv, out uint u) ? Number(u) : null,
            PbFieldType.Int64 or PbFieldType.SInt64 or PbFieldType.SFixed64 =>
                long.TryParse(text, Int, inv, out long l) ? Wide(l, l >= -(1L << 53) && l <= 1L << 53) : null,
            PbFieldType.UInt64 or PbFieldType.Fixed64 =>
                ulong.TryParse(text, NumberStyles.None, inv, out ulong ul) ? Wide(ul, ul <= 1UL << 53) : null,
            PbFieldType.Double => ParseReal(text) is double r ? Number(r) : null,
            PbFieldType.Float => ParseReal(text) is double r ? Number((float)r) : null,
            PbFieldType.Bool => text switch { "true" => new PbDefault { Kind = PbDefaultKind.Bool, Bool = true }, "false" => new PbDefault { Kind = PbDefaultKind.Bool }, _ => null },
            PbFieldType.String => new PbDefault { Kind = PbDefaultKind.String, Bytes = Encoding.UTF8.GetBytes(text) },
            PbFieldType.Bytes => Unescape(text) is byte[] b ? new PbDefault { Kind = PbDefaultKind.String, Bytes = b } : null,
            PbFieldType.Enum => f.EnumType!.TryGetNumber(text, out _) ? Name(text) : null,
            _ => null,
        };
        return d ?? throw new PbException($"bad default '{text}' for {f.Type.ToString().ToLowerInvariant()} field '{f.FullName}'");
    }

    static PbDefault Number(double v) => new() { Kind = PbDefaultKind.Number, Number = v };

    // 64-bit defaults past 2^53 are given as decimal strings, just as decode gives such values.
    static PbDefault Wide<T>(T v, bool exact) where T : struct
        => exact ? Number(Convert.ToDouble(v, CultureInfo.InvariantCulture))
                 : new PbDefault { Kind = PbDefaultKind.String, Bytes = Encoding.ASCII.GetBytes(Convert.ToString(v, CultureInfo.InvariantCulture)!) };

    /// <summary>
    /// The invariant culture keeps the decimal point a dot whatever the host's settings; null means
    /// the text is no number.
    /// </summary>
    static double? ParseReal(string text) => text switch
    {
        "inf" => double.PositiveInfinity,
        "-inf" => double.NegativeInfinity,
        "nan" => double.NaN,
        _ => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) ? d : null,
    };

    /// <summary>Bytes defaults come C-escaped (\n, \\, \", \', octal \NNN, hex \xHH).</summary>
    static byte[]? Unescape(string text)
    {
        var bytes = new List<byte>(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            // Each character stands for one byte, so anything above 0xff makes the whole text
            // invalid.
            if (c > 0xff) return null;
            if (c != '\\') { bytes.Add((byte)c); continue; }
            // A backslash at the very end has nothing to escape.
            if (++i >= text.Length) return null;
            c = text[i];
            switch (c)
            {
                case 'n': bytes.Add((byte)'\n'); break;
                case 'r': bytes.Add((byte)'\r'); break;
                case 't': bytes.Add((byte)'\t'); break;
                case 'a': bytes.Add(7); break;
                case 'b': bytes.Add(8); break;
                case 'f': bytes.Add(12); break;
                case 'v': bytes.Add(11); break;
                case '\\' or '\'' or '"' or '?': bytes.Add((byte)c); break;
                case 'x':
                    {
                        int v = 0, n = 0;
                        // Takes at most two digits, so \x414 is the byte 0x41 followed by the
                        // character 4. The index stops on the last digit used, and the outer loop
                        // steps past it.
                        while (n < 2 && i + 1 < text.Length && Uri.IsHexDigit(text[i + 1])) { v = v * 16 + Convert.ToInt32(text[++i].ToString(), 16); n++; }
                        if (n == 0) return null;
                        bytes.Add((byte)v);
                        break;
                    }
                case >= '0' and <= '7':
                    {
                        int v = c - '0', n = 1;
                        // Up to three octal digits, counting the one already read: \101 goes 1, 8,
                        // 65.
                        while (n < 3 && i + 1 < text.Length && text[i + 1] is >= '0' and <= '7') { v = v * 8 + (text[++i] - '0'); n++; }
                        // Three octal digits can reach 511, so values above \377 (255) are refused
                        // rather than cut to a byte.
                        if (v > 0xff) return null;
                        bytes.Add((byte)v);
                        break;
                    }
                default: return null;
            }
        }
        return bytes.ToArray();
    }
}

using System.Globalization;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace LuaHost.Generator;

/// <summary>Spellings: C# type names in generated code, identifiers, Lua names, literals.</summary>
internal static class Names
{
    // Fully qualified, keywords escaped, no nullable marks: generated files are #nullable disable.
    static readonly SymbolDisplayFormat TypeFormat = new(
        globalNamespaceStyle: SymbolDisplayGlobalNamespaceStyle.Included,
        typeQualificationStyle: SymbolDisplayTypeQualificationStyle.NameAndContainingTypesAndNamespaces,
        genericsOptions: SymbolDisplayGenericsOptions.IncludeTypeParameters,
        miscellaneousOptions: SymbolDisplayMiscellaneousOptions.EscapeKeywordIdentifiers | SymbolDisplayMiscellaneousOptions.UseSpecialTypes);

    public static string TypeName(ITypeSymbol type) =>
        type.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString(TypeFormat);

    /// <summary>The name of a type in messages and diagnostics: "Dog", "Dog.Collar".</summary>
    public static string Display(ISymbol symbol) => symbol.ToDisplayString(SymbolDisplayFormat.CSharpShortErrorMessageFormat);

    /// <summary>An identifier made of any text: letters, digits and '_' kept, the rest '_'.</summary>
    public static string Identifier(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (char c in text) sb.Append(char.IsLetterOrDigit(c) || c == '_' ? c : '_');
        if (sb.Length == 0 || char.IsDigit(sb[0])) sb.Insert(0, '_');
        return sb.ToString();
    }

    /// <summary>Escapes a C# member name used in generated code (a member called "event" is @event).</summary>
    public static string Member(string name) =>
        SyntaxFacts.GetKeywordKind(name) != SyntaxKind.None ? "@" + name : name;

    /// <summary>The default dotted Lua name: namespace and containing types, generic arguments appended with '_'.</summary>
    public static string DefaultLuaName(INamedTypeSymbol type)
    {
        string own = PlainName(type);
        if (type.ContainingType != null) return DefaultLuaName(type.ContainingType) + "." + own;
        string ns = type.ContainingNamespace == null || type.ContainingNamespace.IsGlobalNamespace ? "" : type.ContainingNamespace.ToDisplayString();
        return ns.Length == 0 ? own : ns + "." + own;
    }

    public static string PlainName(INamedTypeSymbol type)
    {
        if (!type.IsGenericType) return type.Name;
        var sb = new StringBuilder(type.Name);
        foreach (ITypeSymbol a in type.TypeArguments) sb.Append('_').Append(a is INamedTypeSymbol n ? PlainName(n) : Identifier(a.Name));
        return sb.ToString();
    }

    public static string LastPart(string luaName)
    {
        int dot = luaName.LastIndexOf('.');
        return dot < 0 ? luaName : luaName.Substring(dot + 1);
    }

    public static string String(string text) => SymbolDisplay.FormatLiteral(text, quote: true);

    /// <summary>A constant of a parameter's type as C# source (default values of optional parameters).</summary>
    public static string Constant(object? value, ITypeSymbol type)
    {
        string t = TypeName(type);
        switch (value)
        {
            case null: return "default(" + t + ")";
            case string s: return String(s);
            case char c: return SymbolDisplay.FormatLiteral(c, quote: true);
            case bool b: return b ? "true" : "false";
            case double d when double.IsNaN(d): return "(" + t + ")double.NaN";
            case double d when double.IsPositiveInfinity(d): return "(" + t + ")double.PositiveInfinity";
            case double d when double.IsNegativeInfinity(d): return "(" + t + ")double.NegativeInfinity";
            case double d: return "(" + t + ")(" + d.ToString("R", CultureInfo.InvariantCulture) + "d)";
            case float f when float.IsNaN(f): return "(" + t + ")float.NaN";
            case float f when float.IsPositiveInfinity(f): return "(" + t + ")float.PositiveInfinity";
            case float f when float.IsNegativeInfinity(f): return "(" + t + ")float.NegativeInfinity";
            case float f: return "(" + t + ")(" + f.ToString("R", CultureInfo.InvariantCulture) + "f)";
            case decimal m: return "(" + t + ")(" + m.ToString(CultureInfo.InvariantCulture) + "m)";
            case ulong u: return "(" + t + ")(" + u.ToString(CultureInfo.InvariantCulture) + "UL)";
            case long l: return "(" + t + ")(" + l.ToString(CultureInfo.InvariantCulture) + "L)";
            case System.IFormattable n: return "(" + t + ")(" + n.ToString(null, CultureInfo.InvariantCulture) + ")";
            default: return "default(" + t + ")";
        }
    }
}

/*
 * Writes a static class whose Register method describes one enum to the registry in a single
 * chained call. Emit picks the constants the binding wants and adds a Value call for each, with
 * Int64 turning the constant into a long literal.
 */
using System;
using System.Globalization;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace LuaHost.Generator;

/// <summary>An enum as a table of name = number with the reverse lookup number = name.</summary>
internal static class EnumEmitter
{
    public static void Emit(CodeWriter w, BoundType t, string className)
    {
        w.Line("/// <summary>Binds the enum " + t.Symbol.ToDisplayString() + " as " + t.LuaName + ".</summary>");
        w.Open("static class " + className);
        w.Open("public static void Register(LuaTypeRegistry r)");
        var fields = t.Symbol.GetMembers().OfType<IFieldSymbol>().Where(f => f.HasConstantValue && t.Wants(f.Name)).ToList();
        string head = "r.Enum(typeof(" + Names.TypeName(t.Symbol) + "), " + Names.String(t.LuaName) + ")";
        // The chain is one statement, so the semicolon goes on the head when there are no values
        // and otherwise on the last Value.
        if (fields.Count == 0) w.Line(head + ";");
        else
        {
            w.Line(head);
            for (int i = 0; i < fields.Count; i++)
                w.Line("    .Value(" + Names.String(fields[i].Name) + ", " + Int64(fields[i].ConstantValue) + ")" + (i == fields.Count - 1 ? ";" : ""));
        }
        w.Close();
        w.Close();
    }

    /// <summary>
    /// Convert.ToInt64 throws for a ulong above long.MaxValue, so ulong keeps its bits instead:
    /// ulong.MaxValue becomes -1L.
    /// </summary>
    static string Int64(object? value) => value switch
    {
        ulong u => unchecked((long)u).ToString(CultureInfo.InvariantCulture),
        null => "0",
        _ => Convert.ToInt64(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture),
    } + "L";
}

using Microsoft.CodeAnalysis;

namespace LuaHost.Generator;

/// <summary>
/// What the generator reports. Everything it cannot bind is a warning naming the type or member
/// and why: the build goes on and the rest of the bindings are generated.
/// </summary>
internal static class Diagnostics
{
    const string Category = "LuaBindings";

    // The message of every descriptor is the whole text: DiagnosticInfo formats it before caching.
    public static readonly DiagnosticDescriptor MemberSkipped = new(
        "LUAGEN001", "Member not bound", "{0}", Category, DiagnosticSeverity.Warning, true);

    public static readonly DiagnosticDescriptor TypeSkipped = new(
        "LUAGEN002", "Type not bound", "{0}", Category, DiagnosticSeverity.Warning, true);

    public static readonly DiagnosticDescriptor BadList = new(
        "LUAGEN003", "Bind list not usable", "{0}", Category, DiagnosticSeverity.Warning, true);

    public static readonly DiagnosticDescriptor UnknownName = new(
        "LUAGEN004", "Unknown member name in a bind list", "{0}", Category, DiagnosticSeverity.Warning, true);

    public static readonly DiagnosticDescriptor OverloadSkipped = new(
        "LUAGEN005", "Overload not bound", "{0}", Category, DiagnosticSeverity.Info, true);

    public static DiagnosticDescriptor ById(string id) => id switch
    {
        "LUAGEN001" => MemberSkipped,
        "LUAGEN002" => TypeSkipped,
        "LUAGEN003" => BadList,
        "LUAGEN005" => OverloadSkipped,
        _ => UnknownName,
    };
}

using Microsoft.CodeAnalysis;

namespace LuaHost.Generator;

/// <summary>
/// What the generator reports. Everything it cannot bind is an error naming the type or member
/// and why: a member a bind list asks for and the scripts cannot reach is a missing feature, so
/// the build stops. A member that must stay native is kept out with Only, Exclude or [LuaHide].
/// Overloads left out of a name that is bound otherwise are only noted (LUAGEN005).
/// </summary>
internal static class Diagnostics
{
    const string Category = "LuaBindings";

    // The message of every descriptor is the whole text: DiagnosticInfo formats it before caching.
    public static readonly DiagnosticDescriptor MemberSkipped = new(
        "LUAGEN001", "Member not bound", "{0}", Category, DiagnosticSeverity.Error, true);

    public static readonly DiagnosticDescriptor TypeSkipped = new(
        "LUAGEN002", "Type not bound", "{0}", Category, DiagnosticSeverity.Error, true);

    public static readonly DiagnosticDescriptor BadList = new(
        "LUAGEN003", "Bind list not usable", "{0}", Category, DiagnosticSeverity.Error, true);

    public static readonly DiagnosticDescriptor UnknownName = new(
        "LUAGEN004", "Unknown member name in a bind list", "{0}", Category, DiagnosticSeverity.Error, true);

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

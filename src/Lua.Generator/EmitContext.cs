using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace LuaHost.Generator;

/// <summary>What emitting the bindings of one list needs to know about the whole compilation.</summary>
internal sealed class EmitContext
{
    public Compilation Compilation { get; }
    public INamedTypeSymbol List { get; }
    public TypeMapper Types { get; }
    public Candidates Candidates { get; }
    /// <summary>Every type bound by this list or by a referenced one.</summary>
    public HashSet<ITypeSymbol> Bound { get; }
    public List<DiagnosticInfo> Diagnostics { get; } = new();

    public EmitContext(Compilation compilation, INamedTypeSymbol list, IEnumerable<BoundType> own)
    {
        Compilation = compilation;
        List = list;
        Types = new TypeMapper(compilation);
        Candidates = new Candidates(Types);
        Bound = BindList.BoundElsewhere(compilation);
        foreach (BoundType t in own) Bound.Add(t.Symbol);
    }

    /// <summary>Public, reachable from the generated code, and not hidden with [LuaHide].</summary>
    public bool Visible(ISymbol s)
    {
        if (s.DeclaredAccessibility != Accessibility.Public || s.IsImplicitlyDeclared && s is not IMethodSymbol { MethodKind: MethodKind.Constructor }) return false;
        if (!Compilation.IsSymbolAccessibleWithin(s, List)) return false;
        if (s.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == BindList.HideAttribute)) return false;
        // Members marked obsolete as errors cannot even be called.
        return !s.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == "System.ObsoleteAttribute"
            && a.ConstructorArguments.Length > 1 && a.ConstructorArguments[1].Value is true);
    }

    public void Skip(ISymbol member, Location? fallback, string reason) =>
        Diagnostics.Add(DiagnosticInfo.Create(global::LuaHost.Generator.Diagnostics.MemberSkipped, Where(member, fallback),
            "No Lua binding for " + Names.Display(member) + ": " + reason));

    public void Note(ISymbol member, Location? fallback, string reason) =>
        Diagnostics.Add(DiagnosticInfo.Create(global::LuaHost.Generator.Diagnostics.OverloadSkipped, Where(member, fallback),
            "No Lua binding for " + Names.Display(member) + ": " + reason));

    public static Location? Where(ISymbol s, Location? fallback) =>
        s.Locations.FirstOrDefault(l => l.IsInSource) ?? fallback;
}

using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace LuaHost.Generator;

/// <summary>One type named by a bind list, with its Lua name and member filter.</summary>
internal sealed class BoundType
{
    public INamedTypeSymbol Symbol { get; init; } = null!;
    public string LuaName { get; set; } = "";
    public bool ExplicitName { get; init; }
    public ImmutableHashSet<string>? Only { get; init; }
    public ImmutableHashSet<string> Exclude { get; init; } = ImmutableHashSet<string>.Empty;
    public Location? Location { get; init; }

    public string ShortName => Names.LastPart(LuaName);

    /// <summary>
    /// Whether a member of this C# name passes Only / Exclude. "New", the constructor's Lua name,
    /// names the constructors as ".ctor" does.
    /// </summary>
    public bool Wants(string name) => (Only == null || Only.Contains(name) || name == ".ctor" && Only.Contains("New"))
        && !Exclude.Contains(name) && !(name == ".ctor" && Exclude.Contains("New"));
}

/// <summary>Reads bind lists: the one being compiled, and those of referenced assemblies (to link base types).</summary>
internal static class BindList
{
    public const string ListAttribute = "LuaHost.Binding.LuaBindListAttribute";
    public const string BindAttribute = "LuaHost.Binding.LuaBindAttribute";
    public const string HideAttribute = "LuaHost.Binding.LuaHideAttribute";

    public static List<BoundType> Read(INamedTypeSymbol list, List<DiagnosticInfo> diagnostics)
    {
        var result = new List<BoundType>();
        foreach (AttributeData a in list.GetAttributes())
        {
            if (a.AttributeClass?.ToDisplayString() != BindAttribute) continue;
            Location? where = a.ApplicationSyntaxReference?.GetSyntax().GetLocation();
            if (a.ConstructorArguments.Length != 1 || a.ConstructorArguments[0].Value is not INamedTypeSymbol type)
            {
                diagnostics.Add(DiagnosticInfo.Create(Diagnostics.TypeSkipped, where, "A LuaBind entry of " + list.Name + " names no type"));
                continue;
            }
            string? luaName = null;
            ImmutableHashSet<string>? only = null;
            var exclude = ImmutableHashSet<string>.Empty;
            foreach (var named in a.NamedArguments)
            {
                switch (named.Key)
                {
                    case "LuaName": luaName = named.Value.Value as string; break;
                    case "Only": only = Strings(named.Value).ToImmutableHashSet(); break;
                    case "Exclude": exclude = Strings(named.Value).ToImmutableHashSet(); break;
                }
            }
            result.Add(new BoundType
            {
                Symbol = type,
                LuaName = string.IsNullOrWhiteSpace(luaName) ? "" : luaName!.Trim(),
                ExplicitName = !string.IsNullOrWhiteSpace(luaName),
                Only = only,
                Exclude = exclude,
                Location = where,
            });
        }
        NameNested(result);
        return result;
    }

    static IEnumerable<string> Strings(TypedConstant c) =>
        c.Kind == TypedConstantKind.Array ? c.Values.Select(v => v.Value).OfType<string>() : Enumerable.Empty<string>();

    /// <summary>Default names: a nested type lands inside its outer type's table when that is bound too.</summary>
    static void NameNested(List<BoundType> types)
    {
        var byType = new Dictionary<ISymbol, BoundType>(SymbolEqualityComparer.Default);
        foreach (BoundType t in types) byType[t.Symbol] = t;
        foreach (BoundType t in types) Resolve(t, byType, 0);
    }

    static string Resolve(BoundType t, Dictionary<ISymbol, BoundType> byType, int depth)
    {
        if (t.LuaName.Length > 0) return t.LuaName;
        INamedTypeSymbol? outer = t.Symbol.ContainingType;
        if (outer != null && depth < 16 && byType.TryGetValue(outer, out BoundType? o))
            t.LuaName = Resolve(o, byType, depth + 1) + "." + Names.PlainName(t.Symbol);
        else
            t.LuaName = Names.DefaultLuaName(t.Symbol);
        return t.LuaName;
    }

    /// <summary>
    /// Types bound by the other lists of this project and by the lists of referenced assemblies,
    /// so a type can name its nearest bound base even when another list binds it (a project keeps
    /// one list beside each folder of code it binds). Only assemblies that see the binding layer
    /// are searched.
    /// </summary>
    public static HashSet<ITypeSymbol> BoundElsewhere(Compilation compilation)
    {
        var found = new HashSet<ITypeSymbol>(SymbolEqualityComparer.Default);
        INamedTypeSymbol? listAttr = compilation.GetTypeByMetadataName(ListAttribute);
        if (listAttr == null) return found;
        IAssemblySymbol layer = listAttr.ContainingAssembly;
        foreach (IAssemblySymbol asm in compilation.SourceModule.ReferencedAssemblySymbols.Prepend(compilation.Assembly))
        {
            if (!SymbolEqualityComparer.Default.Equals(asm, compilation.Assembly) && !SymbolEqualityComparer.Default.Equals(asm, layer)
                && !asm.Modules.Any(m => m.ReferencedAssemblySymbols.Any(r => SymbolEqualityComparer.Default.Equals(r, layer))))
                continue;
            foreach (INamedTypeSymbol t in AllTypes(asm.GlobalNamespace))
            {
                if (!t.GetAttributes().Any(a => SymbolEqualityComparer.Default.Equals(a.AttributeClass, listAttr))) continue;
                foreach (AttributeData a in t.GetAttributes())
                    if (a.AttributeClass?.ToDisplayString() == BindAttribute && a.ConstructorArguments.Length == 1 && a.ConstructorArguments[0].Value is ITypeSymbol bound)
                        found.Add(bound);
            }
        }
        return found;
    }

    static IEnumerable<INamedTypeSymbol> AllTypes(INamespaceSymbol ns)
    {
        foreach (INamedTypeSymbol t in ns.GetTypeMembers()) yield return t;
        foreach (INamespaceSymbol child in ns.GetNamespaceMembers())
            foreach (INamedTypeSymbol t in AllTypes(child)) yield return t;
    }
}

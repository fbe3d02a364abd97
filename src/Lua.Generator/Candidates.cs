/*
 * Decides whether a Roslyn method symbol can be called from Lua and, if so, packs it into a
 * Candidate for overload dispatch. Method checks the symbol and its result, then hands the
 * parameter list to Parameters; a null result comes with a reason, which ClassEmitter reports. The
 * call text is not built here: the caller's delegate is stored and run later with the argument
 * expressions. SameSignature lets callers that walk from derived to base types drop hidden
 * declarations.
 */
using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace LuaHost.Generator;

/// <summary>Turns methods, constructors and operators into <see cref="Candidate"/>s, or says why one cannot be bound.</summary>
internal sealed class Candidates
{
    readonly TypeMapper _types;

    public Candidates(TypeMapper types) => _types = types;

    /// <summary>The parameters as the scripts pass them; null with a reason when one cannot cross.</summary>
    public ImmutableArray<Param>? Parameters(IMethodSymbol m, out string? reason, bool nilNever = false)
    {
        reason = null;
        var ps = ImmutableArray.CreateBuilder<Param>();
        // For (int a, out int b, params string[] rest) this yields three entries in C# order. Lua
        // passes a and rest, so the Candidate has Min 1 and Max int.MaxValue.
        foreach (IParameterSymbol p in m.Parameters)
        {
            if (p.RefKind == RefKind.Ref) { reason = "parameter " + p.Name + " is passed by reference"; return null; }
            ITypeSymbol type = p.Type;
            bool isParams = p.IsParams && type is IArrayTypeSymbol;
            if (p.IsParams && !isParams) { reason = "parameter " + p.Name + " is a params collection other than an array"; return null; }
            TypeMap map = _types.Map(isParams ? ((IArrayTypeSymbol)type).ElementType : type);
            if (!map.IsSupported) { reason = "parameter " + p.Name + " " + map.Reason; return null; }
            if (p.RefKind == RefKind.Out)
            {
                // Kept in the list although Lua passes nothing for it, since Invoke needs one
                // expression per C# parameter, in order.
                ps.Add(new Param { Name = p.Name, Map = map, IsOut = true });
                continue;
            }
            // A parameter such as int n = 5 counts towards Max but not Min, and its Default text
            // is made from the constant 5.
            bool optional = p.IsOptional && !isParams;
            ps.Add(new Param
            {
                Name = p.Name,
                Map = map,
                NilOk = !nilNever && AcceptsNil(type, map),
                Optional = optional,
                Default = optional ? Names.Constant(p.HasExplicitDefaultValue ? p.ExplicitDefaultValue : null, type) : null,
                IsParams = isParams,
                ArrayName = isParams ? Names.TypeName(type) : null,
            });
        }
        return ps.ToImmutable();
    }

    /// <summary>Reference types take nil unless declared non-nullable in a nullable-aware context.</summary>
    public static bool AcceptsNil(ITypeSymbol type, TypeMap map)
    {
        // A nullable value type such as int? is not a reference type, so it has to be accepted
        // before the next test.
        if (map.Kind == ValueKind.Nullable) return true;
        if (!type.IsReferenceType) return false;
        return type.NullableAnnotation != NullableAnnotation.NotAnnotated;
    }

    /// <summary>A method (or operator) as a candidate; <paramref name="call"/> builds the call from the argument list.</summary>
    public Candidate? Method(IMethodSymbol m, int order, Func<IReadOnlyList<string>, string> call, out string? reason, bool nilNever = false)
    {
        reason = null;
        if (m.IsGenericMethod) { reason = "it is generic"; return null; }
        if (m.ReturnsByRef || m.ReturnsByRefReadonly) { reason = "it returns by reference"; return null; }
        TypeMap? ret = null;
        if (!m.ReturnsVoid)
        {
            ret = _types.Map(m.ReturnType);
            if (!ret.IsSupported) { reason = "its result " + ret.Reason; return null; }
        }
        ImmutableArray<Param>? ps = Parameters(m, out reason, nilNever);
        if (ps == null) return null;
        return new Candidate { Params = ps.Value, Return = ret, Invoke = call, Order = order };
    }

    public static string Args(IReadOnlyList<string> args) => string.Join(", ", args);

    /// <summary>Same parameter types and kinds: the more derived declaration hides (or overrides) the other.</summary>
    public static bool SameSignature(IMethodSymbol a, IMethodSymbol b)
    {
        if (a.Parameters.Length != b.Parameters.Length) return false;
        for (int i = 0; i < a.Parameters.Length; i++)
        {
            if (a.Parameters[i].RefKind != b.Parameters[i].RefKind) return false;
            // The default comparer ignores nullable annotations, so string and string? match;
            // return types and parameter names are not compared.
            if (!SymbolEqualityComparer.Default.Equals(a.Parameters[i].Type, b.Parameters[i].Type)) return false;
        }
        return true;
    }
}

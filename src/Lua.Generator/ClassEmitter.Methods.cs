/*
 * Emits the callbacks of members that can be overloaded. Its four entry methods follow one path:
 * gather symbols, filter them through Wanted, turn them into Candidates or report why not, then
 * write one callback per name around Dispatch.Emit and add a matching entry to _registrations.
 * Methods and Indexers search _all from derived to base, so a derived declaration displaces a base
 * one of the same signature; Constructors and Operators look at _type alone. Emit calls them
 * before it writes its output, because they fill _registrations and _cb.
 */
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace LuaHost.Generator;

// Constructors, methods, indexers and operators: everything that goes through overload dispatch.
internal sealed partial class ClassEmitter
{
    void Constructors()
    {
        if (_type.IsStatic || _type.IsAbstract) return;
        var cs = new List<Candidate>();
        foreach (IMethodSymbol c in _type.InstanceConstructors)
        {
            if (!Wanted(c, ".ctor")) continue;
            // cs.Count becomes the Order, so refused constructors leave no gap: if the second of
            // three is refused, the others get 0 and 1.
            Candidate? cand = _ctx.Candidates.Method(c, cs.Count, a => "new " + _typeName + "(" + Candidates.Args(a) + ")", out string? why);
            if (cand == null) { _ctx.Skip(c, _t.Location, why!); continue; }
            // Roslyn reports constructors as returning void, so Method leaves Return null; the
            // candidate is rebuilt with the type itself as its result.
            cs.Add(new Candidate { Params = cand.Params, Return = _ctx.Types.Map(_type), Invoke = cand.Invoke, Order = cand.Order });
        }
        if (cs.Count == 0) return;
        // A struct's value is boxed once here; the script's userdata then owns that box.
        string member = Member("New");
        Callback("New", member, w => Dispatch.Emit(w, member, 0, cs));
        _registrations.Add(".Constructor(&New)");
    }

    /// <summary>
    /// A name declared solely by a bound base is not registered again. If Derived adds Add(string)
    /// to a bound Base with Add(int), Derived registers one Add that dispatches over both.
    /// </summary>
    void Methods()
    {
        // Names declared by this type or its unbound bases; overloads are gathered from the whole chain.
        var names = new List<string>();
        foreach (INamedTypeSymbol t in _own)
            foreach (IMethodSymbol m in t.GetMembers().OfType<IMethodSymbol>())
                if (m.MethodKind == MethodKind.Ordinary && !names.Contains(m.Name)) names.Add(m.Name);

        foreach (string name in names)
        {
            var found = new List<IMethodSymbol>();
            foreach (INamedTypeSymbol t in _all)
                foreach (IMethodSymbol m in t.GetMembers(name).OfType<IMethodSymbol>())
                {
                    if (m.MethodKind != MethodKind.Ordinary || !Wanted(m, name)) continue;
                    // _all runs from derived to base, so the first of two equal signatures is the
                    // most derived. Keeping both would leave dispatch with candidates that take
                    // the same arguments.
                    if (found.Any(f => Candidates.SameSignature(f, m))) continue;
                    found.Add(m);
                }
            if (found.Count == 0) continue;

            // Lua cannot tell T.M(x) from obj.M(x) by the call: a name is either static or instance.
            // Inherited ones of the other kind stay reachable through their own class table.
            bool instance = found.Any(m => !m.IsStatic && IsOwn(m));
            // When instance is false this reports nothing, as no own instance method was found;
            // the RemoveAll below then drops instance overloads inherited from bound bases.
            foreach (IMethodSymbol m in found.Where(m => m.IsStatic == instance && IsOwn(m)))
                _ctx.Skip(m, _t.Location, "it is static and shares its name with instance methods");
            found.RemoveAll(m => m.IsStatic == instance);

            // A generic overload beside bound ones is only noted: the name still works.
            bool anyPlain = found.Any(m => !m.IsGenericMethod);
            var cs = new List<Candidate>();
            foreach (IMethodSymbol m in found)
            {
                IMethodSymbol method = m;
                // Where a name has generic overloads alone, they go on to Method, which refuses
                // them, so they end as a skip instead of a note.
                if (m.IsGenericMethod && anyPlain) { if (IsOwn(m)) _ctx.Note(m, _t.Location, "it is generic; its other overloads are bound"); continue; }
                Candidate? c = _ctx.Candidates.Method(m, cs.Count, a => On(method, method.IsStatic) + "." + Names.Member(method.Name) + "(" + Candidates.Args(a) + ")", out string? why);
                if (c == null) { _ctx.Skip(m, _t.Location, why!); continue; }
                cs.Add(c);
            }
            if (cs.Count == 0) continue;
            string member = Member(name);
            string fn = "M_" + name;
            Callback(fn, member, w =>
            {
                // SelfLines must come first, because it declares the self that the call text uses.
                // The 1 or 0 below tells dispatch whether a receiver precedes the arguments.
                if (instance) SelfLines(w, member);
                Dispatch.Emit(w, member, instance ? 1 : 0, cs);
            });
            _registrations.Add(".Method(" + Names.String(name) + ", &" + fn + ")");
        }
    }

    bool IsOwn(ISymbol m) => _own.Any(t => SymbolEqualityComparer.Default.Equals(t, m.ContainingType));

    /// <summary>One-key indexers: t[k] for keys that are not names, and get_Item / set_Item for any key (strings too).</summary>
    void Indexers()
    {
        var gets = new List<Candidate>();
        var sets = new List<Candidate>();
        var seen = new List<IPropertySymbol>();
        foreach (INamedTypeSymbol t in _all)
        {
            foreach (IPropertySymbol p in t.GetMembers().OfType<IPropertySymbol>().Where(p => p.IsIndexer))
            {
                if (!Wanted(p, "this[]")) continue;
                if (seen.Any(o => Candidates.SameSignature(o.GetMethod ?? o.SetMethod!, p.GetMethod ?? p.SetMethod!))) continue;
                // Recorded before the checks below, so a derived indexer that is then refused
                // still hides the base one with the same key.
                seen.Add(p);
                if (p.Parameters.Length != 1) { _ctx.Skip(p, _t.Location, "only indexers with one key are bound"); continue; }
                if (p.ReturnsByRef || p.ReturnsByRefReadonly) { _ctx.Skip(p, _t.Location, "it returns by reference"); continue; }
                TypeMap value = _ctx.Types.Map(p.Type);
                if (!value.IsSupported) { _ctx.Skip(p, _t.Location, "its type " + value.Reason); continue; }
                IParameterSymbol k = p.Parameters[0];
                TypeMap key = _ctx.Types.Map(k.Type);
                if (!key.IsSupported || k.RefKind == RefKind.Ref) { _ctx.Skip(p, _t.Location, "its key " + (key.Reason ?? "is passed by reference")); continue; }
                // NilOk and Optional stay false, so the key is required: a getter takes exactly
                // one argument and a setter exactly two.
                var keyParam = new Param { Name = k.Name, Map = key };
                string recv = On(p, false);
                if (p.GetMethod is { DeclaredAccessibility: Accessibility.Public })
                    gets.Add(new Candidate { Params = new[] { keyParam }.ToImmutableArray(), Return = value, Invoke = a => recv + "[" + a[0] + "]", Order = gets.Count });
                // An init accessor can be assigned only during object initialization, so it yields
                // no setter.
                if (p.SetMethod is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false })
                    sets.Add(new Candidate
                    {
                        Params = new[] { keyParam, new Param { Name = "value", Map = value, NilOk = Candidates.AcceptsNil(p.Type, value) } }.ToImmutableArray(),
                        Invoke = a => recv + "[" + a[0] + "] = " + a[1],
                        Order = sets.Count,
                    });
            }
        }
        if (gets.Count == 0 && sets.Count == 0) return;
        string member = _t.ShortName + "[]";
        if (gets.Count > 0)
        {
            Callback("Index_get", member, w => { SelfLines(w, member); Dispatch.Emit(w, member, 1, gets); });
            _registrations.Add(".Method(\"get_Item\", &Index_get)");
        }
        if (sets.Count > 0)
        {
            Callback("Index_set", member, w => { SelfLines(w, member); Dispatch.Emit(w, member, 1, sets); });
            _registrations.Add(".Method(\"set_Item\", &Index_set)");
        }
        // The same callbacks serve the named methods and t[k]. A missing direction is written as
        // null: a read-only indexer gives .Indexer(&Index_get, null).
        _registrations.Add(".Indexer(" + (gets.Count > 0 ? "&Index_get" : "null") + ", " + (sets.Count > 0 ? "&Index_set" : "null") + ")");
    }

    /// <summary>
    /// Operators absent from this table, such as op_Inequality, are passed over without a
    /// diagnostic. Subtraction and negation share the - sign, so grouping goes by metamethod name.
    /// </summary>
    static readonly Dictionary<string, (string meta, string op)> OperatorNames = new()
    {
        ["op_Addition"] = ("__add", "+"),
        ["op_Subtraction"] = ("__sub", "-"),
        ["op_Multiply"] = ("__mul", "*"),
        ["op_Division"] = ("__div", "/"),
        ["op_Modulus"] = ("__mod", "%"),
        ["op_UnaryNegation"] = ("__unm", "-"),
        ["op_Equality"] = ("__eq", "=="),
        ["op_LessThan"] = ("__lt", "<"),
        ["op_LessThanOrEqual"] = ("__le", "<="),
    };

    /// <summary>Operators as metamethods; Lua derives ~=, &gt; and &gt;= from __eq, __lt and __le.</summary>
    void Operators()
    {
        var groups = new Dictionary<string, List<Candidate>>();
        foreach (IMethodSymbol m in _type.GetMembers().OfType<IMethodSymbol>().Where(m => m.MethodKind == MethodKind.UserDefinedOperator))
        {
            if (!OperatorNames.TryGetValue(m.Name, out var op) || !Wanted(m, m.Name)) continue;
            // The group is created before the operator is known to be bindable, so it can stay
            // empty; the loop below passes over such groups.
            if (!groups.TryGetValue(op.meta, out List<Candidate>? cs)) groups[op.meta] = cs = new List<Candidate>();
            // The parameter count picks the form: one gives (-x), two give (x - y). The
            // parentheses keep the expression whole wherever dispatch places it.
            bool unary = m.Parameters.Length == 1;
            // Operands never pass as nil: Lua calls these only with values on both sides.
            Candidate? c = _ctx.Candidates.Method(m, cs.Count, a => unary ? "(" + op.op + a[0] + ")" : "(" + a[0] + " " + op.op + " " + a[1] + ")", out string? why, nilNever: true);
            if (c == null) { _ctx.Skip(m, _t.Location, why!); continue; }
            cs.Add(c);
        }
        foreach (var (meta, cs) in groups.Select(g => (g.Key, g.Value)))
        {
            if (cs.Count == 0) continue;
            string member = _t.ShortName + "." + meta;
            string fn = "Op" + meta;
            Callback(fn, member, w => Dispatch.Emit(w, member, 0, cs));
            _registrations.Add(".Metamethod(" + Names.String(meta) + ", &" + fn + ")");
        }
    }
}

/*
 * Generates the C# source that exposes one class or struct to Lua. The constructor sorts the base
 * chain into _own and _all; Emit then runs the member collectors, which append fluent calls to
 * _registrations and callback text to _cb, and afterwards writes both to the caller's writer.
 * Collectors filter members through Wanted, report unbindable ones through _ctx.Skip and wrap
 * generated bodies in Callback, where SelfLines declares the self that On refers to. An instance
 * serves for one Emit, because the collected state is not cleared.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace LuaHost.Generator;

/// <summary>
/// Writes the binding class of one bound class or struct: its Register method (the class, its
/// base, every member) and one callback per member name. Members of base types that are not
/// bound themselves are included, so the chain skips nothing a script could reach in C#.
/// </summary>
internal sealed partial class ClassEmitter
{
    readonly EmitContext _ctx;
    readonly BoundType _t;
    readonly INamedTypeSymbol _type;
    readonly string _typeName;
    readonly bool _isStruct;
    /// <summary>
    /// Fluent calls such as .Constructor(&amp;New), in the order collected; Emit chains them onto
    /// r.Class(...).
    /// </summary>
    readonly List<string> _registrations = new();
    /// <summary>
    /// Callback text is kept apart because it is produced while registrations are still being
    /// collected, yet Register comes first in the output.
    /// </summary>
    readonly CodeWriter _cb = new();
    /// <summary>
    /// Filled by Wanted while the collectors run, so it is complete only after Emit.
    /// </summary>
    readonly HashSet<string> _seenNames = new();
    /// <summary>The type and its unbound bases: whose declared members this binding registers.</summary>
    readonly List<INamedTypeSymbol> _own = new();
    /// <summary>Every base up to System.Object: where overloads of a registered name come from.</summary>
    readonly List<INamedTypeSymbol> _all = new();
    INamedTypeSymbol? _boundBase;

    public ClassEmitter(EmitContext ctx, BoundType t)
    {
        _ctx = ctx;
        _t = t;
        _type = t.Symbol;
        _typeName = Names.TypeName(_type);
        _isStruct = _type.IsValueType;
        // With C : B : A and A alone bound, _all becomes C, B, A while _own is C, B and _boundBase
        // is A. The order from derived to base matters, since the collectors keep the first
        // declaration of a name or signature they accept.
        for (INamedTypeSymbol? b = _type; b != null && !IsRoot(b); b = b.BaseType)
        {
            _all.Add(b);
            if (_boundBase == null && !SymbolEqualityComparer.Default.Equals(b, _type) && ctx.Bound.Contains(b)) _boundBase = b;
            if (_boundBase == null) _own.Add(b);
        }
    }

    /// <summary>
    /// The walk stops before these roots, so ToString or Equals is bound only where a type below
    /// them declares it.
    /// </summary>
    static bool IsRoot(INamedTypeSymbol t) => t.SpecialType is SpecialType.System_Object or SpecialType.System_ValueType;

    public string ClassName => "Bind_" + Names.Identifier(_t.LuaName);

    /// <summary>Member names that were used, so the list can warn about Only / Exclude names matching nothing.</summary>
    public HashSet<string> SeenNames => _seenNames;

    public void Emit(CodeWriter w)
    {
        Constructors();
        Methods();
        PropertiesAndFields();
        Indexers();
        Events();
        Operators();

        w.Line("/// <summary>Binds " + Xml(_type.ToDisplayString()) + " as " + Xml(_t.LuaName) + ".</summary>");
        w.Open("static unsafe class " + ClassName);
        w.Line("const string Self = " + Names.String(_t.ShortName) + ";");
        w.Line();
        w.Open("public static void Register(LuaTypeRegistry r)");
        w.Line("LuaTypeArgs.Remember(" + Names.String(_t.LuaName) + ", typeof(" + _typeName + "));");
        string head = "r.Class(typeof(" + _typeName + "), " + Names.String(_t.LuaName)
            + (_boundBase != null ? ", baseType: typeof(" + Names.TypeName(_boundBase) + ")" : "") + ")";
        // The chain is one statement: the semicolon follows the last call, or the head itself when
        // there are no calls.
        if (_registrations.Count == 0) w.Line(head + ";");
        else
        {
            w.Line(head);
            for (int i = 0; i < _registrations.Count; i++)
                w.Line("    " + _registrations[i] + (i == _registrations.Count - 1 ? ";" : ""));
        }
        w.Close();
        w.Line();
        // Passed on line by line so that w adds its current indent to the one already in the text;
        // the trim drops the blank line Callback leaves at the end.
        foreach (string line in _cb.ToString().TrimEnd('\n').Split('\n')) w.Line(line);
        w.Close();
    }

    /// <summary>
    /// Ampersands are replaced first; done last, that step would also escape the ampersands of the
    /// entities just written.
    /// </summary>
    static string Xml(string s) => s.Replace("&", "&amp;").Replace("<", "&lt;").Replace(">", "&gt;");

    string Member(string name) => _t.ShortName + "." + name;

    bool Wanted(ISymbol s, string name)
    {
        // Recorded before the decision, so a name that is excluded or not visible still counts as
        // matched.
        _seenNames.Add(name);
        return _t.Wants(name) && _ctx.Visible(s);
    }

    // ---- callbacks ----------------------------------------------------------------------

    /// <summary>
    /// The entry Lua calls, which only catches, and the body in its own method: a method with a
    /// try block is compiled less tightly, and the body is the hot part.
    /// </summary>
    void Callback(string fn, string member, Action<CodeWriter> body)
    {
        // A managed exception must not leave an UnmanagedCallersOnly method, as that would end the
        // process; the catch turns it into a LuaArgs.Fail result. Callbacks share one signature
        // within one class, so fn has to be unique, which prefixes such as M_, G_ and S_ provide.
        _cb.Line("[UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]");
        _cb.Open("static int " + fn + "(nint L)");
        _cb.Line("try { return " + fn + "_Body(L); }");
        _cb.Line("catch (global::System.Exception e) { return LuaArgs.Fail(L, " + Names.String(member) + ", e); }");
        _cb.Close();
        _cb.Line();
        _cb.Open("static int " + fn + "_Body(nint L)");
        body(_cb);
        _cb.Close();
        _cb.Line();
    }

    /// <summary>Reads the receiver: classes through TrySelf (which refuses destroyed objects), structs by reference into their box.</summary>
    void SelfLines(CodeWriter w, string member)
    {
        if (_isStruct)
        {
            w.Line("if (!LuaBindArgs.TrySelfValue<" + _typeName + ">(L, out object box)) return LuaArgs.SelfError(L, " + Names.String(member) + ", Self);");
            // A ref into the box instead of a copy, so a setter or mutating method called on self
            // changes the value the script holds.
            w.Line("ref " + _typeName + " self = ref global::System.Runtime.CompilerServices.Unsafe.Unbox<" + _typeName + ">(box);");
        }
        else w.Line("if (!LuaArgs.TrySelf(L, out " + _typeName + " self)) return LuaArgs.SelfError(L, " + Names.String(member) + ", Self);");
    }

    /// <summary>The receiver of a member declared on <paramref name="declaring"/>: cast up when a derived member could hide it.</summary>
    string On(ISymbol member, bool isStatic)
    {
        if (isStatic) return Names.TypeName(member.ContainingType);
        if (SymbolEqualityComparer.Default.Equals(member.ContainingType, _type)) return "self";
        // Structs do not get here: their chain holds just the struct itself, so calls go straight
        // to the ref and no cast boxes a copy.
        return "((" + Names.TypeName(member.ContainingType) + ")self)";
    }

    // ---- properties, fields, events --------------------------------------------------------

    void PropertiesAndFields()
    {
        // Properties and fields share this set, so the most derived wanted member of a name wins
        // over base members it hides.
        var done = new HashSet<string>();
        foreach (INamedTypeSymbol t in _own)
        {
            foreach (ISymbol s in t.GetMembers())
            {
                if (s is IPropertySymbol { IsIndexer: false } p && !done.Contains(p.Name) && Wanted(p, p.Name))
                {
                    // Claimed before Property runs, so when the member turns out unbindable it is
                    // reported once and no base member of that name takes its place.
                    done.Add(p.Name);
                    Property(p);
                }
                else if (s is IFieldSymbol { AssociatedSymbol: null } f && !done.Contains(f.Name) && Wanted(f, f.Name))
                {
                    done.Add(f.Name);
                    Field(f);
                }
            }
        }
    }

    void Property(IPropertySymbol p)
    {
        if (p.ReturnsByRef || p.ReturnsByRefReadonly) { _ctx.Skip(p, _t.Location, "it returns by reference"); return; }
        TypeMap map = _ctx.Types.Map(p.Type);
        if (!map.IsSupported) { _ctx.Skip(p, _t.Location, "its type " + map.Reason); return; }
        IMethodSymbol? get = Accessor(p, x => x.GetMethod), set = Accessor(p, x => x.SetMethod);
        bool canGet = get != null && get.DeclaredAccessibility == Accessibility.Public;
        // An init accessor can be called only during object initialization, so such a property is
        // read-only to scripts.
        bool canSet = set != null && set.DeclaredAccessibility == Accessibility.Public && !set.IsInitOnly;
        Accessors(p, p.Name, map, p.IsStatic, canGet, canSet, Candidates.AcceptsNil(p.Type, map));
    }

    /// <summary>An override may declare one accessor only; the other comes from the property it overrides.</summary>
    static IMethodSymbol? Accessor(IPropertySymbol p, Func<IPropertySymbol, IMethodSymbol?> pick)
    {
        // Starts at p itself: if an override declares get alone, get comes from it and set from
        // the nearest overridden property that has one.
        for (IPropertySymbol? x = p; x != null; x = x.OverriddenProperty)
            if (pick(x) is { } m) return m;
        return null;
    }

    void Field(IFieldSymbol f)
    {
        if (f.IsFixedSizeBuffer) { _ctx.Skip(f, _t.Location, "it is a fixed-size buffer"); return; }
        TypeMap map = _ctx.Types.Map(f.Type);
        if (!map.IsSupported) { _ctx.Skip(f, _t.Location, "its type " + map.Reason); return; }
        // A constant is registered by value, so it needs no callback.
        if (f.IsConst)
        {
            _registrations.Add(".Constant(" + Names.String(f.Name) + ", " + Names.TypeName(f.ContainingType) + "." + Names.Member(f.Name) + ")");
            return;
        }
        Accessors(f, f.Name, map, f.IsStatic, true, !f.IsReadOnly, Candidates.AcceptsNil(f.Type, map));
    }

    void Accessors(ISymbol s, string name, TypeMap map, bool isStatic, bool canGet, bool canSet, bool nilOk)
    {
        string member = Member(name);
        string target = On(s, isStatic) + "." + Names.Member(name);
        // Stays the literal null for a direction that is not available: a get-only Name gives
        // .Property("Name", &G_Name, null).
        string getter = "null", setter = "null";
        if (canGet)
        {
            getter = "&G_" + name;
            Callback("G_" + name, member, w =>
            {
                if (!isStatic) SelfLines(w, member);
                w.Line("var r = " + target + ";");
                w.Lines(Marshal.Push(map, "r"));
                // A Lua callback returns its number of results: one here, none in the setter.
                w.Line("return 1;");
            });
        }
        if (canSet)
        {
            setter = "&S_" + name;
            Callback("S_" + name, member, w =>
            {
                if (!isStatic) SelfLines(w, member);
                // The lines from Marshal.Read have to declare v, which the assignment below uses.
                w.Lines(Marshal.Read(map, "v", "3", nilOk, Marshal.Fail(map, member, "1", "3")));
                w.Line(target + " = v;");
                w.Line("return 0;");
            });
        }
        if (canGet || canSet)
            _registrations.Add((isStatic ? ".StaticProperty(" : ".Property(") + Names.String(name) + ", " + getter + ", " + setter + ")");
    }

    void Events()
    {
        var done = new HashSet<string>();
        foreach (INamedTypeSymbol t in _own)
        {
            foreach (IEventSymbol e in t.GetMembers().OfType<IEventSymbol>())
            {
                if (done.Contains(e.Name) || !Wanted(e, e.Name)) continue;
                done.Add(e.Name);
                TypeMap map = _ctx.Types.Map(e.Type);
                if (map.Kind != ValueKind.Delegate) { _ctx.Skip(e, _t.Location, "its handler type " + (map.Reason ?? "is not a delegate")); continue; }
                string member = Member(e.Name);
                string target = On(e, e.IsStatic) + "." + Names.Member(e.Name);
                // A static event has no receiver, so the function is the first argument; for an
                // instance event it follows self.
                int fnIdx = e.IsStatic ? 1 : 2;
                foreach (string op in new[] { "+=", "-=" })
                {
                    string fn = (op == "+=" ? "Add_" : "Remove_") + e.Name;
                    Callback(fn, member, w =>
                    {
                        if (!e.IsStatic) SelfLines(w, member);
                        w.Line("if (!LuaArgs.TryFunction(L, " + fnIdx + ", out LuaFunction fn) || fn == null) return LuaArgs.ArgError(L, "
                            + Names.String(member) + ", 1, " + fnIdx + ", \"function\");");
                        // Delegate removal goes by equality, so -= takes effect only if
                        // DelegateFrom yields a delegate equal to the one that was added.
                        w.Line(target + " " + op + " " + Marshal.DelegateFrom(map, "fn") + ";");
                        w.Line("return 0;");
                    });
                }
                _registrations.Add((e.IsStatic ? ".StaticEvent(" : ".Event(") + Names.String(e.Name) + ", &Add_" + e.Name + ", &Remove_" + e.Name + ")");
            }
        }
    }
}

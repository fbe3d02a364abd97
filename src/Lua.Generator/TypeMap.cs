/*
 * Decides, at generation time, how each C# type crosses between C# and Lua. TypeMapper.Map takes a
 * Roslyn type symbol and returns a TypeMap: a ValueKind plus the spelling and message text that go
 * with it. Element, value, parameter and result types are mapped by the same method one level
 * deeper, so a plan is a small tree of TypeMaps. A type that cannot cross yields an Unsupported
 * map with a Reason instead of an exception, and a refusal deep inside makes the whole outer type
 * unsupported, each level adding its words to the reason.
 */
using System.Collections.Immutable;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace LuaHost.Generator;

/// <summary>How a value of one C# type crosses to Lua and back.</summary>
internal enum ValueKind
{
    /// <summary>
    /// Also the value of default(ValueKind), as the first member.
    /// </summary>
    Unsupported,
    /// <summary>
    /// SmallInt covers byte, sbyte, short, ushort and uint; int, long and ulong have kinds of their
    /// own.
    /// </summary>
    Double, Float, Int, SmallInt, Long, ULong, Decimal, Bool, Char, String, Bytes, Enum,
    Vector2, Vector3, Vector4, Quaternion, Color, Rect,
    Object,        // a class or interface: userdata
    AnyObject,     // System.Object: anything, by its runtime type
    LuaFunction, LuaTable, Delegate,
    TypeObject,    // System.Type: a class table, a type name or a Type
    Array, Grid, List, Sequence, Dictionary, ReadOnlyDictionary, DictionaryInterface,
    Nullable,      // Nullable<T> of a supported value type
    General,       // any other value type: the general mapping (boxed userdata)
}

/// <summary>The marshalling plan of one type: its kind, its C# spelling and what messages call it.</summary>
internal sealed class TypeMap
{
    public ValueKind Kind { get; }
    public ITypeSymbol Type { get; }
    /// <summary>The C# spelling, fully qualified, without nullable annotations on reference types.</summary>
    public string Name { get; }
    /// <summary>What "argument N expects ..." says.</summary>
    public string Expected { get; }
    /// <summary>
    /// The item type of an array, grid, list or sequence, but the key type of the three dictionary
    /// kinds. Null for other kinds.
    /// </summary>
    public TypeMap? Element { get; init; }
    /// <summary>
    /// The value type of a dictionary, or the type inside a Nullable. Null for other kinds.
    /// </summary>
    public TypeMap? Value { get; init; }
    /// <summary>
    /// For enums only: the C# spelling of the integer type beneath, such as "int" or "byte".
    /// </summary>
    public string? Underlying { get; init; }
    public DelegateShape? Delegate { get; init; }
    /// <summary>
    /// Set when the type is unsupported, null otherwise. It is a verb phrase without a subject ("is
    /// a pointer"), because callers join it to words like "holds a type that"; a new reason must
    /// keep that form.
    /// </summary>
    public string? Reason { get; init; }

    public TypeMap(ValueKind kind, ITypeSymbol type, string expected)
    {
        Kind = kind;
        Type = type;
        Name = Names.TypeName(type);
        Expected = expected;
    }

    public bool IsSupported => Kind != ValueKind.Unsupported;
    /// <summary>
    /// Char, Bool and Enum are not counted here, although they share the integers' Generality of 0.
    /// </summary>
    public bool IsIntegral => Kind is ValueKind.Int or ValueKind.SmallInt or ValueKind.Long or ValueKind.ULong;
    public bool IsFloating => Kind is ValueKind.Double or ValueKind.Float or ValueKind.Decimal;
    /// <summary>
    /// Follows the C# type, not whether nil is accepted: true for strings, arrays and interfaces,
    /// false for Nullable.
    /// </summary>
    public bool IsReference => Type.IsReferenceType;

    /// <summary>Lower is more specific: overload candidates are tried in this order.</summary>
    public int Generality => Kind switch
    {
        ValueKind.Int or ValueKind.SmallInt or ValueKind.Long or ValueKind.ULong or ValueKind.Char or ValueKind.Bool or ValueKind.Enum => 0,
        ValueKind.Double or ValueKind.Float or ValueKind.Decimal => 1,
        ValueKind.String => 1,
        ValueKind.Bytes => 2,
        ValueKind.Vector4 or ValueKind.Quaternion or ValueKind.Color or ValueKind.Rect => 0,
        ValueKind.Vector3 => 1,
        ValueKind.Vector2 => 2,
        ValueKind.Object => Type.TypeKind == TypeKind.Interface ? 9 : System.Math.Max(3, 10 - Depth(Type)),
        ValueKind.LuaFunction or ValueKind.Delegate => 4,
        ValueKind.TypeObject => 7,
        ValueKind.LuaTable => 6,
        ValueKind.Array or ValueKind.Grid or ValueKind.List or ValueKind.Sequence or ValueKind.Dictionary or ValueKind.ReadOnlyDictionary or ValueKind.DictionaryInterface => 5,
        ValueKind.Nullable => (Value?.Generality ?? 0) + 1,
        ValueKind.General => 9,
        ValueKind.AnyObject => 20,
        _ => 30,
    };

    /// <summary>
    /// Counts the base classes above a type, so that Generality ranks derived classes before their
    /// bases. A class directly under object has depth 1 and gets 10 - 1 = 9, level with interfaces;
    /// its subclass gets 8. From depth 7 on the result stays at 3, so deeper classes tie.
    /// </summary>
    static int Depth(ITypeSymbol t)
    {
        int d = 0;
        for (INamedTypeSymbol? b = t.BaseType; b != null; b = b.BaseType) d++;
        return d;
    }

    public static TypeMap Unsupported(ITypeSymbol type, string reason) =>
        new(ValueKind.Unsupported, type, "?") { Reason = reason };
}

/// <summary>The Invoke signature of a delegate type the scripts hand in as a function.</summary>
internal sealed class DelegateShape
{
    /// <summary>
    /// In declaration order, and empty rather than default for a delegate without parameters.
    /// </summary>
    public ImmutableArray<TypeMap> Parameters { get; init; }
    /// <summary>
    /// Null when the delegate returns void.
    /// </summary>
    public TypeMap? Return { get; init; }
}

/// <summary>Classifies C# types into <see cref="TypeMap"/>s.</summary>
internal sealed class TypeMapper
{
    readonly Compilation _compilation;
    /// <summary>
    /// Looked up once by metadata name. A lookup that finds no single type gives null, and Is then
    /// matches nothing against it.
    /// </summary>
    readonly INamedTypeSymbol? _color, _rect, _luaFunction, _luaTable;

    public TypeMapper(Compilation compilation)
    {
        _compilation = compilation;
        _color = compilation.GetTypeByMetadataName("Engine.Mathematics.Color");
        _rect = compilation.GetTypeByMetadataName("Engine.Mathematics.Rect");
        _luaFunction = compilation.GetTypeByMetadataName("LuaHost.References.LuaFunction");
        _luaTable = compilation.GetTypeByMetadataName("LuaHost.References.LuaTable");
    }

    public TypeMap Map(ITypeSymbol type) => Map(type, 0);

    TypeMap Map(ITypeSymbol type, int depth)
    {
        // Bounds the recursion, which a delegate taking itself as a parameter would otherwise
        // never end. The outer type is at depth 0, so four nested lists of int pass with int at
        // depth 4, while a fifth list puts int at 5 and the whole type is refused.
        if (depth > 4) return TypeMap.Unsupported(type, "nests too deeply");
        switch (type)
        {
            case IPointerTypeSymbol or IFunctionPointerTypeSymbol:
                return TypeMap.Unsupported(type, "is a pointer");
            case ITypeParameterSymbol:
                return TypeMap.Unsupported(type, "is an open generic type");
            case IArrayTypeSymbol array:
                // Rank 2 is tested before the byte case, so byte[,] becomes a Grid of numbers and
                // only byte[] travels as a string. A jagged int[][] has rank 1 and maps as an
                // Array whose Element is another Array.
                if (array.Rank == 2) return Collection(ValueKind.Grid, type, array.ElementType, depth);
                if (array.Rank != 1) return TypeMap.Unsupported(type, "is an array of more than two dimensions");
                if (array.ElementType.SpecialType == SpecialType.System_Byte) return new TypeMap(ValueKind.Bytes, type, "string");
                return Collection(ValueKind.Array, type, array.ElementType, depth);
            // Roslyn does not model dynamic as a named type, so without this case the check below
            // would refuse it.
            case IDynamicTypeSymbol:
                return new TypeMap(ValueKind.AnyObject, type, "any");
        }
        if (type is not INamedTypeSymbol named) return TypeMap.Unsupported(type, "is not a named type");
        if (named.IsRefLikeType) return TypeMap.Unsupported(type, "is a ref struct");
        // Has to precede the name matching below, where an open List<T> would otherwise be taken
        // for a list and refused only for its element.
        if (named.IsUnboundGenericType || ContainsTypeParameter(named)) return TypeMap.Unsupported(type, "is an open generic type");

        switch (named.SpecialType)
        {
            case SpecialType.System_Double: return new TypeMap(ValueKind.Double, type, "number");
            case SpecialType.System_Single: return new TypeMap(ValueKind.Float, type, "number");
            case SpecialType.System_Int32: return new TypeMap(ValueKind.Int, type, "number");
            case SpecialType.System_Byte or SpecialType.System_SByte or SpecialType.System_Int16
                or SpecialType.System_UInt16 or SpecialType.System_UInt32:
                return new TypeMap(ValueKind.SmallInt, type, "number");
            // The 64-bit kinds stand apart because a Lua number is a double, exact only up to
            // 2^53. LuaArgs.TryLong and TryULong read an int64 value as well as a whole number in
            // range.
            case SpecialType.System_Int64: return new TypeMap(ValueKind.Long, type, "int64");
            case SpecialType.System_UInt64: return new TypeMap(ValueKind.ULong, type, "int64");
            case SpecialType.System_Decimal: return new TypeMap(ValueKind.Decimal, type, "number");
            case SpecialType.System_Boolean: return new TypeMap(ValueKind.Bool, type, "boolean");
            case SpecialType.System_Char: return new TypeMap(ValueKind.Char, type, "string");
            case SpecialType.System_String: return new TypeMap(ValueKind.String, type, "string");
            case SpecialType.System_Object: return new TypeMap(ValueKind.AnyObject, type, "any");
            case SpecialType.System_Void: return TypeMap.Unsupported(type, "is void");
            // These would end up as General further down anyway; the case only makes messages say
            // "userdata" instead of the type's name.
            case SpecialType.System_IntPtr or SpecialType.System_UIntPtr: return new TypeMap(ValueKind.General, type, "userdata");
        }

        if (named.TypeKind == TypeKind.Enum)
            return new TypeMap(ValueKind.Enum, type, named.Name)
            {
                Underlying = Names.TypeName(named.EnumUnderlyingType!),
            };

        // MetadataName carries the number of type parameters after a backtick, so List<int> gives
        // "System.Collections.Generic.List`1" and one case serves every element type.
        string full = named.ContainingNamespace?.ToDisplayString() + "." + named.MetadataName;
        switch (full)
        {
            case "System.Type": return new TypeMap(ValueKind.TypeObject, type, "class");
            case "System.Numerics.Vector2": return new TypeMap(ValueKind.Vector2, type, "Vector2");
            case "System.Numerics.Vector3": return new TypeMap(ValueKind.Vector3, type, "Vector3");
            case "System.Numerics.Vector4": return new TypeMap(ValueKind.Vector4, type, "Vector4");
            case "System.Numerics.Quaternion": return new TypeMap(ValueKind.Quaternion, type, "Quaternion");
            case "System.Nullable`1":
                // An int? becomes Nullable with an Int in Value and expects "number or nil". Its
                // Generality is one more than the inner type's, so an int overload is tried before
                // an int? one.
                TypeMap inner = Map(named.TypeArguments[0], depth + 1);
                if (!inner.IsSupported) return TypeMap.Unsupported(type, "holds a type that " + inner.Reason);
                return new TypeMap(ValueKind.Nullable, type, inner.Expected + " or nil") { Value = inner };
            case "System.Collections.Generic.List`1":
                return Collection(ValueKind.List, type, named.TypeArguments[0], depth);
            // These interfaces share one kind; code that must tell them apart has Type and Name.
            case "System.Collections.Generic.IEnumerable`1" or "System.Collections.Generic.IReadOnlyList`1"
                or "System.Collections.Generic.IList`1" or "System.Collections.Generic.ICollection`1"
                or "System.Collections.Generic.IReadOnlyCollection`1":
                return Collection(ValueKind.Sequence, type, named.TypeArguments[0], depth);
            case "System.Collections.Generic.Dictionary`2":
                return Dictionary(ValueKind.Dictionary, type, named, depth);
            case "System.Collections.Generic.IReadOnlyDictionary`2":
                return Dictionary(ValueKind.ReadOnlyDictionary, type, named, depth);
            case "System.Collections.Generic.IDictionary`2":
                return Dictionary(ValueKind.DictionaryInterface, type, named, depth);
        }
        if (Is(named, _color)) return new TypeMap(ValueKind.Color, type, "Color");
        if (Is(named, _rect)) return new TypeMap(ValueKind.Rect, type, "Rect");
        if (Is(named, _luaFunction)) return new TypeMap(ValueKind.LuaFunction, type, "function");
        if (Is(named, _luaTable)) return new TypeMap(ValueKind.LuaTable, type, "table");

        // Delegates are reference types, so this test must come before the final fallback to
        // Object.
        if (named.TypeKind == TypeKind.Delegate) return DelegateMap(named, depth);
        if (named.IsValueType) return new TypeMap(ValueKind.General, type, named.Name);
        return new TypeMap(ValueKind.Object, type, named.Name);
    }

    /// <summary>
    /// Compares original definitions by symbol, so a type of the same name in another namespace
    /// does not match.
    /// </summary>
    static bool Is(INamedTypeSymbol t, INamedTypeSymbol? known) =>
        known != null && SymbolEqualityComparer.Default.Equals(t.OriginalDefinition, known);

    /// <summary>
    /// Walks outwards through the containing types too: Outer&lt;T&gt;.Inner has no type arguments
    /// of its own but is still open. Named arguments are searched recursively, which finds the T in
    /// List&lt;List&lt;T&gt;&gt;.
    /// </summary>
    static bool ContainsTypeParameter(INamedTypeSymbol t)
    {
        for (INamedTypeSymbol? c = t; c != null; c = c.ContainingType)
            if (c.TypeArguments.Any(a => a is ITypeParameterSymbol || (a is INamedTypeSymbol n && ContainsTypeParameter(n)))) return true;
        return false;
    }

    /// <summary>
    /// An element's refusal becomes the collection's: List&lt;int*[]&gt; would read "holds a type
    /// that holds a type that is a pointer".
    /// </summary>
    TypeMap Collection(ValueKind kind, ITypeSymbol type, ITypeSymbol element, int depth)
    {
        TypeMap e = Map(element, depth + 1);
        if (!e.IsSupported) return TypeMap.Unsupported(type, "holds a type that " + e.Reason);
        return new TypeMap(kind, type, "table") { Element = e };
    }

    TypeMap Dictionary(ValueKind kind, ITypeSymbol type, INamedTypeSymbol named, int depth)
    {
        // Both sides are mapped before either is checked; if both are refused, the key's reason is
        // the one reported. Any supported kind is accepted as a key.
        TypeMap k = Map(named.TypeArguments[0], depth + 1), v = Map(named.TypeArguments[1], depth + 1);
        if (!k.IsSupported) return TypeMap.Unsupported(type, "has keys of a type that " + k.Reason);
        if (!v.IsSupported) return TypeMap.Unsupported(type, "has values of a type that " + v.Reason);
        return new TypeMap(kind, type, "table") { Element = k, Value = v };
    }

    /// <summary>
    /// Checks the result's by-reference form first, then the parameters in order, then the result
    /// type, and reports the first obstacle found.
    /// </summary>
    TypeMap DelegateMap(INamedTypeSymbol named, int depth)
    {
        IMethodSymbol? invoke = named.DelegateInvokeMethod;
        if (invoke == null) return TypeMap.Unsupported(named, "is a delegate without Invoke");
        if (invoke.ReturnsByRef || invoke.ReturnsByRefReadonly) return TypeMap.Unsupported(named, "is a delegate that returns by reference");
        var ps = ImmutableArray.CreateBuilder<TypeMap>();
        foreach (IParameterSymbol p in invoke.Parameters)
        {
            // Covers ref, out and in alike, since each has a RefKind other than None.
            if (p.RefKind != RefKind.None) return TypeMap.Unsupported(named, "is a delegate with by-reference parameters");
            TypeMap m = Map(p.Type, depth + 1);
            if (!m.IsSupported) return TypeMap.Unsupported(named, "is a delegate whose parameter " + p.Name + " " + m.Reason);
            ps.Add(m);
        }
        TypeMap? ret = null;
        // Void is kept away from Map, which would refuse it with "is void" and so reject every
        // Action.
        if (!invoke.ReturnsVoid)
        {
            ret = Map(invoke.ReturnType, depth + 1);
            if (!ret.IsSupported) return TypeMap.Unsupported(named, "is a delegate whose result " + ret.Reason);
        }
        return new TypeMap(ValueKind.Delegate, named, "function") { Delegate = new DelegateShape { Parameters = ps.ToImmutable(), Return = ret } };
    }
}

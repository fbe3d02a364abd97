/*
 * Fills the serialized members of an object from JSON by reflection. Apply walks the properties,
 * looks up each member and sets what TryConvert returns; TryConvert picks a converter by JSON kind
 * and member type, and calls itself for elements or Apply for nested objects, so depth is passed
 * down. A converter that returns false leaves the member untouched, while true with a null value
 * assigns null. BuildContext travels through the calls: Ids must already hold the objects that
 * "ref" values point at, and the unresolved asset fields collect what could not be looked up.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json;
using Engine.Core;
using Engine.Logging;
using Engine.Mathematics;

namespace Engine.Scenes;

/// <summary>What a build needs while converting field values: the file's local ids and the asset resolver.</summary>
internal sealed class BuildContext
{
    public required string SourceName { get; init; }
    public readonly Dictionary<int, EngineObject> Ids = new();
    public IAssetResolver? Resolver;
    public int UnresolvedAssets;
    public string? FirstUnresolvedAsset;

    /// <summary>
    /// The where argument is a path grown during the descent, such as "start.items[2].speed", so a
    /// warning points at the exact value in the file.
    /// </summary>
    public void Warn(string where, string message) => Log.Warning($"{SourceName}: {where}: {message}");
}

/// <summary>
/// Converts JSON values into field values: numbers, booleans, strings, enums (by name or number), vectors,
/// quaternions (x,y,z,w or Euler degrees), colours (arrays or "#RRGGBB"), rects, layer masks, arrays and
/// List&lt;T&gt;, plain serializable objects, <c>{"ref": id}</c> references and <c>{"asset": path}</c> assets.
/// A value that does not fit logs a warning and leaves the field alone.
/// </summary>
internal static class FieldValueReader
{
    /// <summary>Sets every member named in <paramref name="fields"/> on <paramref name="target"/>.</summary>
    internal static void Apply(object target, JsonElement fields, BuildContext ctx, string where, int depth = 0)
    {
        // The runtime type is used because target is declared as object; nested plain objects come
        // through here too.
        var type = target.GetType();
        foreach (var prop in fields.EnumerateObject())
        {
            var path = $"{where}.{prop.Name}";
            var member = SerializedMembers.Find(type, prop.Name);
            if (member is null)
            {
                // An unknown name skips only this property; the remaining ones are still applied.
                ctx.Warn(path, $"{type.Name} has no serialized member '{prop.Name}'");
                continue;
            }
            // Success with a null value still reaches Set, which is how a JSON null or a dangling
            // reference clears a member.
            if (!TryConvert(prop.Value, member.Type, ctx, path, depth, out var value)) continue;
            try { member.Set(target, value); }
            catch (Exception ex)
            {
                // Reflection wraps an exception thrown by a setter, so the inner one is unwrapped
                // to log the real message.
                var inner = ex is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : ex;
                ctx.Warn(path, $"setting {type.Name}.{member.Name} failed: {inner.Message}");
            }
        }
    }

    /// <summary>
    /// The order of the tests matters: null, then references, then scalars and math types, then
    /// collections, and plain objects last because that test accepts the widest range of types.
    /// When this returns false, value must be ignored.
    /// </summary>
    internal static bool TryConvert(JsonElement e, Type type, BuildContext ctx, string where, int depth, out object? value)
    {
        value = null;
        // Each array element, list element or nested object adds one level. Counting from 0, a
        // value at depth 32 is still converted and one at 33 is refused, which bounds the
        // recursion.
        if (depth > 32)
        {
            ctx.Warn(where, "values nest too deeply");
            return false;
        }
        var underlying = Nullable.GetUnderlyingType(type);
        if (e.ValueKind == JsonValueKind.Null)
        {
            // Reference types and nullable value types accept null, so an int? is cleared while a
            // plain int warns and keeps its value.
            if (!type.IsValueType || underlying is not null) return true;
            ctx.Warn(where, $"null does not fit a {type.Name}");
            return false;
        }
        // From here an int? is handled as an int; a boxed int can be assigned to either.
        if (underlying is not null) type = underlying;

        // Either key makes the object a reference whatever the member type, so this must run
        // before a converter reads the same object as a vector or plain object.
        if (e.ValueKind == JsonValueKind.Object && (e.TryGetProperty("ref", out _) || e.TryGetProperty("asset", out _)))
            return TryReference(e, type, ctx, where, out value);
        // Engine objects are only ever referenced here. Without this stop, a concrete component
        // type could fall through to TryPlainObject and be constructed there.
        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            ctx.Warn(where, $"a {type.Name} field takes {{\"ref\": id}} or {{\"asset\": path}}");
            return false;
        }

        // A failed scalar conversion is silent, because later branches may still accept the value;
        // if none does, the warning at the end reports it.
        if (TryScalar(e, type, out value)) return true;
        if (type.IsArray && type.GetArrayRank() == 1) return TryArray(e, type, ctx, where, depth, out value);
        if (type.IsGenericType && IsListLike(type.GetGenericTypeDefinition())) return TryList(e, type, ctx, where, depth, out value);
        if (type == typeof(object)) return TryUntyped(e, out value);
        // Abstract types and interfaces cannot be instantiated, and other collections, such as
        // dictionaries, would have their keys mistaken for member names.
        if (e.ValueKind == JsonValueKind.Object && !type.IsAbstract && !type.IsInterface && !typeof(IEnumerable).IsAssignableFrom(type))
            return TryPlainObject(e, type, ctx, where, depth, out value);

        ctx.Warn(where, $"a JSON {e.ValueKind.ToString().ToLowerInvariant()} does not fit a {type.Name}");
        return false;
    }

    /// <summary>
    /// List&lt;T&gt; implements each of these interfaces, so TryList can build a List&lt;T&gt; for
    /// any of them.
    /// </summary>
    static bool IsListLike(Type def) =>
        def == typeof(List<>) || def == typeof(IList<>) || def == typeof(ICollection<>) || def == typeof(IEnumerable<>)
        || def == typeof(IReadOnlyList<>) || def == typeof(IReadOnlyCollection<>);

    static bool TryScalar(JsonElement e, Type type, out object? value)
    {
        value = null;
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                var s = e.GetString()!;
                if (type == typeof(string)) { value = s; return true; }
                if (type == typeof(char) && s.Length == 1) { value = s[0]; return true; }
                // Enum.TryParse ignores case here and also takes comma-separated names, which
                // suits flags.
                if (type.IsEnum && Enum.TryParse(type, s, ignoreCase: true, out var ev)) { value = ev; return true; }
                if (type == typeof(Color) && Color.TryParseHtml(s, out var c)) { value = c; return true; }
                if (type == typeof(Color32) && Color.TryParseHtml(s, out var c32)) { value = (Color32)c32; return true; }
                if (type == typeof(LayerMask)) { value = new LayerMask(LayerMask.GetMask(s)); return true; }
                return false;
            case JsonValueKind.True:
            case JsonValueKind.False:
                if (type != typeof(bool)) return false;
                value = e.ValueKind == JsonValueKind.True;
                return true;
            case JsonValueKind.Number:
                return TryNumber(e, type, out value);
            case JsonValueKind.Array:
                if (type == typeof(LayerMask)) return TryLayerNames(e, out value);
                return TryMathArray(e, type, out value);
            case JsonValueKind.Object:
                return TryMathObject(e, type, out value);
        }
        return false;
    }

    /// <summary>
    /// One element that is not a string rejects the whole array rather than producing a partial
    /// mask.
    /// </summary>
    static bool TryLayerNames(JsonElement e, out object? value)
    {
        value = null;
        var names = new List<string>();
        foreach (var x in e.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.String) return false;
            names.Add(x.GetString()!);
        }
        value = new LayerMask(LayerMask.GetMask(names.ToArray()));
        return true;
    }

    static bool TryNumber(JsonElement e, Type type, out object? value)
    {
        value = null;
        // Enums must be handled before the type code switch, since GetTypeCode reports an enum's
        // underlying integer type and the result would be boxed as a plain number.
        if (type.IsEnum)
        {
            if (!e.TryGetInt64(out var l)) return false;
            value = Enum.ToObject(type, l);
            return true;
        }
        if (type == typeof(LayerMask) && e.TryGetInt32(out var mask)) { value = new LayerMask(mask); return true; }
        // The TryGet calls fail instead of rounding or wrapping: 300 does not fit a byte and 1.5
        // does not fit an int. The finite checks are needed because an oversized literal such as
        // 1e40 can parse to infinity as a float.
        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Single: if (e.TryGetSingle(out var f) && float.IsFinite(f)) { value = f; return true; } return false;
            case TypeCode.Double: if (e.TryGetDouble(out var d) && double.IsFinite(d)) { value = d; return true; } return false;
            case TypeCode.Decimal: if (e.TryGetDecimal(out var m)) { value = m; return true; } return false;
            case TypeCode.Int32: if (e.TryGetInt32(out var i)) { value = i; return true; } return false;
            case TypeCode.Int64: if (e.TryGetInt64(out var i64)) { value = i64; return true; } return false;
            case TypeCode.Int16: if (e.TryGetInt16(out var i16)) { value = i16; return true; } return false;
            case TypeCode.SByte: if (e.TryGetSByte(out var i8)) { value = i8; return true; } return false;
            case TypeCode.Byte: if (e.TryGetByte(out var u8)) { value = u8; return true; } return false;
            case TypeCode.UInt16: if (e.TryGetUInt16(out var u16)) { value = u16; return true; } return false;
            case TypeCode.UInt32: if (e.TryGetUInt32(out var u32)) { value = u32; return true; } return false;
            case TypeCode.UInt64: if (e.TryGetUInt64(out var u64)) { value = u64; return true; } return false;
        }
        return false;
    }

    /// <summary>
    /// Returns null if any element is not a finite number, so a vector is never built from a partly
    /// valid array.
    /// </summary>
    static float[]? Floats(JsonElement e)
    {
        var result = new float[e.GetArrayLength()];
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number || !x.TryGetSingle(out var v) || !float.IsFinite(v)) return null;
            result[i++] = v;
        }
        return result;
    }

    static bool TryMathArray(JsonElement e, Type type, out object? value)
    {
        value = null;
        if (!IsMathType(type)) return false;
        var n = Floats(e);
        if (n is null) return false;
        // Type and length are matched together: four numbers give a normalized x, y, z, w
        // quaternion and three are Euler angles. For Color32, [255, 128, 0] gets alpha 255, while
        // 256 or 0.5 fails the guard rather than being cut down by the byte cast. Unlisted pairs,
        // such as two numbers for a Vector3, give null and so fail.
        value = (type.Name, n.Length) switch
        {
            (nameof(Vector2), 2) => new Vector2(n[0], n[1]),
            (nameof(Vector3), 3) => new Vector3(n[0], n[1], n[2]),
            (nameof(Vector4), 4) => new Vector4(n[0], n[1], n[2], n[3]),
            (nameof(Quaternion), 4) => Quaternion.Normalize(new Quaternion(n[0], n[1], n[2], n[3])),
            (nameof(Quaternion), 3) => Rotation.Euler(n[0], n[1], n[2]),
            (nameof(Color), 3) => new Color(n[0], n[1], n[2]),
            (nameof(Color), 4) => new Color(n[0], n[1], n[2], n[3]),
            (nameof(Color32), 3 or 4) when n.All(x => x is >= 0 and <= 255 && x == MathF.Floor(x)) =>
                new Color32((byte)n[0], (byte)n[1], (byte)n[2], n.Length == 4 ? (byte)n[3] : (byte)255),
            (nameof(Rect), 4) => new Rect(n[0], n[1], n[2], n[3]),
            _ => null,
        };
        return value is not null;
    }

    static bool TryMathObject(JsonElement e, Type type, out object? value)
    {
        value = null;
        if (!IsMathType(type) || type == typeof(Color32)) return false;
        // A missing or non-numeric key takes the fallback, so {"y": 2} as a Vector3 is (0, 2, 0),
        // not a change to y alone. The fallback of 1 for w and a makes an empty object the
        // identity rotation or an opaque colour.
        float Get(string key, float fallback) =>
            e.TryGetProperty(key, out var p) && p.ValueKind == JsonValueKind.Number && p.TryGetSingle(out var v) ? v : fallback;
        value = type.Name switch
        {
            nameof(Vector2) => new Vector2(Get("x", 0), Get("y", 0)),
            nameof(Vector3) => new Vector3(Get("x", 0), Get("y", 0), Get("z", 0)),
            nameof(Vector4) => new Vector4(Get("x", 0), Get("y", 0), Get("z", 0), Get("w", 0)),
            nameof(Quaternion) => Quaternion.Normalize(new Quaternion(Get("x", 0), Get("y", 0), Get("z", 0), Get("w", 1))),
            nameof(Color) => new Color(Get("r", 0), Get("g", 0), Get("b", 0), Get("a", 1)),
            nameof(Rect) => new Rect(Get("x", 0), Get("y", 0), Get("width", 0), Get("height", 0)),
            _ => null,
        };
        return value is not null;
    }

    /// <summary>
    /// Compares exact types, which lets the two math switches match on the type name alone: an
    /// unrelated type also called Vector3 is stopped here.
    /// </summary>
    static bool IsMathType(Type t) =>
        t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion)
        || t == typeof(Color) || t == typeof(Color32) || t == typeof(Rect);

    static bool TryArray(JsonElement e, Type type, BuildContext ctx, string where, int depth, out object? value)
    {
        value = null;
        if (e.ValueKind != JsonValueKind.Array)
        {
            ctx.Warn(where, $"a {type.Name} takes a JSON array");
            return false;
        }
        var elementType = type.GetElementType()!;
        var array = Array.CreateInstance(elementType, e.GetArrayLength());
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            // A failed element keeps its default so later ones hold their index: [1, "x", 3] into
            // an int[] gives 1, 0, 3.
            if (TryConvert(item, elementType, ctx, $"{where}[{i}]", depth + 1, out var v)) array.SetValue(v, i);
            i++;
        }
        value = array;
        return true;
    }

    static bool TryList(JsonElement e, Type type, BuildContext ctx, string where, int depth, out object? value)
    {
        value = null;
        if (e.ValueKind != JsonValueKind.Array)
        {
            ctx.Warn(where, $"a list takes a JSON array");
            return false;
        }
        var elementType = type.GetGenericArguments()[0];
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elementType))!;
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (TryConvert(item, elementType, ctx, $"{where}[{i}]", depth + 1, out var v)) list.Add(v);
            else list.Add(elementType.IsValueType ? Activator.CreateInstance(elementType) : null);
            i++;
        }
        value = list;
        return true;
    }

    static bool TryUntyped(JsonElement e, out object? value)
    {
        value = e.ValueKind switch
        {
            JsonValueKind.String => e.GetString(),
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            JsonValueKind.Number => e.TryGetInt64(out var l) ? l : e.GetDouble(),
            _ => null,
        };
        return value is not null;
    }

    static bool TryPlainObject(JsonElement e, Type type, BuildContext ctx, string where, int depth, out object? value)
    {
        value = null;
        // Private constructors are accepted too. A struct is boxed here, and Apply sets members on
        // that same box, so the changes survive.
        try { value = Activator.CreateInstance(type, nonPublic: true); }
        catch (Exception ex) when (ex is MissingMethodException or MemberAccessException or System.Reflection.TargetInvocationException)
        {
            ctx.Warn(where, $"{type.Name} cannot be created (it needs a parameterless constructor)");
            return false;
        }
        if (value is null) return false;
        // The new instance replaces whatever the member held, so members absent from the JSON keep
        // the constructor's values, not the previous ones. Members that fail inside do not fail
        // the object.
        Apply(value, e, ctx, where, depth + 1);
        return true;
    }

    static bool TryReference(JsonElement e, Type type, BuildContext ctx, string where, out object? value)
    {
        value = null;
        // If both keys are present, "ref" wins and "asset" is not read.
        if (e.TryGetProperty("ref", out var r))
        {
            if (r.ValueKind != JsonValueKind.Number || !r.TryGetInt32(out var id))
            {
                ctx.Warn(where, "\"ref\" must be an integer id");
                return false;
            }
            if (!ctx.Ids.TryGetValue(id, out var target))
            {
                // A well-formed id that is unknown returns true with null and clears the member,
                // whereas a malformed id returns false and leaves it alone.
                ctx.Warn(where, $"no object or component in the file has id {id}");
                return true;
            }
            value = Adapt(target, type);
            if (value is null) ctx.Warn(where, $"id {id} is a {target.GetType().Name}, which does not fit a {type.Name}");
            return true;
        }

        // GetProperty cannot miss here, because TryConvert calls this method only when one of the
        // two keys exists.
        var assetPath = e.GetProperty("asset");
        if (assetPath.ValueKind != JsonValueKind.String)
        {
            ctx.Warn(where, "\"asset\" must be a path string");
            return false;
        }
        var path = assetPath.GetString()!;
        var typeName = e.TryGetProperty("type", out var tn) && tn.ValueKind == JsonValueKind.String ? tn.GetString() : null;
        if (ctx.Resolver is null)
        {
            // With no resolver, the asset is counted and only the first path is kept, instead of
            // one warning per asset; the member is set to null.
            ctx.UnresolvedAssets++;
            ctx.FirstUnresolvedAsset ??= path;
            return true;
        }
        object? asset;
        // A throwing resolver costs only this one reference; the rest of the build continues.
        try { asset = ctx.Resolver.ResolveAsset(path, typeName, type); }
        catch (Exception ex)
        {
            ctx.Warn(where, $"resolving asset '{path}' failed: {ex.Message}");
            return true;
        }
        if (asset is null) ctx.Warn(where, $"asset '{path}' was not found");
        else if (!type.IsInstanceOfType(asset)) ctx.Warn(where, $"asset '{path}' is a {asset.GetType().Name}, which does not fit a {type.Name}");
        else value = asset;
        return true;
    }

    /// <summary>A referenced object as the field wants it: the object itself, its GameObject, or a component on it.</summary>
    static object? Adapt(EngineObject target, Type type)
    {
        if (type.IsInstanceOfType(target)) return target;
        // A component leads to its owner, so the id of one component can fill a GameObject field
        // or a field of a sibling component's type.
        var go = target as GameObject ?? (target as Component)?.gameObject;
        if (go is null) return null;
        if (type.IsInstanceOfType(go)) return go;
        // Interfaces are looked up as well, so a field typed as an interface can receive a
        // component that implements it.
        if (typeof(Component).IsAssignableFrom(type) || type.IsInterface) return go.GetComponent(type);
        return null;
    }
}

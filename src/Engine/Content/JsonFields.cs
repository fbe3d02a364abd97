/*
 * Reads optional members from parsed JSON: an absent member gives a fallback, null or an empty
 * array, while a present one of the wrong shape raises a ContentException. The element passed in
 * must be a JSON object, which Object establishes for a root, because TryGetProperty itself throws
 * on other kinds. Vector2 and Vector4 go through Floats to FloatArray, so the length and
 * finiteness rules for them sit in one place.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine.Content;

/// <summary>Typed reads of optional JSON members, failing with a message that names the entry and the member.</summary>
internal static class JsonFields
{
    public static string? String(JsonElement obj, string member, string entry)
    {
        // An explicit null counts as absent here, whereas the number and array readers refuse it.
        if (!obj.TryGetProperty(member, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Bad(entry, member, "a string");
    }

    public static float Float(JsonElement obj, string member, string entry, float fallback)
    {
        if (!obj.TryGetProperty(member, out var v)) return fallback;
        // The kind is tested first because TryGetSingle throws on a non-number. It can also
        // succeed with infinity for a number too large for a float, such as 1e39, so finiteness
        // needs its own test.
        return v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f) ? f : throw Bad(entry, member, "a finite number");
    }

    public static int Int(JsonElement obj, string member, string entry, int fallback)
    {
        if (!obj.TryGetProperty(member, out var v)) return fallback;
        // A fraction such as 1.5, or a value beyond 32 bits such as 3000000000, makes TryGetInt32
        // return false and is refused, not rounded or wrapped.
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : throw Bad(entry, member, "an integer");
    }

    public static float[]? Floats(JsonElement obj, string member, string entry, int count)
    {
        if (!obj.TryGetProperty(member, out var v)) return null;
        return FloatArray(v, member, entry, count);
    }

    public static float[] FloatArray(JsonElement v, string member, string entry, int count)
    {
        // Settling the exact length here keeps result[i++] in bounds and lets callers index up to
        // count - 1 unchecked.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count) throw Bad(entry, member, $"an array of {count} numbers");
        var result = new float[count];
        var i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out var f) || !float.IsFinite(f))
                throw Bad(entry, member, $"an array of {count} finite numbers");
            result[i++] = f;
        }
        return result;
    }

    public static Vector2 Vector2(JsonElement obj, string member, string entry, Vector2 fallback)
    {
        var f = Floats(obj, member, entry, 2);
        return f is null ? fallback : new Vector2(f[0], f[1]);
    }

    public static Vector4 Vector4(JsonElement obj, string member, string entry, Vector4 fallback)
    {
        var f = Floats(obj, member, entry, 4);
        return f is null ? fallback : new Vector4(f[0], f[1], f[2], f[3]);
    }

    public static string[] Strings(JsonElement obj, string member, string entry)
    {
        if (!obj.TryGetProperty(member, out var v)) return [];
        if (v.ValueKind != JsonValueKind.Array) throw Bad(entry, member, "an array of strings");
        var list = new List<string>();
        foreach (var item in v.EnumerateArray())
            list.Add(item.ValueKind == JsonValueKind.String ? item.GetString()! : throw Bad(entry, member, "an array of strings"));
        return list.ToArray();
    }

    public static JsonElement Object(JsonElement root, string entry)
        => root.ValueKind == JsonValueKind.Object ? root : throw new ContentException($"'{entry}' must hold a JSON object");

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can use it in a throw expression
    /// inside a conditional.
    /// </summary>
    static ContentException Bad(string entry, string member, string what) => new($"'{entry}': \"{member}\" must be {what}");
}

/*
 * Holds a material's settings and converts them to and from JSON. Parse rejects unknown members,
 * reads the single values through JsonFields and the named groups through Table, and throws a
 * ContentException at the first problem it finds; TryParse wraps it for callers that have text and
 * want a message instead. Encode writes the same member names that Parse accepts, so a new member
 * has to be added to the name check, the initializer and Encode together. Texture references stay
 * plain strings here and nothing is loaded.
 */
using System.Numerics;
using System.Text.Json;
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.Content;

/// <summary>
/// A material as content writes it: the shader's name and named properties. Textures are references to other
/// assets (an entry of the same bundle, or a content path such as "uitexture/bg/bg_main"), resolved when the
/// material is loaded. The JSON form is both the source file and the payload:
/// <c>{"shader":"UI/Default","color":[1,1,1,1],"blend":"alpha","mainTexture":"...",
/// "floats":{...},"vectors":{"_Offset":[0,0,0,0]},"colors":{"_Tint":[1,1,1,1]},"textures":{"_Mask":"..."}}</c>.
/// </summary>
public sealed class MaterialDescription
{
    public string Shader { get; init; } = "";
    public Color Color { get; init; } = Color.white;
    public BlendMode Blend { get; init; } = BlendMode.Alpha;
    public string? MainTexture { get; init; }
    /// <summary>
    /// Encode enumerates these tables, and TextureReferences reads Textures, without a null check,
    /// so the defaults are empty dictionaries.
    /// </summary>
    public IReadOnlyDictionary<string, float> Floats { get; init; } = new Dictionary<string, float>();
    public IReadOnlyDictionary<string, Vector4> Vectors { get; init; } = new Dictionary<string, Vector4>();
    public IReadOnlyDictionary<string, Color> Colors { get; init; } = new Dictionary<string, Color>();
    public IReadOnlyDictionary<string, string> Textures { get; init; } = new Dictionary<string, string>();

    /// <summary>Every texture the material refers to, main texture first.</summary>
    public IEnumerable<string> TextureReferences =>
        (MainTexture is null ? Enumerable.Empty<string>() : [MainTexture]).Concat(Textures.Values);

    /// <summary>Reads the JSON form; <paramref name="error"/> says what is wrong with a refused one.</summary>
    public static bool TryParse(string json, string name, out MaterialDescription? description, out string error)
    {
        description = null;
        error = "";
        try
        {
            // Null text becomes zero bytes, which is malformed JSON, so it ends in the catch below
            // with a message like other bad input.
            description = Parse(System.Text.Encoding.UTF8.GetBytes(json ?? ""), name);
            return true;
        }
        catch (ContentException ex)
        {
            error = ex.Message;
            return false;
        }
    }

    internal static MaterialDescription Parse(byte[] json, string name)
    {
        // The document is disposed on return, so values must be copied out as numbers and strings
        // before then. Table does so by filling its dictionary at once instead of lazily.
        using var doc = PayloadFrame.ParseJson(json, name);
        var root = JsonFields.Object(doc.RootElement, name);
        // The comparison is case-sensitive, so "Color" or a misspelt "colour" is refused by name
        // instead of silently leaving the default in place.
        foreach (var p in root.EnumerateObject())
            if (p.Name is not ("shader" or "color" or "blend" or "mainTexture" or "floats" or "vectors" or "colors" or "textures"))
                throw new ContentException($"'{name}': unknown material member \"{p.Name}\"");
        var blendText = JsonFields.String(root, "blend", name);
        var blend = BlendMode.Alpha;
        // A missing or null blend skips the parse and keeps Alpha. Ignoring case is what lets the
        // lower-case names written by Encode read back.
        if (blendText is not null && !Enum.TryParse(blendText, ignoreCase: true, out blend))
            throw new ContentException($"'{name}': unknown blend mode \"{blendText}\"");
        // An absent color travels as null from Floats through ToColor and ends as white, while
        // [1,0,0,1] becomes Color(1, 0, 0, 1). A color of three numbers is refused, not padded
        // with an alpha.
        return new MaterialDescription
        {
            Shader = JsonFields.String(root, "shader", name) ?? "",
            Color = ToColor(JsonFields.Floats(root, "color", name, 4)) ?? Color.white,
            Blend = blend,
            MainTexture = JsonFields.String(root, "mainTexture", name),
            Floats = Table(root, "floats", name, e => e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out var f) && float.IsFinite(f)
                ? f : throw new ContentException($"'{name}': float properties must be finite numbers")),
            Vectors = Table(root, "vectors", name, e => { var f = JsonFields.FloatArray(e, "vectors", name, 4); return new Vector4(f[0], f[1], f[2], f[3]); }),
            Colors = Table(root, "colors", name, e => ToColor(JsonFields.FloatArray(e, "colors", name, 4))!.Value),
            Textures = Table(root, "textures", name, e => e.ValueKind == JsonValueKind.String && e.GetString()!.Length > 0
                ? e.GetString()! : throw new ContentException($"'{name}': texture references must be non-empty strings")),
        };
    }

    /// <summary>
    /// Each table is written in ordinal key order, so the order in which a dictionary was filled
    /// does not change the bytes. An empty table is still written, as {}, and Table reads that back
    /// as empty.
    /// </summary>
    public byte[] Encode() => PayloadFrame.Json(w =>
    {
        w.WriteStartObject();
        w.WriteString("shader", Shader);
        WriteNumbers(w, "color", Color.r, Color.g, Color.b, Color.a);
        w.WriteString("blend", Blend.ToString().ToLowerInvariant());
        if (MainTexture is not null) w.WriteString("mainTexture", MainTexture);
        w.WriteStartObject("floats");
        foreach (var (k, v) in Floats.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteNumber(k, v);
        w.WriteEndObject();
        w.WriteStartObject("vectors");
        foreach (var (k, v) in Vectors.OrderBy(p => p.Key, StringComparer.Ordinal)) WriteNumbers(w, k, v.X, v.Y, v.Z, v.W);
        w.WriteEndObject();
        w.WriteStartObject("colors");
        foreach (var (k, v) in Colors.OrderBy(p => p.Key, StringComparer.Ordinal)) WriteNumbers(w, k, v.r, v.g, v.b, v.a);
        w.WriteEndObject();
        w.WriteStartObject("textures");
        foreach (var (k, v) in Textures.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteString(k, v);
        w.WriteEndObject();
        w.WriteEndObject();
    });

    /// <summary>
    /// Utf8JsonWriter throws an ArgumentException for NaN or infinity, so a non-finite component
    /// makes Encode fail instead of yielding a payload that Parse would refuse.
    /// </summary>
    static void WriteNumbers(Utf8JsonWriter w, string name, params float[] values)
    {
        w.WriteStartArray(name);
        foreach (var v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }

    /// <summary>
    /// Passes null through so the caller can choose the default. A non-null array must hold four
    /// numbers, which the callers ensure by reading with a count of 4.
    /// </summary>
    static Color? ToColor(float[]? f) => f is null ? null : new Color(f[0], f[1], f[2], f[3]);

    /// <summary>
    /// An absent member gives an empty dictionary, but an explicit null or an array is refused. The
    /// read callback both converts and validates one value, and an exception from it abandons the
    /// whole material.
    /// </summary>
    static Dictionary<string, T> Table<T>(JsonElement root, string member, string name, Func<JsonElement, T> read)
    {
        var result = new Dictionary<string, T>(StringComparer.Ordinal);
        if (!root.TryGetProperty(member, out var obj)) return result;
        if (obj.ValueKind != JsonValueKind.Object) throw new ContentException($"'{name}': \"{member}\" must be an object");
        foreach (var p in obj.EnumerateObject())
        {
            if (p.Name.Length == 0) throw new ContentException($"'{name}': a property in \"{member}\" has an empty name");
            // Assigning by key instead of calling Add lets a repeated name through, and the last
            // one wins: {"a":1,"a":2} gives a = 2.
            result[p.Name] = read(p.Value);
        }
        return result;
    }
}

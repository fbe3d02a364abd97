/*
 * Reads bundle.json into immutable ImageSettings records and answers, per file name, which
 * settings apply. Settings are layered: the built-in values, then imageDefaults on top, then the
 * members given for a single image. Parse checks the outer object and hands it to the private
 * constructor, where Read builds each record; an unknown member or bad value throws
 * FormatException with its place in the file. Numbers, Vec2 and Vec4 also serve the sprite sheet
 * parser.
 */
using System.Numerics;
using System.Text.Json;
using Engine.Rendering;

namespace Engine.Content.Sources;

/// <summary>How one image is imported.</summary>
public sealed record ImageSettings(bool AsTexture, Vector2 Pivot, Vector4 Border, float PixelsPerUnit, FilterMode Filter, TextureWrapMode Wrap);

/// <summary>
/// The optional "bundle.json" of a bundle folder: settings per image and defaults for the others.
/// <c>{"imageDefaults":{"pixelsPerUnit":100},"images":{"panel_bg.png":{"border":[8,8,8,8]},"bg.png":{"kind":"texture","wrap":"repeat"}}}</c>
/// Image members: kind ("sprite" or "texture"), pivot [x, y] (0..1), border [left, bottom, right, top] in
/// pixels, pixelsPerUnit, filter ("bilinear" or "point"), wrap ("clamp" or "repeat").
/// </summary>
public sealed class BundleSettings
{
    public const string FileName = "bundle.json";

    /// <summary>
    /// Must stay above None: static initialisers run in textual order, and creating None copies
    /// this into _defaults. Declared later, it would still be null at that point, and None.For
    /// would return null.
    /// </summary>
    static readonly ImageSettings BuiltIn = new(false, new Vector2(0.5f, 0.5f), Vector4.Zero, 100f, FilterMode.Bilinear, TextureWrapMode.Clamp);

    readonly ImageSettings _defaults = BuiltIn;
    /// <summary>
    /// Names match without regard to case, and a repeated one overwrites the earlier entry.
    /// </summary>
    readonly Dictionary<string, ImageSettings> _images = new(StringComparer.OrdinalIgnoreCase);

    public static BundleSettings None { get; } = new();

    BundleSettings() { }

    BundleSettings(JsonElement root, string where)
    {
        foreach (var p in root.EnumerateObject())
            if (p.Name is not ("imageDefaults" or "images")) throw new FormatException($"{where}: unknown member \"{p.Name}\"");
        // The defaults are read before the images whatever their order in the file, because each
        // image starts from them. With a default pixelsPerUnit of 50, an image that sets only a
        // border keeps 50.
        if (root.TryGetProperty("imageDefaults", out var d)) _defaults = Read(d, BuiltIn, $"{where} imageDefaults");
        if (root.TryGetProperty("images", out var images))
        {
            if (images.ValueKind != JsonValueKind.Object) throw new FormatException($"{where}: \"images\" must be an object");
            foreach (var p in images.EnumerateObject()) _images[p.Name] = Read(p.Value, _defaults, $"{where} images.{p.Name}");
        }
    }

    public static BundleSettings Parse(byte[] json, string where)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException($"{where}: must hold a JSON object");
        // The constructor copies the values into records, so nothing refers to the document once
        // it is disposed.
        return new BundleSettings(doc.RootElement, where);
    }

    public IEnumerable<string> NamedImages => _images.Keys;

    public ImageSettings For(string fileName) => _images.GetValueOrDefault(fileName) ?? _defaults;

    static ImageSettings Read(JsonElement e, ImageSettings basis, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"{where} must be an object");
        var s = basis;
        foreach (var p in e.EnumerateObject())
        {
            // Each member replaces one property in a copy, so basis stays as it was, and the last
            // value of a repeated member counts.
            s = p.Name switch
            {
                "kind" => s with { AsTexture = Text(p.Value, where, "sprite", "texture") == "texture" },
                "pivot" => s with { Pivot = Vec2(Numbers(p.Value, 2, where + ".pivot")) },
                "border" => s with { Border = Vec4(Numbers(p.Value, 4, where + ".border")) },
                "pixelsPerUnit" => s with { PixelsPerUnit = Positive(p.Value, where + ".pixelsPerUnit") },
                "filter" => s with { Filter = Text(p.Value, where, "bilinear", "point") == "point" ? FilterMode.Point : FilterMode.Bilinear },
                "wrap" => s with { Wrap = Text(p.Value, where, "clamp", "repeat") == "repeat" ? TextureWrapMode.Repeat : TextureWrapMode.Clamp },
                _ => throw new FormatException($"{where}: unknown image setting \"{p.Name}\""),
            };
        }
        return s;
    }

    static string Text(JsonElement e, string where, params string[] allowed)
    {
        // A non-string value is turned into text that none of the callers allow, so it fails with
        // the same message as a wrong word.
        var v = e.ValueKind == JsonValueKind.String ? e.GetString()! : "";
        return allowed.Contains(v) ? v : throw new FormatException($"{where}: expected one of {string.Join(", ", allowed.Select(a => '"' + a + '"'))}");
    }

    internal static float[] Numbers(JsonElement e, int count, string where)
    {
        // The kind is tested first because GetArrayLength throws on anything but an array. Callers
        // can index the result up to count - 1 without checking its length.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count || e.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
            throw new FormatException($"{where} must be an array of {count} numbers");
        return e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
    }

    /// <summary>
    /// The finite test matters for huge numbers: 1e39 is beyond the float range and reads as
    /// infinity, which would pass the test against 0.
    /// </summary>
    static float Positive(JsonElement e, string where) =>
        e.ValueKind == JsonValueKind.Number && e.GetSingle() is var f && f > 0 && float.IsFinite(f) ? f : throw new FormatException($"{where} must be a positive number");

    internal static Vector2 Vec2(float[] f) => new(f[0], f[1]);
    /// <summary>
    /// A border's left, bottom, right, top land in X, Y, Z, W in that order.
    /// </summary>
    internal static Vector4 Vec4(float[] f) => new(f[0], f[1], f[2], f[3]);
}

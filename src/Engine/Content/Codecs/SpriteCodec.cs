/*
 * Describes a sprite as a rectangle on a texture that is stored elsewhere and referred to by name.
 * Decode reads the JSON into a SpriteData and fails when the texture or rectangle is missing.
 * References gives the texture's name so that it can be decoded too, and Create loads it through
 * the linker, checks the rectangle against its size and makes the Sprite.
 */
using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.Content;

/// <summary>Sprites: JSON naming their texture (an entry of the same bundle or a content path) and the rectangle.</summary>
internal sealed class SpriteCodec : AssetCodec
{
    public override AssetKind Kind => AssetKind.Sprite;
    public override Type AssetType => typeof(Sprite);

    sealed record SpriteData(string Name, string Texture, Rect Rect, Vector2 Pivot, Vector4 Border, float PixelsPerUnit);

    /// <param name="pivot">Normalised: 0,0 bottom-left, 1,1 top-right.</param>
    public static byte[] Encode(string texture, Rect rect, Vector2 pivot, Vector4 border, float pixelsPerUnit) =>
        PayloadFrame.Json(w =>
        {
            w.WriteStartObject();
            w.WriteString("texture", texture);
            WriteArray(w, "rect", rect.x, rect.y, rect.width, rect.height);
            WriteArray(w, "pivot", pivot.X, pivot.Y);
            WriteArray(w, "border", border.X, border.Y, border.Z, border.W);
            w.WriteNumber("pixelsPerUnit", pixelsPerUnit);
            w.WriteEndObject();
        });

    /// <summary>
    /// The position in the array carries the meaning, so the order of values here must match the
    /// order Decode reads: x, y, width, height for the rectangle.
    /// </summary>
    static void WriteArray(System.Text.Json.Utf8JsonWriter w, string name, params float[] values)
    {
        w.WriteStartArray(name);
        foreach (var v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }

    public override object Decode(byte[] payload, string entryName)
    {
        using var doc = PayloadFrame.ParseJson(payload, entryName);
        var root = JsonFields.Object(doc.RootElement, entryName);
        var texture = JsonFields.String(root, "texture", entryName);
        if (string.IsNullOrEmpty(texture)) throw new ContentException($"'{entryName}': a sprite needs a \"texture\"");
        var r = JsonFields.Floats(root, "rect", entryName, 4) ?? throw new ContentException($"'{entryName}': a sprite needs a \"rect\"");
        // Without these members a sprite has a centred pivot, no border and 100 pixels per unit.
        return new SpriteData(
            AssetNames.Stem(entryName), texture, new Rect(r[0], r[1], r[2], r[3]),
            JsonFields.Vector2(root, "pivot", entryName, new Vector2(0.5f, 0.5f)),
            JsonFields.Vector4(root, "border", entryName, Vector4.Zero),
            JsonFields.Float(root, "pixelsPerUnit", entryName, 100f));
    }

    public override IEnumerable<string> References(object decoded) => [((SpriteData)decoded).Texture];

    public override EngineObject? Create(object decoded, AssetLinker linker, Type? requested)
    {
        var d = (SpriteData)decoded;
        if (linker.Load(d.Texture, typeof(Texture2D)) is not Texture2D texture)
        {
            Log.Error($"Sprite '{d.Name}' in {linker.Where}: its texture '{d.Texture}' cannot be loaded");
            return null;
        }
        var r = d.Rect;
        // Tested here because the texture's size is known only once it is loaded. On a 64x64
        // texture, x 32 with width 40 reaches 72 and is refused. The negated tests also refuse a
        // NaN size, which a test for zero or less would let through.
        if (r.x < 0 || r.y < 0 || !(r.width > 0) || !(r.height > 0) || r.xMax > texture.width || r.yMax > texture.height)
        {
            Log.Error($"Sprite '{d.Name}' in {linker.Where}: rectangle {d.Rect} does not lie inside its {texture.width}x{texture.height} texture");
            return null;
        }
        var sprite = Sprite.Create(texture, r, d.Pivot, d.PixelsPerUnit, 0, SpriteMeshType.FullRect, d.Border);
        sprite.name = d.Name;
        return sprite;
    }
}

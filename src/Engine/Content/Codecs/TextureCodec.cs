/*
 * Packs a PNG file with its filter and wrap settings, and decodes it into a Texture2D. Decode
 * reads the settings first, so a bad one throws before the costly work on the pixels starts. It
 * then unpacks the PNG, builds the texture from its pixels and applies it.
 */
using System.Text.Json;
using Engine.Imaging;
using Engine.Rendering;

namespace Engine.Content;

/// <summary>Textures: sampling settings, then the PNG file as it was authored.</summary>
internal sealed class TextureCodec : AssetCodec
{
    public override AssetKind Kind => AssetKind.Texture;
    public override Type AssetType => typeof(Texture2D);

    public static byte[] Encode(byte[] png, FilterMode filter, TextureWrapMode wrap) =>
        PayloadFrame.Write(w =>
        {
            w.WriteStartObject();
            // A filter other than Point is written as bilinear.
            w.WriteString("filter", filter == FilterMode.Point ? "point" : "bilinear");
            w.WriteString("wrap", wrap == TextureWrapMode.Repeat ? "repeat" : "clamp");
            w.WriteEndObject();
        }, png);

    public override object Decode(byte[] payload, string entryName)
    {
        var (settings, png) = PayloadFrame.Read(payload, entryName);
        FilterMode filter;
        TextureWrapMode wrap;
        using (settings)
        {
            var root = JsonFields.Object(settings.RootElement, entryName);
            // A missing setting takes the default, while an unknown word throws.
            filter = JsonFields.String(root, "filter", entryName) switch
            {
                null or "bilinear" => FilterMode.Bilinear,
                "point" => FilterMode.Point,
                var other => throw new ContentException($"'{entryName}': unknown filter \"{other}\""),
            };
            wrap = JsonFields.String(root, "wrap", entryName) switch
            {
                null or "clamp" => TextureWrapMode.Clamp,
                "repeat" => TextureWrapMode.Repeat,
                var other => throw new ContentException($"'{entryName}': unknown wrap \"{other}\""),
            };
        }
        // The rows are asked for bottom first, and the pixel limit goes to the decoder, whose
        // failure becomes a ContentException with the entry's name.
        if (!Png.TryDecode(png.Span, RowOrder.BottomUp, ContentLimits.MaxTexturePixels, out var image, out var error))
            throw new ContentException($"'{entryName}' is not a readable PNG: {error}");
        // The texture keeps the decoded pixels themselves: one copy, however large.
        var texture = new Texture2D(image.Width, image.Height, image.Rgba) { name = AssetNames.Stem(entryName), filterMode = filter, wrapMode = wrap };
        texture.Apply();
        return texture;
    }
}

/*
 * Keeps a font's face name, fallbacks and sizes as JSON settings, followed by the bytes of the
 * font file. Encode records whether a file was given, and Decode uses that flag to choose between
 * passing the bytes to the FontAsset and passing null. The asset is complete after Decode, as it
 * links to no other asset.
 */
namespace Engine.Content;

/// <summary>Font assets: the face's name, fallbacks and sizes, then the embedded font file (empty when installed).</summary>
internal sealed class FontCodec : AssetCodec
{
    public override AssetKind Kind => AssetKind.Font;
    public override Type AssetType => typeof(FontAsset);

    public static byte[] Encode(string faceName, byte[]? faceData, IEnumerable<string> fallbacks, IEnumerable<int> sizes, int defaultSize) =>
        PayloadFrame.Write(w =>
        {
            w.WriteStartObject();
            w.WriteString("face", faceName);
            // Tells a missing file from an empty one, as both leave an empty blob behind the
            // settings.
            w.WriteBoolean("embedded", faceData is not null);
            w.WriteStartArray("fallbacks");
            foreach (var f in fallbacks) w.WriteStringValue(f);
            w.WriteEndArray();
            w.WriteStartArray("sizes");
            foreach (var s in sizes) w.WriteNumberValue(s);
            w.WriteEndArray();
            w.WriteNumber("defaultSize", defaultSize);
            w.WriteEndObject();
        }, faceData ?? []);

    public override object Decode(byte[] payload, string entryName)
    {
        var (settings, blob) = PayloadFrame.Read(payload, entryName);
        using (settings)
        {
            var root = JsonFields.Object(settings.RootElement, entryName);
            var face = JsonFields.String(root, "face", entryName) ?? "";
            // The flag counts only when it is literally true, so a payload without it must name a
            // face.
            var embedded = root.TryGetProperty("embedded", out var e) && e.ValueKind == System.Text.Json.JsonValueKind.True;
            if (!embedded && face.Length == 0) throw new ContentException($"'{entryName}': a font needs a \"face\" or an embedded face");
            var sizes = new List<int>();
            // A missing list, or a value that is not an array, gives no sizes; an entry such as 0
            // or 12.5 throws.
            if (root.TryGetProperty("sizes", out var sz) && sz.ValueKind == System.Text.Json.JsonValueKind.Array)
                foreach (var s in sz.EnumerateArray())
                    sizes.Add(s.TryGetInt32(out var n) && n is > 0 and <= Engine.Text.Font.MaxFontSize ? n : throw new ContentException($"'{entryName}': font sizes must be whole numbers 1..{Engine.Text.Font.MaxFontSize}"));
            return new FontAsset(face, embedded ? blob.ToArray() : null, JsonFields.Strings(root, "fallbacks", entryName), sizes.ToArray(),
                JsonFields.Int(root, "defaultSize", entryName, 16))
            {
                name = AssetNames.Stem(entryName),
            };
        }
    }
}

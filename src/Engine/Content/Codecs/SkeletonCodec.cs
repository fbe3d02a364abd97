/*
 * Packs an exported skeleton file with its format and an optional atlas name, and unpacks it into
 * a SkeletonDataAsset. The data itself is not parsed here, and the atlas is passed on by name
 * only.
 */
namespace Engine.Content;

/// <summary>Skeleton data: whether it is JSON or binary and its atlas, then the exported file.</summary>
internal sealed class SkeletonCodec : AssetCodec
{
    public override AssetKind Kind => AssetKind.Skeleton;
    public override Type AssetType => typeof(SkeletonDataAsset);

    public static byte[] Encode(byte[] data, bool isBinary, string? atlasName) =>
        PayloadFrame.Write(w =>
        {
            w.WriteStartObject();
            w.WriteString("format", isBinary ? "binary" : "json");
            if (!string.IsNullOrEmpty(atlasName)) w.WriteString("atlas", atlasName);
            w.WriteEndObject();
        }, data);

    public override object Decode(byte[] payload, string entryName)
    {
        var (settings, blob) = PayloadFrame.Read(payload, entryName);
        using (settings)
        {
            var root = JsonFields.Object(settings.RootElement, entryName);
            // No format means JSON; an unknown one throws here rather than being taken for either.
            var binary = JsonFields.String(root, "format", entryName) switch
            {
                null or "json" => false,
                "binary" => true,
                var other => throw new ContentException($"'{entryName}': unknown skeleton format \"{other}\""),
            };
            // The bytes are copied, so the asset's array is separate from the payload.
            return new SkeletonDataAsset(blob.ToArray(), binary, JsonFields.String(root, "atlas", entryName)) { name = AssetNames.Stem(entryName) };
        }
    }
}

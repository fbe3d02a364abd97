using System.Numerics;
using System.Text;
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.Content;

/// <summary>Adds assets of each kind to a bundle being written, encoding their payloads.</summary>
public static class BundleEntries
{
    public static BundleWriter AddTexture(this BundleWriter w, string name, byte[] png,
        FilterMode filter = FilterMode.Bilinear, TextureWrapMode wrap = TextureWrapMode.Clamp, string? parent = null) =>
        w.AddRaw(name, AssetKind.Texture, TextureCodec.Encode(png, filter, wrap), parent);

    /// <param name="texture">The texture's entry name in the same bundle, or a content path into another.</param>
    /// <param name="rect">In texture pixels, y up from the bottom row.</param>
    /// <param name="pivot">Normalised: 0,0 bottom-left, 0.5,0.5 centre.</param>
    public static BundleWriter AddSprite(this BundleWriter w, string name, string texture, Rect rect, Vector2 pivot,
        Vector4 border = default, float pixelsPerUnit = 100f, string? parent = null) =>
        w.AddRaw(name, AssetKind.Sprite, SpriteCodec.Encode(texture, rect, pivot, border, pixelsPerUnit), parent);

    public static BundleWriter AddText(this BundleWriter w, string name, byte[] bytes) => w.AddRaw(name, AssetKind.Text, bytes);

    public static BundleWriter AddText(this BundleWriter w, string name, string text) => w.AddText(name, Encoding.UTF8.GetBytes(text));

    /// <summary>A template file's JSON; it is checked here so a broken template fails the build, not the game.</summary>
    public static BundleWriter AddTemplate(this BundleWriter w, string name, string json)
    {
        if (!Engine.Scenes.ObjectTemplate.TryParse(json, name, out _, out var error)) throw new ArgumentException(error);
        return w.AddRaw(name, AssetKind.Template, Encoding.UTF8.GetBytes(json));
    }

    /// <param name="faceName">An installed face's family or file name, or the name of the embedded face.</param>
    /// <param name="faceData">The font file to embed, or null to use the installed face.</param>
    public static BundleWriter AddFont(this BundleWriter w, string name, string faceName, byte[]? faceData = null,
        IEnumerable<string>? fallbacks = null, IEnumerable<int>? sizes = null, int defaultSize = 16) =>
        w.AddRaw(name, AssetKind.Font, FontCodec.Encode(faceName, faceData, fallbacks ?? [], sizes ?? [], defaultSize));

    /// <param name="format">The file's format: "wav" is decoded on load, others are kept encoded.</param>
    public static BundleWriter AddAudio(this BundleWriter w, string name, byte[] file, string format = "wav") =>
        w.AddRaw(name, AssetKind.Audio, AudioCodec.Encode(file, format));

    public static BundleWriter AddMaterial(this BundleWriter w, string name, MaterialDescription material) =>
        w.AddRaw(name, AssetKind.Material, material.Encode());

    public static BundleWriter AddSkeleton(this BundleWriter w, string name, byte[] data, bool isBinary, string? atlasName = null) =>
        w.AddRaw(name, AssetKind.Skeleton, SkeletonCodec.Encode(data, isBinary, atlasName));

    /// <param name="className">The data class the fields are for ("ResAsset").</param>
    /// <param name="json">The fields as a JSON object.</param>
    public static BundleWriter AddData(this BundleWriter w, string name, string className, string json) =>
        w.AddRaw(name, AssetKind.Data, DataCodec.Encode(className, json));

    public static BundleWriter AddManifest(this BundleWriter w, IEnumerable<ManifestBundle> bundles, string name = AssetNames.ManifestAssetName) =>
        w.AddRaw(name, AssetKind.Manifest, ManifestCodec.Encode(bundles));
}

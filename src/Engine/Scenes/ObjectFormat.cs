namespace Engine.Scenes;

/// <summary>
/// Facts about the scene and template file format (see docs/formats.md, "Scene and template files").
/// </summary>
public static class ObjectFormat
{
    /// <summary>The one version this build reads and writes.</summary>
    public const int Version = 1;

    public const string SceneFormat = "scene";
    public const string TemplateFormat = "template";

    /// <summary>Turns <c>{"asset": ...}</c> references into objects; null leaves such fields null, with a warning.</summary>
    public static IAssetResolver? AssetResolver { get; set; }
}

/// <summary>Resolves asset references in scene and template files (textures, sprites, fonts, ...).</summary>
public interface IAssetResolver
{
    /// <summary>
    /// The asset at <paramref name="path"/>, ideally of the type named <paramref name="typeName"/> (may be null)
    /// and assignable to <paramref name="fieldType"/>; null when there is none.
    /// </summary>
    object? ResolveAsset(string path, string? typeName, Type fieldType);
}

/*
 * Builds materials in two steps. Decode parses the description without loading a texture, and
 * References lists the textures it names so they can be decoded in the same job. Create then fills
 * a new Material with the shader, colour, blend mode and parameters, loading each texture through
 * the linker.
 */
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;

namespace Engine.Content;

/// <summary>Materials: the JSON of a <see cref="MaterialDescription"/>; textures are linked on the main thread.</summary>
internal sealed class MaterialCodec : AssetCodec
{
    public override AssetKind Kind => AssetKind.Material;
    public override Type AssetType => typeof(Material);

    /// <summary>
    /// Carries the entry's stem along, since Create is not given the entry name.
    /// </summary>
    sealed record Decoded(string Name, MaterialDescription Description);

    public override object Decode(byte[] payload, string entryName) =>
        new Decoded(AssetNames.Stem(entryName), MaterialDescription.Parse(payload, entryName));

    public override IEnumerable<string> References(object decoded) => ((Decoded)decoded).Description.TextureReferences;

    public override EngineObject? Create(object decoded, AssetLinker linker, Type? requested)
    {
        var (name, d) = (Decoded)decoded;
        var material = new Material(name) { shaderName = d.Shader, color = d.Color, blendMode = d.Blend };
        // A description that names no main texture leaves the slot as it is and logs no warning.
        if (d.MainTexture is not null) material.mainTexture = Texture(d.MainTexture);
        foreach (var (k, v) in d.Floats) material.SetFloat(k, v);
        foreach (var (k, v) in d.Vectors) material.SetVector(k, v);
        foreach (var (k, v) in d.Colors) material.SetColor(k, v);
        foreach (var (k, v) in d.Textures) material.SetTexture(k, Texture(v));
        return material;

        // A missing texture leaves the slot empty: the material still draws, visibly wrong, and the log says why.
        Texture2D? Texture(string reference)
        {
            var t = linker.Load(reference, typeof(Texture2D)) as Texture2D;
            if (t is null) Log.Warning($"Material '{name}' in {linker.Where}: texture '{reference}' cannot be loaded");
            return t;
        }
    }
}

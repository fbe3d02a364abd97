using Engine.Core;

namespace Engine.Content;

/// <summary>
/// Turns one kind of payload into its asset. <see cref="Decode"/> runs on a worker thread for asynchronous
/// loads: it may build the asset object, which nobody can see yet, but touches nothing shared.
/// <see cref="Create"/> runs on the main thread and links the asset to others it refers to.
/// </summary>
internal abstract class AssetCodec
{
    public abstract AssetKind Kind { get; }

    /// <summary>The type of the objects this kind gives.</summary>
    public abstract Type AssetType { get; }

    /// <summary>Whether a load asking for <paramref name="requested"/> (null: anything) can be answered with this kind.</summary>
    public virtual bool Fits(Type? requested) => requested is null || requested.IsAssignableFrom(AssetType);

    /// <summary>Payload bytes to the decoded form; throws <see cref="ContentException"/> on bad data.</summary>
    public abstract object Decode(byte[] payload, string entryName);

    /// <summary>Names of other assets the decoded form refers to, so the same job can decode them too.</summary>
    public virtual IEnumerable<string> References(object decoded) => [];

    /// <summary>The decoded form to the asset; null (logged) when it cannot be made.</summary>
    public virtual EngineObject? Create(object decoded, AssetLinker linker, Type? requested) => decoded as EngineObject;

    static readonly AssetCodec?[] s_byKind = Build();

    static AssetCodec?[] Build()
    {
        AssetCodec[] all =
        [
            new TextureCodec(), new SpriteCodec(), new TextCodec(), new TemplateCodec(), new FontCodec(),
            new AudioCodec(), new MaterialCodec(), new SkeletonCodec(), new DataCodec(), new ManifestCodec(),
        ];
        var table = new AssetCodec?[256];
        foreach (var c in all) table[(int)c.Kind] = c;
        return table;
    }

    public static AssetCodec For(AssetKind kind) => s_byKind[(int)kind] ?? throw new ContentException($"no decoder for asset kind {kind}");
}

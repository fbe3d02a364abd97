namespace Engine.Content;

/// <summary>Text assets: the file's bytes as they are.</summary>
internal sealed class TextCodec : AssetCodec
{
    public override AssetKind Kind => AssetKind.Text;
    public override Type AssetType => typeof(TextAsset);

    public override object Decode(byte[] payload, string entryName) => new TextAsset(payload) { name = AssetNames.Stem(entryName) };
}

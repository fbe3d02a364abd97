/*
 * Packs a sound file and its format name into one payload with Encode, and turns such a payload
 * back into a named AudioClip with Decode.
 */
namespace Engine.Content;

/// <summary>Sound: the file's format ("wav", "ogg", ...), then the file as authored.</summary>
internal sealed class AudioCodec : AssetCodec
{
    public override AssetKind Kind => AssetKind.Audio;
    public override Type AssetType => typeof(AudioClip);

    public static byte[] Encode(byte[] file, string format) =>
        PayloadFrame.Write(w =>
        {
            w.WriteStartObject();
            w.WriteString("format", format.ToLowerInvariant());
            w.WriteEndObject();
        }, file);

    public override object Decode(byte[] payload, string entryName)
    {
        var (settings, blob) = PayloadFrame.Read(payload, entryName);
        string format;
        // Read before the JSON document is disposed; a payload without a format is taken as wav.
        using (settings) format = JsonFields.String(JsonFields.Object(settings.RootElement, entryName), "format", entryName) ?? "wav";
        var clip = AudioClip.FromFile(blob, format, entryName);
        clip.name = AssetNames.Stem(entryName);
        return clip;
    }
}

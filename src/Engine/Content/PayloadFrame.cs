using System.Buffers.Binary;
using System.Text;
using System.Text.Json;

namespace Engine.Content;

/// <summary>
/// The layout of payloads that carry a blob with a few settings: a 32-bit length, that many bytes of
/// UTF-8 JSON settings, then the blob (an image file, a font file, sound).
/// </summary>
internal static class PayloadFrame
{
    internal static readonly JsonDocumentOptions JsonOptions = new() { MaxDepth = 64, AllowTrailingCommas = false };

    public static byte[] Write(ReadOnlySpan<byte> settingsJson, ReadOnlySpan<byte> blob)
    {
        var result = new byte[4 + settingsJson.Length + blob.Length];
        BinaryPrimitives.WriteInt32LittleEndian(result, settingsJson.Length);
        settingsJson.CopyTo(result.AsSpan(4));
        blob.CopyTo(result.AsSpan(4 + settingsJson.Length));
        return result;
    }

    public static byte[] Write(Action<Utf8JsonWriter> settings, ReadOnlySpan<byte> blob) => Write(Json(settings), blob);

    /// <summary>Splits a payload; the caller disposes the settings document.</summary>
    public static (JsonDocument Settings, ReadOnlyMemory<byte> Blob) Read(byte[] payload, string entryName)
    {
        if (payload.Length < 4) throw new ContentException($"'{entryName}' is too short for its settings");
        var len = BinaryPrimitives.ReadInt32LittleEndian(payload);
        if (len < 0 || len > payload.Length - 4) throw new ContentException($"'{entryName}' announces {len} bytes of settings, more than it holds");
        return (ParseJson(payload.AsMemory(4, len), entryName), payload.AsMemory(4 + len));
    }

    public static JsonDocument ParseJson(ReadOnlyMemory<byte> json, string entryName)
    {
        try { return JsonDocument.Parse(json, JsonOptions); }
        catch (JsonException ex) { throw new ContentException($"'{entryName}' holds malformed JSON: {ex.Message}"); }
    }

    public static byte[] Json(Action<Utf8JsonWriter> write)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer)) write(w);
        return buffer.ToArray();
    }

    public static string Text(ReadOnlySpan<byte> utf8) => Encoding.UTF8.GetString(utf8);
}

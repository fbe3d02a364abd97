using System.Diagnostics.CodeAnalysis;
using System.IO.Compression;
using Engine.Logging;
using Engine.Rendering;

namespace Engine.Imaging;

/// <summary>
/// PNG reading and writing. Decoding never throws on bad data: it returns false and, in the
/// logging overloads, says why in one log line.
/// </summary>
public static class Png
{
    /// <summary>Largest width or height accepted, either way.</summary>
    public const int MaxDimension = 16384;

    public static bool IsPng(ReadOnlySpan<byte> data) => data.Length >= 8 && data[..8].SequenceEqual(PngDecoder.Signature);

    /// <summary>Decodes to RGBA32 without logging; <paramref name="error"/> says what was wrong.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, RowOrder order, [NotNullWhen(true)] out PngImage? image, out string error) =>
        PngDecoder.TryDecode(data, order, out image, out error);

    /// <summary>As <see cref="TryDecode(ReadOnlySpan{byte}, RowOrder, out PngImage?, out string)"/>, refusing an image of more than <paramref name="maxPixels"/> pixels before decoding it.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, RowOrder order, long maxPixels, [NotNullWhen(true)] out PngImage? image, out string error) =>
        PngDecoder.TryDecode(data, order, out image, out error, maxPixels);

    /// <summary>Decodes to RGBA32; on failure logs a warning naming <paramref name="source"/>.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, [NotNullWhen(true)] out PngImage? image, RowOrder order = RowOrder.BottomUp, string? source = null)
    {
        if (PngDecoder.TryDecode(data, order, out image, out var error)) return true;
        Log.Warning($"png: cannot decode {source ?? "image"}: {error}");
        return false;
    }

    /// <summary>Decodes into a new RGBA32 texture (rows bottom-up); logs and returns false on bad data.</summary>
    public static bool TryLoadTexture(ReadOnlySpan<byte> data, [NotNullWhen(true)] out Texture2D? texture, string? name = null)
    {
        texture = null;
        if (!TryDecode(data, out var image, RowOrder.BottomUp, name)) return false;
        texture = new Texture2D(image.Width, image.Height, image.Rgba) { name = name ?? "" };
        texture.Apply();
        return true;
    }

    /// <summary>Encodes RGBA32 pixels; <paramref name="order"/> says how <paramref name="rgba"/> is laid out.</summary>
    public static byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height, RowOrder order = RowOrder.BottomUp,
        CompressionLevel level = CompressionLevel.Fastest) =>
        PngEncoder.Encode(rgba, width, height, order, level);

    /// <summary>Encodes a texture; Alpha8 becomes white with the coverage as alpha.</summary>
    public static byte[] Encode(Texture2D texture, CompressionLevel level = CompressionLevel.Fastest)
    {
        if (texture.isReleased) throw new InvalidOperationException($"texture '{texture.name}' was released");
        if (texture.format == TextureFormat.RGBA32) return Encode(texture.pixels, texture.width, texture.height, RowOrder.BottomUp, level);
        var rgba = new byte[texture.width * texture.height * 4];
        for (var i = 0; i < texture.pixels.Length; i++)
        {
            rgba[i * 4] = rgba[i * 4 + 1] = rgba[i * 4 + 2] = 255;
            rgba[i * 4 + 3] = texture.pixels[i];
        }
        return Encode(rgba, texture.width, texture.height, RowOrder.BottomUp, level);
    }

    /// <summary>Writes a texture to a PNG file; logs and returns false when it cannot.</summary>
    public static bool TrySave(Texture2D texture, string path)
    {
        try
        {
            var bytes = Encode(texture);
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(path, bytes);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            Log.Warning($"png: cannot save {path}: {ex.Message}");
            return false;
        }
    }
}

using System.IO.Compression;
using Engine.Imaging;

namespace Engine.Content;

/// <summary>
/// Fetches an entry's stored bytes, checks them and undoes their compression. Decoding never produces more
/// than the table of contents announces: a payload that would grow past it is refused as it decodes, so a
/// compressed bomb costs at most the announced size.
/// </summary>
internal static class PayloadDecoder
{
    public static byte[] Fetch(PayloadStore store, BundleToc toc, BundleEntryInfo entry)
    {
        if (entry.StoredLength > int.MaxValue) throw new ContentException($"'{entry.Name}' is too large to read");
        var stored = store.Read(toc.DataOffset + entry.Offset, (int)entry.StoredLength);
        if (Crc32.Compute(stored) != entry.Crc) throw new ContentException($"'{entry.Name}' is damaged (checksum mismatch)");
        return Decode(stored, entry);
    }

    static byte[] Decode(byte[] stored, BundleEntryInfo entry)
    {
        if (entry.Compression == PayloadCompression.None) return stored;
        using var input = new MemoryStream(stored, writable: false);
        using Stream decoder = entry.Compression == PayloadCompression.Brotli
            ? new BrotliStream(input, CompressionMode.Decompress)
            : new DeflateStream(input, CompressionMode.Decompress);
        var expected = (int)entry.Length;
        // Grow with what really decodes rather than trusting the announced size up front.
        var output = new byte[Math.Min(expected, Math.Max(4096, stored.Length * 4))];
        var total = 0;
        try
        {
            while (true)
            {
                if (total == output.Length)
                {
                    if (total == expected)
                    {
                        if (decoder.ReadByte() >= 0) throw new ContentException($"'{entry.Name}' decodes to more than the {expected} bytes its table entry says");
                        break;
                    }
                    Array.Resize(ref output, (int)Math.Min(expected, (long)output.Length * 2));
                }
                var n = decoder.Read(output, total, output.Length - total);
                if (n == 0) break;
                total += n;
            }
        }
        // Brotli reports damaged data as an invalid operation, deflate as invalid data.
        catch (Exception ex) when (ex is InvalidDataException or InvalidOperationException or IOException)
        {
            throw new ContentException($"'{entry.Name}' does not decompress: {ex.Message}");
        }
        if (total != expected) throw new ContentException($"'{entry.Name}' decodes to {total} bytes, its table entry says {expected}");
        return output;
    }
}

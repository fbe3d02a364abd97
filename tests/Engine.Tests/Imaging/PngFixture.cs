/*
 * Turns a sample callback into a complete PNG file in memory. Build sends the image, or each
 * non-empty Adam7 pass of it, through WritePass, which packs the samples into rows and filters
 * them into one raw stream. Deflate then compresses that stream into a single IDAT, and Chunk
 * frames it and the other chunks with length and CRC. Deflate and Chunk can also be called alone
 * to assemble deliberately broken files.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine.Tests.Imaging;

/// <summary>
/// Builds PNG files of any colour type and bit depth from raw sample values, independently of the
/// engine's encoder, cycling through all five row filters so decoding exercises each.
/// </summary>
internal static class PngFixture
{
    /// <summary>
    /// The callback returns one value per channel at (x, y) from the top-left, already within the
    /// bit depth: below 8 bits a larger value would spill into neighbouring samples. The arguments
    /// are not validated, so invalid combinations are written as given.
    /// </summary>
    public static byte[] Build(int width, int height, int colorType, int bitDepth, Func<int, int, int[]> samples,
        byte[]? palette = null, byte[]? transparency = null, bool interlaced = false)
    {
        var channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        // Filters look back one whole pixel, but at least one byte: 1-bit grey gives 1 / 8 = 0,
        // raised to 1, while 16-bit RGB gives 6.
        var bpp = Math.Max(1, channels * bitDepth / 8);
        var raw = new MemoryStream();
        if (!interlaced) WritePass(raw, width, height, (x, y) => samples(x, y), channels, bitDepth, bpp);
        else
        {
            int[] x0 = [0, 4, 0, 2, 0, 1, 0], y0 = [0, 0, 4, 0, 2, 0, 1], dx = [8, 8, 4, 4, 2, 2, 1], dy = [8, 8, 8, 4, 4, 2, 2];
            for (var p = 0; p < 7; p++)
            {
                // Rounds up the count of pixels this pass takes. For width 3, pass 0 gets (3 - 0 +
                // 7) / 8 = 1 column and pass 1 gets (3 - 4 + 7) / 8 = 0, so it is skipped without
                // even a filter byte.
                var pw = (width - x0[p] + dx[p] - 1) / dx[p];
                var ph = (height - y0[p] + dy[p] - 1) / dy[p];
                if (pw <= 0 || ph <= 0) continue;
                var pass = p;
                WritePass(raw, pw, ph, (x, y) => samples(x0[pass] + x * dx[pass], y0[pass] + y * dy[pass]), channels, bitDepth, bpp);
            }
        }

        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = (byte)bitDepth;
        ihdr[9] = (byte)colorType;
        ihdr[12] = (byte)(interlaced ? 1 : 0);

        var file = new MemoryStream();
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(file, "IHDR", ihdr);
        if (palette != null) Chunk(file, "PLTE", palette);
        if (transparency != null) Chunk(file, "tRNS", transparency);
        // An ancillary chunk, marked by its lower-case first letter, which a decoder has to step
        // over.
        Chunk(file, "tEXt", "Comment\0fixture"u8.ToArray());
        Chunk(file, "IDAT", Deflate(raw.ToArray()));
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    public static byte[] Deflate(byte[] data)
    {
        var ms = new MemoryStream();
        // Disposing the ZLibStream writes the last block and the checksum, so this must happen
        // before ToArray.
        using (var z = new ZLibStream(ms, CompressionLevel.Optimal, leaveOpen: true)) z.Write(data);
        return ms.ToArray();
    }

    public static void Chunk(Stream s, string type, byte[] body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        s.Write(word);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(body);
        // The CRC covers type and body but not the length.
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc(typeBytes, body));
        s.Write(word);
    }

    static uint Crc(byte[] type, byte[] body)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in type.Concat(body))
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }

    static void WritePass(Stream raw, int width, int height, Func<int, int, int[]> samples, int channels, int bitDepth, int bpp)
    {
        var rowBytes = (width * channels * bitDepth + 7) / 8;
        // The row above the first counts as zeros. Each interlace pass starts afresh here, as the
        // filters must not reach back into the previous pass.
        var prev = new byte[rowBytes];
        for (var y = 0; y < height; y++)
        {
            var row = new byte[rowBytes];
            var bit = 0;
            for (var x = 0; x < width; x++)
            {
                var s = samples(x, y);
                for (var c = 0; c < channels; c++)
                {
                    var v = s[c];
                    // Samples under 8 bits fill each byte from the high end: at depth 2 the third
                    // sample has bit = 4 and shifts left by 8 - 2 - 4 = 2.
                    if (bitDepth == 16) { row[bit / 8] = (byte)(v >> 8); row[bit / 8 + 1] = (byte)v; }
                    else if (bitDepth == 8) row[bit / 8] = (byte)v;
                    else row[bit / 8] |= (byte)(v << (8 - bitDepth - bit % 8));
                    bit += bitDepth;
                }
            }
            // A pass needs at least five rows to reach the Paeth filter.
            var filter = y % 5;
            raw.WriteByte((byte)filter);
            for (var i = 0; i < rowBytes; i++)
            {
                int a = i >= bpp ? row[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                var predictor = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    _ => Paeth(a, b, c),
                };
                // Predictors use the unfiltered bytes, and the cast wraps the difference modulo
                // 256, which a decoder undoes by adding.
                raw.WriteByte((byte)(row[i] - predictor));
            }
            prev = row;
        }
    }

    static int Paeth(int a, int b, int c)
    {
        // Ties go to a, then b, as the decoder must choose alike. With a = 10, b = 20, c = 15, p
        // is 15 and c wins at distance 0.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}

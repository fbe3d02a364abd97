/*
 * Encodes pixels as a PNG held entirely in memory. Encode checks the size, then takes the rows
 * from the top of the image down, has ChooseFilter fill a set of reused buffers with the filtered
 * forms of each row, and feeds the chosen one to a zlib stream. Only when that stream is closed
 * does it write the signature and pass the header, the compressed data and the end marker to
 * WriteChunk, which adds length and checksum.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine.Imaging;

/// <summary>
/// Writes 8-bit RGBA PNGs. Each row gets the filter whose output has the smallest sum of absolute
/// (signed) bytes, the usual cheap heuristic that gets most of the benefit of trying them all.
/// </summary>
internal static class PngEncoder
{
    const int IdatChunkSize = 1 << 18;

    public static byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height, RowOrder order, CompressionLevel level)
    {
        if (width <= 0 || height <= 0 || width > Png.MaxDimension || height > Png.MaxDimension)
            throw new ArgumentOutOfRangeException(nameof(width), $"cannot encode a {width}x{height} image");
        var rowBytes = width * 4;
        // The product is taken as a long so it cannot wrap. Bytes beyond the last row are accepted
        // and ignored.
        if (rgba.Length < (long)rowBytes * height)
            throw new ArgumentException($"pixel buffer holds {rgba.Length} bytes, {width}x{height} RGBA needs {(long)rowBytes * height}", nameof(rgba));

        var compressed = new MemoryStream();
        // Disposing the zlib stream writes out its remaining data and trailer, so compressed may
        // be measured only after this block; leaveOpen keeps it usable until then.
        using (var zlib = new ZLibStream(compressed, level, leaveOpen: true))
        {
            var candidates = new byte[5][];
            for (var f = 0; f < 5; f++) candidates[f] = new byte[rowBytes + 1];
            var zero = new byte[rowBytes];
            for (var y = 0; y < height; y++)
            {
                var srcRow = order == RowOrder.TopDown ? y : height - 1 - y;
                var row = rgba.Slice(srcRow * rowBytes, rowBytes);
                // The filters need the row above in the image, which in a bottom-up buffer is the
                // next one: with height 3, y = 1 reads row 1 and takes row 2 as prev. The top row
                // is filtered against zeros.
                ReadOnlySpan<byte> prev = y == 0 ? zero : rgba.Slice((order == RowOrder.TopDown ? srcRow - 1 : srcRow + 1) * rowBytes, rowBytes);
                zlib.Write(candidates[ChooseFilter(row, prev, candidates)]);
            }
        }

        var output = new MemoryStream((int)compressed.Length + 128);
        output.Write(PngDecoder.Signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr[4..], (uint)height);
        ihdr[8] = 8;  // bit depth
        ihdr[9] = 6;  // RGBA
        ihdr[10] = ihdr[11] = ihdr[12] = 0;
        WriteChunk(output, "IHDR"u8, ihdr);
        // GetBuffer can return an array longer than what was written, hence the cut to Length.
        var data = compressed.GetBuffer().AsSpan(0, (int)compressed.Length);
        // For example, 600,000 compressed bytes become chunks of 262,144, 262,144 and 75,712.
        for (var at = 0; at < data.Length; at += IdatChunkSize)
            WriteChunk(output, "IDAT"u8, data.Slice(at, Math.Min(IdatChunkSize, data.Length - at)));
        WriteChunk(output, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return output.ToArray();
    }

    static int ChooseFilter(ReadOnlySpan<byte> row, ReadOnlySpan<byte> prev, byte[][] candidates)
    {
        const int bpp = 4;
        var n = row.Length;
        var best = 0;
        var bestScore = long.MaxValue;
        for (var f = 0; f < 5; f++)
        {
            var o = candidates[f].AsSpan(1, n);
            candidates[f][0] = (byte)f;
            switch (f)
            {
                case 0:
                    row.CopyTo(o);
                    break;
                case 1:
                    for (var i = 0; i < n; i++) o[i] = (byte)(row[i] - (i >= bpp ? row[i - bpp] : 0));
                    break;
                case 2:
                    for (var i = 0; i < n; i++) o[i] = (byte)(row[i] - prev[i]);
                    break;
                case 3:
                    for (var i = 0; i < n; i++) o[i] = (byte)(row[i] - (((i >= bpp ? row[i - bpp] : 0) + prev[i]) >> 1));
                    break;
                default:
                    // The first pixel has no left neighbours; with those as zero the Paeth
                    // predictor is just the byte above.
                    for (var i = 0; i < bpp && i < n; i++) o[i] = (byte)(row[i] - prev[i]);
                    for (var i = bpp; i < n; i++) o[i] = (byte)(row[i] - PngDecoder.Paeth(row[i - bpp], prev[i], prev[i - bpp]));
                    break;
            }
            long score = 0;
            // Differences wrap modulo 256, so 5 - 10 is stored as 251 and scores 5.
            foreach (var v in o) score += v < 128 ? v : 256 - v;
            // The strict comparison leaves a tie with the lower filter number.
            if (score < bestScore) { bestScore = score; best = f; }
        }
        return best;
    }

    static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)body.Length);
        s.Write(word);
        s.Write(type);
        s.Write(body);
        // The checksum covers type and body but not the length.
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.Finish(Crc32.Update(Crc32.Update(0xFFFFFFFFu, type), body)));
        s.Write(word);
    }
}

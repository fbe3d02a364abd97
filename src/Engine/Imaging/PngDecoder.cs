/*
 * Turns a PNG held in memory into 8-bit RGBA pixels in two stages. Decode walks the chunks, checks
 * lengths and checksums, fills a Header from IHDR, PLTE and tRNS, and only notes where the IDAT
 * bodies lie. Once IEND is seen, it joins those bodies into one zlib stream, which Inflate reads
 * row by row, undoing the filter, expanding to RGBA and placing the pixels. The Header must be
 * complete before Inflate runs, which only reads it. TryDecode reports broken compressed data and
 * lack of memory the same way as a failed check: false and an error text.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine.Imaging;

/// <summary>
/// Decodes every standard PNG form (grey, grey+alpha, RGB, RGBA, palette; 1 to 16 bits; tRNS; Adam7)
/// into 8-bit RGBA. Untrusted input: every length is checked against what is left, allocations are
/// bounded by <see cref="Png.MaxDimension"/> and by what the compressed data could possibly inflate to.
/// </summary>
internal static class PngDecoder
{
    internal static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    // Deflate cannot expand better than about 1032:1; anything claiming more is truncated or hostile.
    const long MaxInflateRatio = 1032;

    // Adam7: x start, y start, x step, y step per pass.
    static readonly int[] PassX0 = [0, 4, 0, 2, 0, 1, 0];
    /// <summary>
    /// Over an 8x8 block the seven passes hold 1, 1, 2, 4, 8, 16 and 32 pixels, 64 together, so
    /// each pixel is written once. The four tables are indexed by the same pass number and must
    /// stay aligned.
    /// </summary>
    static readonly int[] PassY0 = [0, 0, 4, 0, 2, 0, 1];
    static readonly int[] PassDx = [8, 8, 4, 4, 2, 2, 1];
    static readonly int[] PassDy = [8, 8, 8, 4, 4, 2, 2];

    /// <summary>
    /// Starts empty; ReadHeader sets the size and format, and later chunks add the palette and
    /// transparency. The computed members mean nothing until ReadHeader has succeeded.
    /// </summary>
    sealed class Header
    {
        public int Width, Height, BitDepth, ColorType, Channels;
        public bool Interlaced;
        public byte[] Palette = []; // RGBA per entry
        /// <summary>
        /// Entries PLTE really supplied. The Palette array itself has room for 256, so this count,
        /// not the array length, tells whether an index is defined.
        /// </summary>
        public int PaletteCount;
        public bool HasColorKey;
        /// <summary>
        /// Raw sample values as stored in the file, before scaling to 8 bits: a 2-bit grey key is 0
        /// to 3, not 0 to 255.
        /// </summary>
        public ushort KeyR, KeyG, KeyB; // grey uses KeyR
        public int BitsPerPixel => Channels * BitDepth;
        /// <summary>
        /// Distance in bytes to the matching byte of the pixel on the left: 6 for 16-bit RGB.
        /// Pixels smaller than a byte use 1, since filters work on whole bytes.
        /// </summary>
        public int FilterStride => Math.Max(1, BitsPerPixel / 8);
        /// <summary>
        /// Rounds up to whole bytes and leaves out the filter byte: 10 pixels of 1 bit take (10 +
        /// 7) / 8 = 2 bytes.
        /// </summary>
        public long RowBytes(int width) => ((long)width * BitsPerPixel + 7) / 8;
    }

    public static bool TryDecode(ReadOnlySpan<byte> data, RowOrder order, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out PngImage? image, out string error,
        long maxPixels = long.MaxValue)
    {
        image = null;
        try
        {
            return Decode(data, order, maxPixels, out image, out error);
        }
        catch (InvalidDataException ex)
        {
            error = "corrupt compressed image data (" + ex.Message + ")";
            return false;
        }
        catch (OutOfMemoryException)
        {
            error = "not enough memory for the image";
            return false;
        }
    }

    static bool Decode(ReadOnlySpan<byte> data, RowOrder order, long maxPixels, out PngImage? image, out string error)
    {
        image = null;
        if (data.Length < 8 || !data[..8].SequenceEqual(Signature)) { error = "not a PNG file (bad signature)"; return false; }

        var h = new Header();
        bool sawHeader = false, sawEnd = false;
        var idat = new List<(int Offset, int Length)>();
        long idatTotal = 0;
        var pos = 8;
        while (pos < data.Length)
        {
            // A chunk has 12 bytes besides its body: length, type and checksum, 4 each. Checking
            // this first also keeps the subtraction in the length test below from going negative.
            if (data.Length - pos < 12) { error = "truncated chunk header"; return false; }
            var length = BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
            var type = data.Slice(pos + 4, 4);
            // Compared unsigned, so a length of 2^31 or more fails here and the casts to int below
            // lose nothing.
            if (length > (uint)(data.Length - pos - 12)) { error = $"truncated {Ascii(type)} chunk"; return false; }
            var body = data.Slice(pos + 8, (int)length);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + (int)length)..]);
            var critical = (type[0] & 0x20) == 0;
            // The checksum covers the type and the body, but not the length field.
            var crcOk = Crc32.Finish(Crc32.Update(Crc32.Update(0xFFFFFFFFu, type), body)) == crc;
            var name = Ascii(type);

            // The cases below read the colour type from the Header, so nothing may come before the
            // chunk that sets it.
            if (!sawHeader && name != "IHDR") { error = "the first chunk is not IHDR"; return false; }
            if (!crcOk)
            {
                // A damaged ancillary chunk costs nothing but its own meaning; a damaged critical one is fatal.
                if (critical || name == "tRNS") { error = $"bad checksum in {name} chunk"; return false; }
                pos += 12 + (int)length;
                continue;
            }

            switch (name)
            {
                case "IHDR":
                    if (sawHeader) { error = "duplicate IHDR chunk"; return false; }
                    if (!ReadHeader(body, h, out error)) return false;
                    // Refused here, before a byte is inflated or a pixel allocated: a tiny 1-bit file can
                    // announce gigabytes of RGBA.
                    if ((long)h.Width * h.Height > maxPixels)
                    {
                        error = $"image size {h.Width}x{h.Height} is more than the {maxPixels} pixels allowed";
                        return false;
                    }
                    sawHeader = true;
                    break;
                case "PLTE":
                    // Three bytes per colour and at most 256 colours give the limit of 768.
                    if (length % 3 != 0 || length == 0 || length > 768) { error = "bad PLTE chunk length"; return false; }
                    h.PaletteCount = (int)length / 3;
                    // Full size whatever the count, so tRNS can write up to 256 alphas without
                    // leaving the array. Every supplied colour starts opaque.
                    h.Palette = new byte[256 * 4];
                    for (var i = 0; i < h.PaletteCount; i++)
                    {
                        h.Palette[i * 4] = body[i * 3];
                        h.Palette[i * 4 + 1] = body[i * 3 + 1];
                        h.Palette[i * 4 + 2] = body[i * 3 + 2];
                        h.Palette[i * 4 + 3] = 255;
                    }
                    break;
                case "tRNS":
                    ReadTransparency(body, h);
                    break;
                case "IDAT":
                    // The compressed stream may be cut anywhere between IDAT chunks, so a single
                    // body can't be inflated alone; positions are kept and the bytes joined later.
                    idat.Add((pos + 8, (int)length));
                    idatTotal += length;
                    break;
                case "IEND":
                    sawEnd = true;
                    break;
                default:
                    if (critical) { error = $"unsupported critical chunk {name}"; return false; }
                    break;
            }
            pos += 12 + (int)length;
            // Bytes after IEND are not looked at.
            if (sawEnd) break;
        }

        if (!sawHeader) { error = "no IHDR chunk"; return false; }
        if (!sawEnd) { error = "truncated file (no IEND chunk)"; return false; }
        if (idat.Count == 0) { error = "no image data (IDAT)"; return false; }
        if (h.ColorType == 3 && h.PaletteCount == 0) { error = "palette image without a PLTE chunk"; return false; }

        var rawSize = RawSize(h);
        // Comes before the pixel array is allocated. A plain 1000x1000 RGBA image at 8 bits
        // inflates to 1000 * 4001 = 4,001,000 bytes, so fewer than 3,876 compressed bytes are
        // refused.
        if (rawSize > idatTotal * MaxInflateRatio + 1024) { error = $"image data too short for {h.Width}x{h.Height}"; return false; }

        // The bodies are separate slices of data, so their sum fits an int. The rented array may
        // be longer than asked and hold old bytes, which is why the stream below ends at the count
        // copied.
        var compressed = ArrayPool<byte>.Shared.Rent((int)idatTotal);
        try
        {
            var at = 0;
            foreach (var (offset, len) in idat)
            {
                data.Slice(offset, len).CopyTo(compressed.AsSpan(at));
                at += len;
            }
            using var zlib = new ZLibStream(new MemoryStream(compressed, 0, at, writable: false), CompressionMode.Decompress);
            // At the largest accepted size this is 16384 * 16384 * 4 = 1,073,741,824 bytes, so the
            // int offsets into it in Inflate can't overflow.
            var rgba = new byte[(long)h.Width * h.Height * 4];
            if (!Inflate(zlib, h, rgba, order, out error)) return false;
            image = new PngImage(h.Width, h.Height, rgba, order);
            return true;
        }
        finally
        {
            // The zlib stream is disposed on leaving the try block, so nothing reads the buffer
            // any more when the pool gets it back.
            ArrayPool<byte>.Shared.Return(compressed);
        }
    }

    /// <summary>
    /// The 13 bytes are width and height, 4 each, then one each for bit depth, colour type,
    /// compression, filter and interlace.
    /// </summary>
    static bool ReadHeader(ReadOnlySpan<byte> b, Header h, out string error)
    {
        error = "";
        if (b.Length != 13) { error = "bad IHDR length"; return false; }
        var w = BinaryPrimitives.ReadUInt32BigEndian(b);
        var hh = BinaryPrimitives.ReadUInt32BigEndian(b[4..]);
        if (w == 0 || hh == 0) { error = "zero image size"; return false; }
        // Tested while still unsigned, so the casts to int below can't turn a huge size negative.
        if (w > Png.MaxDimension || hh > Png.MaxDimension)
        {
            error = $"image size {w}x{hh} exceeds the limit of {Png.MaxDimension}x{Png.MaxDimension}";
            return false;
        }
        h.Width = (int)w;
        h.Height = (int)hh;
        h.BitDepth = b[8];
        h.ColorType = b[9];
        // A palette pixel has one channel, its index. Zero marks an unknown type and is refused
        // next, so the last arm of the depth check only sees types 2, 4 and 6.
        h.Channels = h.ColorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (h.Channels == 0) { error = $"unknown colour type {h.ColorType}"; return false; }
        var depthOk = h.ColorType switch
        {
            0 => h.BitDepth is 1 or 2 or 4 or 8 or 16,
            3 => h.BitDepth is 1 or 2 or 4 or 8,
            _ => h.BitDepth is 8 or 16,
        };
        if (!depthOk) { error = $"bit depth {h.BitDepth} is not valid for colour type {h.ColorType}"; return false; }
        if (b[10] != 0 || b[11] != 0) { error = "unknown compression or filter method"; return false; }
        if (b[12] > 1) { error = $"unknown interlace method {b[12]}"; return false; }
        h.Interlaced = b[12] == 1;
        return true;
    }

    /// <summary>
    /// What the chunk means depends on the colour type. Types 4 and 6 carry their own alpha and
    /// have no case; for grey and RGB a body too short for a key changes nothing.
    /// </summary>
    static void ReadTransparency(ReadOnlySpan<byte> b, Header h)
    {
        switch (h.ColorType)
        {
            case 3:
                if (h.Palette.Length == 0) return;
                // A body shorter than the palette leaves the remaining colours opaque.
                for (var i = 0; i < Math.Min(b.Length, 256); i++) h.Palette[i * 4 + 3] = b[i];
                break;
            case 0 when b.Length >= 2:
                h.HasColorKey = true;
                h.KeyR = BinaryPrimitives.ReadUInt16BigEndian(b);
                break;
            case 2 when b.Length >= 6:
                h.HasColorKey = true;
                h.KeyR = BinaryPrimitives.ReadUInt16BigEndian(b);
                h.KeyG = BinaryPrimitives.ReadUInt16BigEndian(b[2..]);
                h.KeyB = BinaryPrimitives.ReadUInt16BigEndian(b[4..]);
                break;
        }
    }

    /// <summary>
    /// Size of the inflated data: each row is one filter byte plus its packed pixels, summed over
    /// the passes when interlaced.
    /// </summary>
    static long RawSize(Header h)
    {
        if (!h.Interlaced) return h.Height * (1 + h.RowBytes(h.Width));
        long total = 0;
        for (var p = 0; p < 7; p++)
        {
            var (pw, ph) = PassSize(h, p);
            // An empty pass has no rows in the stream, not even filter bytes; Inflate skips it by
            // the same test.
            if (pw > 0 && ph > 0) total += ph * (1 + h.RowBytes(pw));
        }
        return total;
    }

    /// <summary>
    /// Rounds up the number of steps that fit after the start. At width 5 the second pass, starting
    /// at x 4, has (5 - 4 + 7) / 8 = 1 column; at width 4 it has 7 / 8 = 0.
    /// </summary>
    static (int W, int H) PassSize(Header h, int pass) =>
        ((h.Width - PassX0[pass] + PassDx[pass] - 1) / PassDx[pass], (h.Height - PassY0[pass] + PassDy[pass] - 1) / PassDy[pass]);

    static bool Inflate(Stream zlib, Header h, byte[] rgba, RowOrder order, out string error)
    {
        error = "";
        var maxRow = (int)h.RowBytes(h.Width);
        // Index 0 holds the filter byte. No pass is wider than the image, so these buffers serve
        // all of them.
        var cur = new byte[maxRow + 1];
        var prev = new byte[maxRow + 1];
        var expanded = new byte[h.Width * 4];
        var passes = h.Interlaced ? 7 : 1;
        for (var p = 0; p < passes; p++)
        {
            // An image that isn't interlaced runs as a single pass that starts at 0 and steps by
            // 1.
            int x0 = 0, y0 = 0, dx = 1, dy = 1, pw = h.Width, ph = h.Height;
            if (h.Interlaced)
            {
                x0 = PassX0[p]; y0 = PassY0[p]; dx = PassDx[p]; dy = PassDy[p];
                (pw, ph) = PassSize(h, p);
                if (pw <= 0 || ph <= 0) continue;
            }
            var rowBytes = (int)h.RowBytes(pw);
            // The first row of each pass is filtered against zeros, not against the last row of
            // the pass before.
            Array.Clear(prev);
            for (var r = 0; r < ph; r++)
            {
                var row = cur.AsSpan(0, rowBytes + 1);
                // A single read from a decompressing stream may return less than asked, so this
                // one goes on until the row is full or the data ends.
                if (zlib.ReadAtLeast(row, row.Length, throwOnEndOfStream: false) < row.Length)
                {
                    error = "truncated image data";
                    return false;
                }
                // Both spans start after the filter byte, so equal indexes mean equal columns.
                if (!Unfilter(row[0], row[1..], prev.AsSpan(1, rowBytes), h.FilterStride))
                {
                    error = $"unknown row filter {row[0]}";
                    return false;
                }
                Expand(row[1..], expanded, pw, h);
                var y = y0 + r * dy;
                // Bottom-up output mirrors the rows: at height 4, file row 0 lands in row 3.
                var outRow = order == RowOrder.BottomUp ? h.Height - 1 - y : y;
                var dst = rgba.AsSpan(outRow * h.Width * 4, h.Width * 4);
                // A step of 1 means a plain image or the seventh pass, and both start at x 0, so
                // the row is copied in one go. Other passes scatter their pixels.
                if (dx == 1) expanded.AsSpan(0, pw * 4).CopyTo(dst);
                else
                    for (var i = 0; i < pw; i++)
                        expanded.AsSpan(i * 4, 4).CopyTo(dst[((x0 + i * dx) * 4)..]);
                (cur, prev) = (prev, cur);
            }
        }
        return true;
    }

    /// <summary>Undoes one row's filter in place; <paramref name="prev"/> is the previous unfiltered row (zeros for the first).</summary>
    internal static bool Unfilter(byte filter, Span<byte> row, ReadOnlySpan<byte> prev, int bpp)
    {
        // Sums wrap modulo 256, as the filters require: 200 + 100 gives 44. Rows are restored left
        // to right because later bytes build on neighbours already restored.
        switch (filter)
        {
            case 0:
                return true;
            case 1:
                // The first pixel has no left neighbour, which counts as zero, so its bytes stay
                // as they are.
                for (var i = bpp; i < row.Length; i++) row[i] += row[i - bpp];
                return true;
            case 2:
                for (var i = 0; i < row.Length; i++) row[i] += prev[i];
                return true;
            case 3:
                for (var i = 0; i < bpp && i < row.Length; i++) row[i] += (byte)(prev[i] >> 1);
                // The sum is taken as int before halving, so 200 and 100 average to 150 without
                // wrapping.
                for (var i = bpp; i < row.Length; i++) row[i] += (byte)((row[i - bpp] + prev[i]) >> 1);
                return true;
            case 4:
                // With left and upper left both zero, the Paeth predictor always comes out as the
                // byte above.
                for (var i = 0; i < bpp && i < row.Length; i++) row[i] += prev[i];
                for (var i = bpp; i < row.Length; i++) row[i] += Paeth(row[i - bpp], prev[i], prev[i - bpp]);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Picks whichever of left (a), above (b) and upper left (c) is nearest to a + b - c. Ties go
    /// to a, then b; this order must match the encoder's. For 10, 20, 15 the estimate is 15, so c
    /// is returned.
    /// </summary>
    internal static byte Paeth(byte a, byte b, byte c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }

    /// <summary>Turns one unfiltered row of <paramref name="width"/> pixels into RGBA8.</summary>
    static void Expand(ReadOnlySpan<byte> src, Span<byte> dst, int width, Header h)
    {
        var depth = h.BitDepth;
        switch (h.ColorType)
        {
            case 0 when depth < 8:
            {
                // The scale is exact for each depth: 255, 85 or 17, so the largest sample becomes
                // 255. A 2-bit sample of 2 becomes 170.
                int mask = (1 << depth) - 1, scale = 255 / mask;
                for (var x = 0; x < width; x++)
                {
                    var bit = x * depth;
                    // Pixels are packed from the high bits down. At depth 2, pixel 5 starts at bit
                    // 10: byte 1, shifted right by 8 - 2 - 2 = 4.
                    var v = (src[bit >> 3] >> (8 - depth - (bit & 7))) & mask;
                    var g = (byte)(v * scale);
                    Put(dst, x, g, g, g, h.HasColorKey && v == h.KeyR ? (byte)0 : (byte)255);
                }
                break;
            }
            case 0:
                for (var x = 0; x < width; x++)
                {
                    // The key is compared with the full 16-bit sample, while the output keeps only
                    // its high byte. Comparing after the reduction would also hide pixels that
                    // differ from the key in the low byte.
                    var v = depth == 8 ? src[x] : (src[x * 2] << 8) | src[x * 2 + 1];
                    var g = depth == 8 ? (byte)v : src[x * 2];
                    Put(dst, x, g, g, g, h.HasColorKey && v == h.KeyR ? (byte)0 : (byte)255);
                }
                break;
            case 2:
                for (var x = 0; x < width; x++)
                {
                    if (depth == 8)
                    {
                        byte r = src[x * 3], g = src[x * 3 + 1], b = src[x * 3 + 2];
                        var keyed = h.HasColorKey && r == h.KeyR && g == h.KeyG && b == h.KeyB;
                        Put(dst, x, r, g, b, keyed ? (byte)0 : (byte)255);
                    }
                    else
                    {
                        var s = src.Slice(x * 6, 6);
                        var keyed = h.HasColorKey && BinaryPrimitives.ReadUInt16BigEndian(s) == h.KeyR
                            && BinaryPrimitives.ReadUInt16BigEndian(s[2..]) == h.KeyG && BinaryPrimitives.ReadUInt16BigEndian(s[4..]) == h.KeyB;
                        // Samples are big-endian, so the even offsets are the high bytes.
                        Put(dst, x, s[0], s[2], s[4], keyed ? (byte)0 : (byte)255);
                    }
                }
                break;
            case 3:
            {
                var mask = (1 << depth) - 1;
                var pal = h.Palette;
                for (var x = 0; x < width; x++)
                {
                    int index;
                    if (depth == 8) index = src[x];
                    else
                    {
                        var bit = x * depth;
                        index = (src[bit >> 3] >> (8 - depth - (bit & 7))) & mask;
                    }
                    // An index past the palette is an encoder bug; show it as opaque black rather than fail.
                    if (index >= h.PaletteCount) Put(dst, x, 0, 0, 0, 255);
                    else Put(dst, x, pal[index * 4], pal[index * 4 + 1], pal[index * 4 + 2], pal[index * 4 + 3]);
                }
                break;
            }
            case 4:
                for (var x = 0; x < width; x++)
                {
                    // Bytes per pixel: 2 at depth 8, 4 at depth 16. Alpha starts halfway, and at
                    // depth 16 the first byte of each sample is its high one.
                    var step = depth / 8 * 2;
                    byte g = src[x * step], a = src[x * step + step / 2];
                    Put(dst, x, g, g, g, a);
                }
                break;
            case 6:
                if (depth == 8) src[..(width * 4)].CopyTo(dst);
                else
                    for (var x = 0; x < width; x++)
                        Put(dst, x, src[x * 8], src[x * 8 + 2], src[x * 8 + 4], src[x * 8 + 6]);
                break;
        }
    }

    static void Put(Span<byte> dst, int x, byte r, byte g, byte b, byte a)
    {
        var i = x * 4;
        dst[i] = r; dst[i + 1] = g; dst[i + 2] = b; dst[i + 3] = a;
    }

    /// <summary>
    /// Unprintable bytes become question marks, so a damaged type can be shown in an error text and
    /// matches none of the known chunk names.
    /// </summary>
    static string Ascii(ReadOnlySpan<byte> type)
    {
        Span<char> c = stackalloc char[4];
        for (var i = 0; i < 4; i++) c[i] = type[i] is >= 32 and < 127 ? (char)type[i] : '?';
        return new string(c);
    }
}

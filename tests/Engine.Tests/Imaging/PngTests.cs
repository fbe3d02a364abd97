/*
 * Tests the PNG codec from three sides: decoding fixtures built without the engine's encoder,
 * round trips through that encoder, and refusal of broken files. The Cases table pairs a generated
 * file with a formula for the expected pixels, so no image files are needed. Broken files come
 * either from SmallValidFile, cut or altered at byte offsets, or from WithIdat, which wraps chosen
 * data in well-formed chunks so that one specific check has to reject it. Refusals are expected as
 * a false result with an error or a log line, not as an exception.
 */
using System.Buffers.Binary;
using Engine.Imaging;
using Engine.Logging;
using Engine.Mathematics;

namespace Engine.Tests.Imaging;

public class PngTests
{
    /// <summary>A fixture file and the RGBA every pixel must decode to (x, y from the top-left).</summary>
    sealed record Case(byte[] File, int Width, int Height, Func<int, int, Color32> Expected);

    static Color32 Grey(int v, int a = 255) => new((byte)v, (byte)v, (byte)v, (byte)a);

    /// <summary>
    /// The same samples callback that builds the file is usually mirrored in the expected formula,
    /// so a change to one side of a case needs the matching change to the other.
    /// </summary>
    static Case Make(int w, int h, int colorType, int depth, Func<int, int, int[]> samples, Func<int, int, Color32> expected,
        byte[]? palette = null, byte[]? trns = null, bool interlaced = false) =>
        new(PngFixture.Build(w, h, colorType, depth, samples, palette, trns, interlaced), w, h, expected);

    /// <summary>
    /// Sample pattern that stays within the bit depth and shifts from row to row: G(2, 1, 2) = 5 %
    /// 4 = 1.
    /// </summary>
    static int G(int x, int y, int bits) => (x + y * 3) % (1 << bits);
    /// <summary>
    /// 16-bit pattern whose two bytes differ, so taking the wrong one shows. W16(1, 0) = 4399 =
    /// 0x112F, expected to decode to its high byte, 0x11 = 17.
    /// </summary>
    static int W16(int x, int y) => (x * 4099 + y * 977 + 300) & 0xFFFF;

    /// <summary>
    /// Must use the same formulas as PaletteColor, including the wrap at 256: entry 20 has red 260,
    /// stored as 4.
    /// </summary>
    static byte[] Palette(int count)
    {
        var p = new byte[count * 3];
        for (var i = 0; i < count; i++) { p[i * 3] = (byte)(i * 13); p[i * 3 + 1] = (byte)(i * 7); p[i * 3 + 2] = (byte)(255 - i); }
        return p;
    }

    /// <summary>
    /// Written as the tRNS chunk of palette images, one alpha per entry from index 0. Entries
    /// beyond its end are opaque, so PaletteColor(1) has alpha 128 and PaletteColor(3) has 255.
    /// </summary>
    static readonly byte[] PaletteAlpha = [0, 128, 200];
    static Color32 PaletteColor(int i) => new((byte)(i * 13), (byte)(i * 7), (byte)(255 - i), i < PaletteAlpha.Length ? PaletteAlpha[i] : (byte)255);

    /// <summary>
    /// Values are functions, so a file is built when its test runs, and a failure there belongs to
    /// that case. Grey samples under 8 bits scale to the full range: 3 * 85 = 255 and 15 * 17 =
    /// 255. For grey and RGB, trns holds one 16-bit big-endian key per channel: [0, 80, 0, 120, 0,
    /// 9] makes (80, 120, 9) transparent, which is the pixel x = 2, y = 3. The 1x1 and 3x2
    /// interlaced cases leave some passes empty.
    /// </summary>
    static readonly Dictionary<string, Func<Case>> Cases = new()
    {
        ["grey 1-bit"] = () => Make(13, 5, 0, 1, (x, y) => [G(x, y, 1)], (x, y) => Grey(G(x, y, 1) * 255)),
        ["grey 2-bit"] = () => Make(13, 5, 0, 2, (x, y) => [G(x, y, 2)], (x, y) => Grey(G(x, y, 2) * 85)),
        ["grey 4-bit"] = () => Make(13, 5, 0, 4, (x, y) => [G(x, y, 4)], (x, y) => Grey(G(x, y, 4) * 17)),
        ["grey 8-bit"] = () => Make(13, 5, 0, 8, (x, y) => [x * 19 + y], (x, y) => Grey(x * 19 + y)),
        ["grey 16-bit"] = () => Make(13, 5, 0, 16, (x, y) => [W16(x, y)], (x, y) => Grey(W16(x, y) >> 8)),
        ["grey 8-bit with colour key"] = () => Make(9, 4, 0, 8, (x, y) => [(x + y) % 8], (x, y) => Grey((x + y) % 8, (x + y) % 8 == 7 ? 0 : 255), trns: [0, 7]),
        ["grey 2-bit with colour key"] = () => Make(9, 4, 0, 2, (x, y) => [G(x, y, 2)], (x, y) => Grey(G(x, y, 2) * 85, G(x, y, 2) == 1 ? 0 : 255), trns: [0, 1]),
        ["grey+alpha 8-bit"] = () => Make(7, 6, 4, 8, (x, y) => [x * 20, y * 40], (x, y) => Grey(x * 20, y * 40)),
        ["grey+alpha 16-bit"] = () => Make(7, 6, 4, 16, (x, y) => [W16(x, y), W16(y, x)], (x, y) => Grey(W16(x, y) >> 8, W16(y, x) >> 8)),
        ["rgb 8-bit"] = () => Make(11, 6, 2, 8, (x, y) => [x * 20, y * 40, (x + y) * 10], (x, y) => new((byte)(x * 20), (byte)(y * 40), (byte)((x + y) * 10), 255)),
        ["rgb 16-bit"] = () => Make(11, 6, 2, 16, (x, y) => [W16(x, y), W16(y, x), W16(x + y, 1)],
            (x, y) => new((byte)(W16(x, y) >> 8), (byte)(W16(y, x) >> 8), (byte)(W16(x + y, 1) >> 8), 255)),
        ["rgb 8-bit with colour key"] = () => Make(6, 6, 2, 8, (x, y) => [x * 40, y * 40, 9], (x, y) => new((byte)(x * 40), (byte)(y * 40), 9, x == 2 && y == 3 ? (byte)0 : (byte)255),
            trns: [0, 80, 0, 120, 0, 9]),
        ["rgba 8-bit"] = () => Make(10, 9, 6, 8, (x, y) => [x * 25, y * 28, 77, (x * y * 3) % 256], (x, y) => new((byte)(x * 25), (byte)(y * 28), 77, (byte)(x * y * 3 % 256))),
        ["rgba 16-bit"] = () => Make(10, 9, 6, 16, (x, y) => [W16(x, y), W16(y, x), W16(x, 0), W16(0, y)],
            (x, y) => new((byte)(W16(x, y) >> 8), (byte)(W16(y, x) >> 8), (byte)(W16(x, 0) >> 8), (byte)(W16(0, y) >> 8))),
        ["palette 1-bit"] = () => Make(13, 4, 3, 1, (x, y) => [G(x, y, 1)], (x, y) => PaletteColor(G(x, y, 1)), Palette(2), PaletteAlpha),
        ["palette 2-bit"] = () => Make(13, 4, 3, 2, (x, y) => [G(x, y, 2)], (x, y) => PaletteColor(G(x, y, 2)), Palette(4), PaletteAlpha),
        ["palette 4-bit"] = () => Make(13, 4, 3, 4, (x, y) => [G(x, y, 4)], (x, y) => PaletteColor(G(x, y, 4)), Palette(16), PaletteAlpha),
        ["palette 8-bit"] = () => Make(17, 12, 3, 8, (x, y) => [(x * 12 + y) % 200], (x, y) => PaletteColor((x * 12 + y) % 200), Palette(200), PaletteAlpha),
        ["palette 8-bit without tRNS"] = () => Make(5, 5, 3, 8, (x, y) => [x + y], (x, y) => PaletteColor(x + y) with { a = 255 }, Palette(9)),
        ["interlaced rgba 8-bit"] = () => Make(13, 11, 6, 8, (x, y) => [x * 19, y * 23, x ^ y, 255 - x * y], (x, y) => new((byte)(x * 19), (byte)(y * 23), (byte)(x ^ y), (byte)(255 - x * y)), interlaced: true),
        ["interlaced palette 2-bit"] = () => Make(10, 9, 3, 2, (x, y) => [G(x, y, 2)], (x, y) => PaletteColor(G(x, y, 2)), Palette(4), PaletteAlpha, interlaced: true),
        ["interlaced grey 16-bit, 3x2"] = () => Make(3, 2, 0, 16, (x, y) => [W16(x, y)], (x, y) => Grey(W16(x, y) >> 8), interlaced: true),
        ["interlaced rgb 8-bit, 1x1"] = () => Make(1, 1, 2, 8, (_, _) => [1, 2, 3], (_, _) => new(1, 2, 3, 255), interlaced: true),
    };

    /// <summary>
    /// Passes names rather than Case objects, which hold delegates, so each case shows up as its
    /// own readable test.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Decodes_every_colour_type_and_bit_depth(string name)
    {
        var c = Cases[name]();
        // TopDown matches the expected formulas, which count y from the top.
        Assert.True(Png.TryDecode(c.File, RowOrder.TopDown, out var image, out var error), error);
        Assert.Equal((c.Width, c.Height), (image.Width, image.Height));
        for (var y = 0; y < c.Height; y++)
            for (var x = 0; x < c.Width; x++)
            {
                var i = (y * c.Width + x) * 4;
                var got = new Color32(image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2], image.Rgba[i + 3]);
                Assert.True(c.Expected(x, y) == got, $"{name}: pixel ({x},{y}) is {got}, expected {c.Expected(x, y)}");
            }
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 3)]
    [InlineData(64, 33)]
    [InlineData(300, 2)]
    public void Encoded_images_decode_to_the_same_pixels_in_either_row_order(int w, int h)
    {
        // Seeding from the size gives the same bytes on each run, so a failure can be repeated.
        var rng = new Random(w * 1000 + h);
        var rgba = new byte[w * h * 4];
        // Half noise, half smooth gradient, so every filter has a row it wins.
        for (var i = 0; i < rgba.Length; i++) rgba[i] = i % 8 < 4 ? (byte)rng.Next(256) : (byte)(i / 4 % w);
        foreach (var order in new[] { RowOrder.BottomUp, RowOrder.TopDown })
        {
            // Encoding and decoding share one order, so a codec that ignored the order on both
            // sides would still pass here. The next test pins the actual direction.
            var file = Png.Encode(rgba, w, h, order);
            Assert.True(Png.TryDecode(file, order, out var image, out var error), error);
            Assert.Equal(rgba, image.Rgba);
        }
    }

    [Fact]
    public void Row_order_flips_rows_and_textures_come_bottom_up()
    {
        // Top row red, bottom row blue, as the file stores them.
        var file = PngFixture.Build(2, 2, 2, 8, (_, y) => y == 0 ? [255, 0, 0] : [0, 0, 255]);
        Assert.True(Png.TryDecode(file, RowOrder.TopDown, out var top, out _));
        Assert.True(Png.TryDecode(file, RowOrder.BottomUp, out var bottom, out _));
        // Index 0 is the red and index 2 the blue byte of the first pixel in the buffer, so the
        // buffer starts with the red row for TopDown and the blue row for BottomUp.
        Assert.Equal(255, top.Rgba[0]);
        Assert.Equal(255, bottom.Rgba[2]);

        Assert.True(Png.TryLoadTexture(file, out var texture, "two rows"));
        // Texture row 0 is the bottom one, hence blue at (0, 0) and red at (1, 1).
        Assert.Equal(new Color32(0, 0, 255, 255), texture.GetPixel32(0, 0));
        Assert.Equal(new Color32(255, 0, 0, 255), texture.GetPixel32(1, 1));
        Assert.Equal("two rows", texture.name);
    }

    [Fact]
    public void Alpha8_textures_encode_as_white_with_coverage()
    {
        var t = new Engine.Rendering.Texture2D(3, 1, Engine.Rendering.TextureFormat.Alpha8);
        // Alpha8 holds one byte per pixel. It comes back as the alpha of a white pixel, so 128
        // becomes 255, 255, 255, 128.
        t.pixels[0] = 0; t.pixels[1] = 128; t.pixels[2] = 255;
        Assert.True(Png.TryDecode(Png.Encode(t), RowOrder.BottomUp, out var image, out _));
        Assert.Equal(new byte[] { 255, 255, 255, 0, 255, 255, 255, 128, 255, 255, 255, 255 }, image.Rgba);
    }

    /// <summary>
    /// The bytes follow a fixed formula, so Truncations and the test that cuts the file see the
    /// same length.
    /// </summary>
    static byte[] SmallValidFile() => Png.Encode(Enumerable.Range(0, 16 * 16 * 4).Select(i => (byte)(i * 7)).ToArray(), 16, 16);

    public static TheoryData<string, int> Truncations()
    {
        // The offsets follow the layout: 8 signature bytes plus an IHDR chunk of 4 + 4 + 13 + 4 =
        // 25 end at 33, and an empty IEND takes the last 12. The other cuts are measured from the
        // end because the compressed length depends on the encoder.
        var len = SmallValidFile().Length;
        return new TheoryData<string, int>
        {
            { "empty", 0 }, { "half a signature", 4 }, { "signature only", 8 }, { "inside IHDR", 20 }, { "after IHDR", 33 },
            { "inside IDAT", len / 2 }, { "missing IEND", len - 12 }, { "last byte cut", len - 1 },
        };
    }

    [Theory]
    [MemberData(nameof(Truncations))]
    public void Truncated_files_are_refused_with_a_log_line(string what, int length)
    {
        var sink = new CaptureSink();
        // The log is shared, so the sink is removed in the finally block even when an assertion
        // fails; otherwise it would keep collecting from later tests.
        Log.AddSink(sink);
        try
        {
            var cut = SmallValidFile()[..length];
            Assert.False(Png.TryDecode(cut, out var image, source: "cut.png"), what);
            Assert.Null(image);
            Assert.False(Png.TryLoadTexture(cut, out var texture), what);
            Assert.Null(texture);
            // "cut.png" was passed as source to TryDecode alone, so this checks the warning from
            // that call and not from TryLoadTexture.
            Assert.True(sink.Contains("cut.png", LogLevel.Warning), what);
        }
        finally { Log.RemoveSink(sink); }
    }

    /// <summary>
    /// Each name needs a case in Damage. One without would fall to the default there, test the bad
    /// bit depth again and pass.
    /// </summary>
    public static TheoryData<string> DamageKinds => new() { "flipped IDAT byte", "garbage after signature", "random noise", "corrupt deflate stream", "bad filter byte", "unknown critical chunk", "palette image without palette", "bad bit depth" };

    [Theory]
    [MemberData(nameof(DamageKinds))]
    public void Damaged_files_are_refused_without_throwing(string kind)
    {
        var file = Damage(kind);
        Assert.False(Png.TryDecode(file, RowOrder.BottomUp, out _, out var error), kind);
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    static byte[] Damage(string kind)
    {
        // A seed taken from the name keeps the noise the same on each run.
        var rng = new Random(kind.Length);
        var valid = SmallValidFile();
        switch (kind)
        {
            case "flipped IDAT byte":
                // Skips 33 bytes of signature and IHDR and 8 of IDAT length and type, then flips
                // one bit in the data, so the chunk's CRC no longer matches. This relies on the
                // encoder writing IDAT directly after IHDR.
                valid[33 + 8 + 5] ^= 0x40;
                return valid;
            case "garbage after signature":
                for (var i = 8; i < valid.Length; i++) valid[i] = (byte)rng.Next(256);
                return valid;
            case "random noise":
                var noise = new byte[500];
                rng.NextBytes(noise);
                return noise;
            case "corrupt deflate stream":
                // The chunk CRCs are right here, so it is the inflating that has to fail.
                return WithIdat(16, 16, 6, 8, [0x78, 0x9C, 0xFF, 0xFF, 0xFF, 0x00, 0x12, 0x34]);
            case "bad filter byte":
                // One row of two 8-bit grey pixels has the right length of three bytes, but its
                // filter byte is 9 and PNG defines 0 to 4.
                return WithIdat(2, 1, 0, 8, PngFixture.Deflate([9, 1, 2]));
            case "unknown critical chunk":
            {
                // The upper-case first letter marks a chunk as critical, so a decoder that does
                // not know it must not skip it, unlike the tEXt chunk in the fixtures. It goes in
                // at 33, right after IHDR, with a correct CRC.
                var ms = new MemoryStream();
                ms.Write(valid, 0, 33);
                PngFixture.Chunk(ms, "ZZZZ", [1, 2, 3]);
                ms.Write(valid, 33, valid.Length - 33);
                return ms.ToArray();
            }
            case "palette image without palette":
                return WithIdat(2, 1, 3, 8, PngFixture.Deflate([0, 0, 0]));
            default:
                // Colour type 2 allows depths 8 and 16, so 4 is refused.
                return WithIdat(2, 1, 2, 4, PngFixture.Deflate([0, 0, 0]));
        }
    }

    /// <summary>
    /// Writes size, type and depth unchecked, so a header can claim what the data does not hold. A
    /// width of -1 is stored as four 0xFF bytes.
    /// </summary>
    static byte[] WithIdat(int w, int h, int colorType, int depth, byte[] idat)
    {
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = (byte)depth;
        ihdr[9] = (byte)colorType;
        var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        PngFixture.Chunk(ms, "IHDR", ihdr);
        PngFixture.Chunk(ms, "IDAT", idat);
        PngFixture.Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    [Theory]
    [InlineData(16385, 1)]
    [InlineData(1, 20000)]
    [InlineData(0, 10)]
    [InlineData(-1, -1)]
    public void Absurd_sizes_are_refused(int w, int h)
    {
        var file = WithIdat(w, h, 6, 8, PngFixture.Deflate(new byte[64]));
        Assert.False(Png.TryDecode(file, RowOrder.BottomUp, out _, out var error));
        // 16385 is one past the largest accepted side. Asking for "size" in the message makes sure
        // the header check refused the file, not the lack of pixel data.
        Assert.Contains("size", error);
    }

    [Fact]
    public void A_huge_claim_backed_by_little_data_allocates_nothing_big()
    {
        // 16384 x 16384 is within the limit, but a few bytes of deflate cannot hold a gigabyte of pixels.
        var file = WithIdat(16384, 16384, 6, 8, PngFixture.Deflate(new byte[1000]));
        // Read after the file is built, so building it does not count. The counter covers this
        // thread alone, which keeps tests running in parallel out of the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.False(Png.TryDecode(file, RowOrder.BottomUp, out _, out var error));
        // The claimed pixels would take 16384 * 16384 * 4 bytes = 1 GiB, while 16 << 20 allows 16
        // MiB. A buffer allocated before the data length is checked would exceed that.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 16 << 20, "allocated too much for a refused image");
        Assert.Contains("too short", error);
    }
}

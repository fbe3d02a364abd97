/*
 * Feeds the loaders payloads that are tiny when stored but large or broken once read, and checks
 * the log line, the null result and the memory used. The helpers build such payloads by hand:
 * compressed entries, framed settings with a blob, one-bit PNGs and WAV files, which Bundle packs
 * through RawBundle and loads from memory. Allocated then measures a single load. Several tests
 * change the static ContentLimits, which Dispose puts back after each one.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Engine.Content;
using Engine.Logging;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Tests.Content;

/// <summary>
/// Small payloads that announce huge work: each is refused with one log line and a null asset, before the
/// decoder allocates for what it announces (checked by the bytes this thread allocates, not by time).
/// </summary>
public class HostilePayloadTests : ContentTest
{
    /// <summary>
    /// The limits are static and outlive the test object, so without the reset a lowered limit
    /// would carry over into later tests.
    /// </summary>
    public override void Dispose()
    {
        ContentLimits.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Counts only what the calling thread allocates, so the action has to do its work
    /// synchronously; anything done on another thread would be missed.
    /// </summary>
    static long Allocated(Action action)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        action();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>
    /// Builds the bundle from raw entries instead of through BundleWriter, so a test can set the
    /// kind, compression and length fields itself.
    /// </summary>
    static AssetBundle Bundle(params RawBundle.Entry[] entries)
    {
        var raw = new RawBundle { Entries = entries.ToList() };
        return AssetBundle.LoadFromMemory(raw.Build())!;
    }

    static byte[] Compress(byte[] data, bool brotli = true)
    {
        var output = new MemoryStream();
        // The compressor has to be disposed before the buffer is read, as it writes its last block
        // only then. Brotli serves bundle entries, while zlib is the format PNG image data
        // requires.
        using (Stream s = brotli ? new BrotliStream(output, CompressionLevel.Optimal) : new ZLibStream(output, CompressionLevel.SmallestSize)) s.Write(data);
        return output.ToArray();
    }

    /// <summary>
    /// Code 2 marks the entry as Brotli, matching the default of Compress. Length is the unpacked
    /// size, so the entry honestly announces how much comes out.
    /// </summary>
    static RawBundle.Entry Compressed(string name, byte kind, byte[] payload) =>
        new() { Name = name, Kind = kind, Compression = 2, Stored = Compress(payload), Length = (ulong)payload.Length };

    /// <summary>
    /// Lays out a little-endian length, the JSON settings and then the blob. Settings of "{}" with
    /// a blob of three bytes give 4 + 2 + 3 = 9 bytes, with 2 in the length field.
    /// </summary>
    static byte[] Framed(string settings, byte[] blob)
    {
        var json = Encoding.UTF8.GetBytes(settings);
        var result = new byte[4 + json.Length + blob.Length];
        BinaryPrimitives.WriteInt32LittleEndian(result, json.Length);
        json.CopyTo(result, 4);
        blob.CopyTo(result, 4 + json.Length);
        return result;
    }

    /// <summary>A grey PNG of 1 bit per pixel, all black: its zeros inflate at the best ratio deflate has.</summary>
    static byte[] OneBitPng(int width, int height)
    {
        // Each row is one filter byte plus its bits rounded up to whole bytes: a width of 16384
        // gives 2049 bytes, and a width of 1 gives 2. The cast to long keeps the product from
        // overflowing an int.
        var raw = new byte[(long)height * (1 + (width + 7) / 8)];
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        // Sets the bit depth to 1. The four bytes after it stay zero, which in PNG means
        // greyscale, the standard compression and filter methods, and no interlacing.
        ihdr[8] = 1;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", Compress(raw, brotli: false));
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] body)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        Encoding.ASCII.GetBytes(type).CopyTo(head, 4);
        s.Write(head);
        s.Write(body);
        var crc = new byte[4];
        // A PNG checksum covers the chunk type and body but not the length, so the first four
        // bytes of the header are skipped.
        BinaryPrimitives.WriteUInt32BigEndian(crc, RawBundle.Crc32([.. head.AsSpan(4), .. body]));
        s.Write(crc);
    }

    /// <summary>
    /// Uses 8-bit mono, the smallest plain PCM layout: one byte is one sample, so dataBytes is also
    /// the sample count and the byte rate equals the sample rate.
    /// </summary>
    static byte[] Wav(int dataBytes)
    {
        var wav = new byte[44 + dataBytes];
        "RIFF"u8.CopyTo(wav);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(4), 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(wav.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(20), 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(22), 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(24), 8000);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(28), 8000);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(32), 1);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(34), 8);
        "data"u8.CopyTo(wav.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(40), dataBytes);
        return wav;
    }

    [Fact]
    public void A_tiny_one_bit_png_announcing_a_gigabyte_of_pixels_is_refused_before_it_is_inflated()
    {
        // 16384 by 16384 is 268,435,456 pixels, which would take 1 GiB at four bytes each, yet the
        // file stays under 64 KiB.
        var png = OneBitPng(16384, 16384);
        Assert.True(png.Length < 64 * 1024, png.Length + " bytes");
        var bundle = Bundle(new RawBundle.Entry { Name = "b/huge.png", Kind = 1, Stored = Framed("{}", png) });

        var allocated = Allocated(() => Assert.Null(bundle.LoadAsset<Texture2D>("huge")));

        Assert.True(LoggedError("'b/huge.png' is not a readable PNG: image size 16384x16384 is more than the 16777216 pixels allowed"),
            string.Join("\n", Logged.Entries.Select(e => e.Message)));
        // The budget is four times the file plus 1 MiB. The inflated rows alone would need about
        // 33 MB, so the refusal must come from the header, before any image data is unpacked.
        Assert.True(allocated < 4 * png.Length + (1 << 20), allocated + " bytes allocated");
    }

    /// <summary>
    /// The limit is inclusive: 64 * 64 is 4096 pixels, which loads at a limit of 4096 and is
    /// refused at 4095. The single pixel checks the smallest image against the smallest useful
    /// limit.
    /// </summary>
    [Theory]
    [InlineData(64, 64, 4096, true)]
    [InlineData(64, 64, 4095, false)]
    [InlineData(1, 1, 1, true)]
    public void The_pixel_limit_is_a_setting(int width, int height, long limit, bool loads)
    {
        ContentLimits.MaxTexturePixels = limit;
        var bundle = Bundle(new RawBundle.Entry { Name = "b/t.png", Kind = 1, Stored = Framed("{}", OneBitPng(width, height)) });
        Assert.Equal(loads, bundle.LoadAsset<Texture2D>("t") != null);
        // The error must appear exactly when the load fails, so an accepted image leaves no such
        // line behind.
        Assert.Equal(!loads, LoggedError("pixels allowed"));
    }

    [Fact]
    public void A_decoded_texture_holds_its_pixels_once()
    {
        // About a million pixels, well under the 16,777,216 allowed by default, so this image is
        // really decoded.
        var bundle = Bundle(new RawBundle.Entry { Name = "b/t.png", Kind = 1, Stored = Framed("{}", OneBitPng(1024, 1024)) });
        Texture2D? texture = null;
        var allocated = Allocated(() => texture = bundle.LoadAsset<Texture2D>("t"));
        Assert.Equal(1024 * 1024 * 4, texture!.pixels.Length);
        // The RGBA image itself, plus small change; a copy into the texture would double it.
        Assert.True(allocated < 1024 * 1024 * 4 * 3 / 2, allocated + " bytes allocated");
    }

    [Fact]
    public void A_small_wav_announcing_more_samples_than_allowed_is_refused_before_its_samples_exist()
    {
        // 16 << 20 is 16,777,216 samples, and the limit on the next line is one lower, so the clip
        // is over by a single sample.
        const int samples = 16 << 20;
        ContentLimits.MaxAudioSamples = samples - 1;
        // The silent samples are mostly equal bytes, so Brotli brings 16 MB below the 64 KiB
        // checked next.
        var entry = Compressed("b/boom.wav", 6, Framed("""{"format":"wav"}""", Wav(samples)));
        Assert.True(entry.Stored.Length < 64 * 1024, entry.Stored.Length + " bytes stored");
        var bundle = Bundle(entry);

        var allocated = Allocated(() => Assert.Null(bundle.LoadAsset<AudioClip>("boom")));

        Assert.True(LoggedError($"'b/boom.wav': {samples} samples is more than the {samples - 1} allowed"),
            string.Join("\n", Logged.Entries.Select(e => e.Message)));
        // The payload itself unpacks as it grows (its table announces it); neither a copy of it nor its
        // floats (four bytes a sample) are made.
        Assert.True(allocated < 4L * samples, allocated + " bytes allocated");
    }

    [Fact]
    public void A_template_announcing_a_million_children_is_refused_before_they_are_read()
    {
        var json = new StringBuilder("""{"format":"template","version":1,"root":{"name":"r","children":[""");
        // Only the first child goes without a leading comma, which keeps the JSON valid, so the
        // refusal can come only from the number of objects.
        for (var i = 0; i < 1_000_000; i++) json.Append(i == 0 ? "{}" : ",{}");
        json.Append("]}}");
        var payload = Encoding.UTF8.GetBytes(json.ToString());
        var entry = Compressed("b/many.template.json", 4, payload);
        Assert.True(entry.Stored.Length < 16 * 1024, entry.Stored.Length + " bytes stored");
        var bundle = Bundle(entry);

        var allocated = Allocated(() => Assert.Null(bundle.LoadAsset<ObjectTemplate>("many")));

        Assert.True(LoggedError("root.children takes the file past 100000 objects and components"),
            string.Join("\n", Logged.Entries.Select(e => e.Message)));
        // The text and its parse only; no node of the million is built.
        Assert.True(allocated < 64L * payload.Length, allocated + " bytes allocated");
    }

    /// <summary>
    /// The root counts as one, and each child adds itself and its one component: two children make
    /// 1 + 2 * 2 = 5, allowed at a limit of 5 and refused at 4. A root without children counts 1.
    /// </summary>
    [Theory]
    [InlineData(2, 5, true)]
    [InlineData(2, 4, false)]
    [InlineData(0, 1, true)]
    public void Objects_and_components_of_one_file_count_against_the_limit(int children, int limit, bool loads)
    {
        ContentLimits.MaxObjectsPerFile = limit;
        var kids = string.Join(",", Enumerable.Repeat("""{"components":[{"type":"Nothing"}]}""", children));
        var json = """{"format":"template","version":1,"root":{"children":[""" + kids + "]}}";
        // Calls the parser directly, without a bundle, so the reason comes back in the error text
        // and not in the log.
        var parsed = ObjectTemplate.TryParse(json, "t", out _, out var error);
        Assert.Equal(loads, parsed);
        if (!loads) Assert.Contains("past " + limit + " objects and components", error);
    }

    [Fact]
    public void A_manifest_with_more_dependencies_than_bundles_is_refused_as_it_is_read()
    {
        // The manifest has two bundles, and the second lists the first a million times. No bundle
        // can depend on more bundles than exist, so reading can stop as soon as a list grows past
        // two.
        var json = new StringBuilder("""{"bundles":[{"name":"a.bundra","hash":"","dependencies":[],"allDependencies":[]},""");
        json.Append("""{"name":"b.bundra","hash":"","dependencies":[],"allDependencies":[""");
        for (var i = 0; i < 1_000_000; i++) json.Append(i == 0 ? "\"a.bundra\"" : ",\"a.bundra\"");
        json.Append("]}]}");
        var payload = Encoding.UTF8.GetBytes(json.ToString());
        var bundle = Bundle(Compressed("AssetBundleManifest", 10, payload));

        var allocated = Allocated(() => Assert.Null(bundle.LoadAsset<AssetBundleManifest>("AssetBundleManifest")));

        Assert.True(LoggedError("bundles[1].allDependencies lists more than 2 bundles, which is all the manifest has"),
            string.Join("\n", Logged.Entries.Select(e => e.Message)));
        // The unpacked payload and a scan of it; no document and no string per entry.
        Assert.True(allocated < 3L * payload.Length, allocated + " bytes allocated");
    }

    [Fact]
    public void A_manifest_lists_each_dependency_once()
    {
        var json = """
            {"bundles":[{"name":"a.bundra","hash":"","dependencies":[],"allDependencies":[]},
                        {"name":"c.bundra","hash":"","dependencies":[],"allDependencies":[]},
                        {"name":"b.bundra","hash":"h","dependencies":["a.bundra","A.bundra"],"allDependencies":["c.bundra","a.bundra","c.bundra"]}]}
            """;
        var bundle = Bundle(new RawBundle.Entry { Name = "AssetBundleManifest", Kind = 10, Stored = Encoding.UTF8.GetBytes(json) });
        var manifest = bundle.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        // The direct list holds "a.bundra" and "A.bundra", which differ only in case and so count
        // as one; the first spelling is kept.
        Assert.Equal(["a.bundra"], manifest.GetDirectDependencies("b"));
        // Repeats are dropped without sorting: c, a, c becomes c, a, in order of first appearance.
        Assert.Equal(["c.bundra", "a.bundra"], manifest.GetAllDependencies("b"));
        Assert.Equal("h", manifest.GetAssetBundleHash("b.bundra"));
        Assert.Equal(["a.bundra", "c.bundra", "b.bundra"], manifest.GetAllAssetBundles());
    }

    /// <summary>
    /// Each row breaks one rule of the manifest, from its outer shape down to a dependency that is
    /// not listed, and gives a part of the message that must name that rule. The last row is cut
    /// off in the middle of an object.
    /// </summary>
    [Theory]
    [InlineData("""{"bundles":{}}""", "needs a \"bundles\" array")]
    [InlineData("""[]""", "must hold a JSON object")]
    [InlineData("""{"bundles":[1]}""", "bundles[0] must be a JSON object")]
    [InlineData("""{"bundles":[{"name":"a.bundra","dependencies":[3]}]}""", "\"dependencies\" must be an array of strings")]
    [InlineData("""{"bundles":[{"name":"a.bundra","dependencies":["x.bundra"]}]}""", "depends on 'x.bundra', which the manifest does not list")]
    [InlineData("""{"bundles":[{"name":"a.bundra"},{"name":"A.bundra"}]}""", "is listed twice")]
    [InlineData("""{"bundles":[{"name":"a.bundra",""", "malformed JSON")]
    public void A_malformed_manifest_is_refused_with_its_reason(string json, string reason)
    {
        var bundle = Bundle(new RawBundle.Entry { Name = "AssetBundleManifest", Kind = 10, Stored = Encoding.UTF8.GetBytes(json) });
        Assert.Null(bundle.LoadAsset<AssetBundleManifest>("AssetBundleManifest"));
        Assert.True(LoggedError(reason), string.Join("\n", Logged.Entries.Select(e => e.Message)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_damaged_brotli_payload_with_a_matching_checksum_is_one_line_and_a_null_asset(bool async)
    {
        var stored = Compress(Encoding.UTF8.GetBytes(new string('x', 5000) + "hello"));
        // Changes every third byte from the fifth on. The damage is done before the bundle is
        // built, so the bundle itself still opens and the fault shows only when the entry is
        // decompressed.
        for (var i = 4; i < stored.Length; i += 3) stored[i] ^= 0x5A;
        // The length of 5005 is the true unpacked size, 5000 letters plus "hello", so a wrong
        // length cannot be the cause of the failure.
        var bundle = Bundle(
            new RawBundle.Entry { Name = "b/broken.txt", Compression = 2, Stored = stored, Length = 5005 },
            new RawBundle.Entry { Name = "b/good.txt" });

        if (async)
        {
            // The asynchronous request finishes only as frames run, and it must end with the same
            // null asset and single error as the direct call.
            var request = bundle.LoadAssetAsync("broken");
            FramesUntil(() => request.isDone);
            Assert.Null(request.asset);
        }
        else Assert.Null(bundle.LoadAsset("broken"));

        var lines = Logged.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        Assert.Single(lines);
        Assert.Contains("Bundle 'b'", lines[0]);
        Assert.Contains("'b/broken.txt' does not decompress", lines[0]);
        // One broken entry must not spoil the bundle: its neighbour still loads.
        Assert.Equal("hello", bundle.LoadAsset<TextAsset>("good")!.text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_texture_that_fails_to_decode_is_decoded_once_for_all_its_sprites(bool async)
    {
        // Three bytes that are no PNG stand as the sheet, so decoding it is bound to fail.
        var entries = new List<RawBundle.Entry> { new() { Name = "b/sheet.png", Kind = 1, Stored = Framed("{}", [1, 2, 3]) } };
        for (var i = 0; i < 100; i++)
            entries.Add(new RawBundle.Entry { Name = "b/sheet.png/s" + i, Kind = 2, Parent = 0, Stored = """{"texture":"b/sheet.png","rect":[0,0,1,1]}"""u8.ToArray() });
        // The sheet is the first entry, and each of the hundred sprites names it both as parent
        // index 0 and as its texture, so each one needs the same failing decode.
        var bundle = Bundle(entries.ToArray());

        if (async)
        {
            var request = bundle.LoadAllAssetsAsync(typeof(Sprite));
            FramesUntil(() => request.isDone);
            Assert.Empty(request.allAssets);
        }
        else Assert.Empty(bundle.LoadAllAssets<Sprite>());

        // One decode error against a hundred sprite errors shows that the failure is remembered:
        // each sprite still reports its own missing texture, but the sheet is not tried again.
        Assert.Equal(1, Logged.Entries.Count(e => e.Message.Contains("'b/sheet.png' is not a readable PNG", StringComparison.Ordinal)));
        Assert.Equal(100, Logged.Entries.Count(e => e.Message.Contains("its texture 'b/sheet.png' cannot be loaded", StringComparison.Ordinal)));

        // Asked for directly again, it answers from what it remembers, with one line.
        Assert.Null(bundle.LoadAsset<Texture2D>("sheet"));
        Assert.True(LoggedError("it failed before and is not decoded again"));
    }
}

/*
 * Feeds damaged bundle bytes to AssetBundle and checks that the damage is refused with a logged
 * error that gives the reason. The tests build their bytes from a RawBundle whose fields or
 * entries they change before calling Build, then load the result from memory, from a file or both.
 * Damage to the header or the entry table must make the load itself return null. Damage to a
 * payload shows up only later, when LoadAsset asks for that entry, so the bundle still opens.
 */
using System.IO.Compression;
using Engine.Content;

namespace Engine.Tests.Content;

public class MalformedBundleTests : ContentTest
{
    /// <summary>
    /// Each row holds a label for failure messages, the change to make and a fragment the error log
    /// must contain. The overflow rows aim at bounds checks that add first: offset 2 plus length
    /// ulong.MaxValue - 1 wraps round to 0, which would look like a range inside the file. In the
    /// grandparent row entry 2 points at entry 1, which itself points at entry 0. The last row's
    /// name is 1000 zero bytes, so it is reported as a control character.
    /// </summary>
    public static TheoryData<string, Action<RawBundle>, string> Damages() => new()
    {
        { "wrong magic", b => b.Magic = "PK\x03\x04"u8.ToArray(), "wrong magic" },
        { "unknown version", b => b.Version = 2, "unsupported bundle version 2" },
        { "unknown flags", b => b.Flags = 1, "unknown header flags" },
        { "reserved field", b => b.Reserved = 5, "reserved field" },
        { "absurd count", b => b.EntryCount = uint.MaxValue, "absurd entry count" },
        { "count past the table", b => b.EntryCount = 60000, "does not fit a table" },
        { "huge table", b => b.TableLength = 200_000_000, "past the limit" },
        { "table past the file", b => b.TableLength = 5000, "truncated" },
        { "data length overflow", b => b.DataLength = ulong.MaxValue, "truncated" },
        { "bytes after the payloads", b => b.Trailing = [1, 2, 3], "3 bytes past its payloads" },
        { "damaged table", b => b.TableCrc = 12345, "checksum mismatch" },
        { "offset past the end", b => b.Entries[0].Offset = 1 << 20, "past the end of the file" },
        { "length overflow", b => b.Entries[0].StoredLength = ulong.MaxValue, "past the end of the file" },
        { "offset plus length overflow", b => { b.Entries[0].Offset = 2; b.Entries[0].StoredLength = ulong.MaxValue - 1; }, "past the end of the file" },
        { "absurd decoded length", b => { b.Entries[0].Compression = 2; b.Entries[0].Length = 1UL << 40; }, "past the limit" },
        { "uncompressed lengths differ", b => b.Entries[0].Length = 99, "lengths differ" },
        { "unknown kind", b => b.Entries[0].Kind = 77, "unknown kind 77" },
        { "unknown compression", b => b.Entries[0].Compression = 9, "unknown compression 9" },
        { "entry flags", b => b.Entries[0].Flags = 4, "unknown flags" },
        { "missing parent", b => b.Entries[0].Parent = 3, "does not exist" },
        { "own parent", b => b.Entries[0].Parent = 0, "does not exist" },
        { "grandparent", b => { b.Entries.Add(new() { Name = "b/x", Parent = 0 }); b.Entries.Add(new() { Name = "b/y", Parent = 1 }); }, "parent that itself has a parent" },
        { "duplicate names", b => b.Entries.Add(new() { Name = "B/A.TXT" }), "appears twice" },
        { "dot-dot name", b => b.Entries[0].Name = "b/../../etc/passwd", "'..' path segment" },
        { "absolute name", b => b.Entries[0].Name = "/etc/passwd", "empty path segment" },
        { "backslash name", b => b.Entries[0].Name = "b\\x.txt", "holds '\\'" },
        { "control character", b => b.Entries[0].Name = "b/a\u0001.txt", "control character" },
        { "empty name", b => b.Entries[0].Name = "", "the name is empty" },
        { "invalid UTF-8", b => b.Entries[0].NameOverride = [0x62, 0x2F, 0xFF, 0xFE], "not valid UTF-8" },
        { "dot-dot bundle name", b => b.BundleName = "..", "bad bundle name" },
        { "name past the table", b => b.Entries[0].NameOverride = new byte[1000], "control character" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_table_fails_the_load_with_its_reason(string what, Action<RawBundle> damage, string reason)
    {
        // The damage goes in before Build, so the bytes carry it. Rows that alter an entry expect
        // their own reason and not a checksum mismatch, so the checksum must match the altered
        // table.
        var raw = new RawBundle();
        damage(raw);
        var bytes = raw.Build();
        var path = WriteFile("damaged.bundra", bytes);

        // The bytes and the file already exist here, so the difference covers the two loads and
        // not the test's own setup. The counter sees this thread only.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(AssetBundle.LoadFromMemory(bytes));
        Assert.Null(AssetBundle.LoadFromFile(path));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The log is read after both loads, so the reason may come from either of them.
        Assert.True(LoggedError(reason), $"{what}: expected '{reason}' in\n" + string.Join("\n", Logged.Entries.Select(e => e.Message)));
        // The bound is four times the file size plus 1 MiB. A loader that reserved the 200,000,000
        // bytes announced in the "huge table" row before checking them against its limit would
        // break it.
        Assert.True(allocated < 4 * bytes.Length + (1 << 20), $"{what}: {allocated} bytes allocated for a {bytes.Length}-byte file");
        // A refused load must not leave a half-opened bundle registered.
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(31)]
    [InlineData(40)]
    [InlineData(-1)]
    public void A_truncated_file_fails_the_load(int keep)
    {
        var bytes = new RawBundle().Build();
        // Zero or more is the number of bytes to keep, and a negative value counts back from the
        // end: -1 keeps all but the last byte. A positive value must not exceed the built length,
        // or the range throws.
        var cut = bytes[..(keep >= 0 ? keep : bytes.Length + keep)];
        Assert.Null(AssetBundle.LoadFromMemory(cut));
        Assert.Null(AssetBundle.LoadFromFile(WriteFile("cut.bundra", cut)));
        Assert.True(LoggedError("truncated"));
    }

    [Fact]
    public void A_payload_that_decodes_past_its_announced_size_is_refused_at_its_announced_cost()
    {
        // Fifty million equal bytes compress to a tiny fraction of their size, so a small file can
        // ask for a huge decode.
        var bomb = Brotli(new byte[50_000_000]);
        var raw = new RawBundle();
        // The table entry is consistent in itself, so the bundle opens. The lie in Length, 4096
        // against 50,000,000 decoded bytes, can only be found while decoding.
        raw.Entries[0] = new RawBundle.Entry { Name = "b/bomb.txt", Compression = 2, Stored = bomb, Length = 4096 };
        var bundle = AssetBundle.LoadFromMemory(raw.Build())!;

        // Measured from after the bundle is open, so only the cost of decoding the asset counts.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(bundle.LoadAsset("bomb"));
        // Two million bytes leaves ample room for a 4096-byte buffer and the decoder, but not for
        // the full 50,000,000.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 2_000_000);
        Assert.True(LoggedError("decodes to more than the 4096 bytes"));
    }

    [Theory]
    [InlineData("short", 2, "decodes to 5 bytes, its table entry says 9")]
    [InlineData("not compressed", 1, "does not decompress")]
    [InlineData("damaged payload", 0, "checksum mismatch")]
    public void A_bad_payload_fails_that_asset_only(string what, byte compression, string reason)
    {
        var raw = new RawBundle();
        // The short case decodes cleanly to the 5 bytes of "hello" where the entry announces 9.
        // The default arm keeps the entry's ordinary payload and overrides just its checksum.
        raw.Entries[0] = what switch
        {
            "short" => new RawBundle.Entry { Compression = compression, Stored = Brotli("hello"u8.ToArray()), Length = 9 },
            "not compressed" => new RawBundle.Entry { Compression = compression, Stored = [0xFF, 0xFF, 0xFF, 0xFF], Length = 9 },
            _ => new RawBundle.Entry { Crc = 1 },
        };
        // A sound second entry in the same bundle shows that the failure of the first does not
        // spread.
        raw.Entries.Add(new RawBundle.Entry { Name = "b/good.txt" });
        var bundle = AssetBundle.LoadFromMemory(raw.Build())!;

        Assert.Null(bundle.LoadAsset("a"));
        Assert.True(LoggedError(reason), string.Join("\n", Logged.Entries.Select(e => e.Message)));
        Assert.Equal("hello", bundle.LoadAsset<TextAsset>("good")!.text);
    }

    [Theory]
    [InlineData(1, "not a readable PNG")]
    [InlineData(2, "a sprite needs a \"texture\"")]
    [InlineData(4, "malformed JSON")]
    [InlineData(6, "not a WAV file")]
    [InlineData(7, "malformed JSON")]
    [InlineData(9, "malformed JSON")]
    [InlineData(10, "malformed JSON")]
    [InlineData(5, "cannot be decoded")]
    public void A_payload_that_is_not_its_kind_fails_with_a_log_line(byte kind, string reason)
    {
        // Each payload gets far enough to fail for the expected reason. Where four bytes come
        // first, they match the byte count of the JSON behind them: 2 for "{}" and 26 for the font
        // text. Kind 2 gets valid JSON that lacks its texture. The ToArray arms give the switch
        // its byte[] type, which the bracketed arms then take.
        var payload = kind switch
        {
            1 or 6 => [2, 0, 0, 0, (byte)'{', (byte)'}', 1, 2, 3],
            5 => [26, 0, 0, 0, .. """{"face":"x","sizes":["a"]}"""u8],
            2 => "{}"u8.ToArray(),
            _ => "{not json"u8.ToArray(),
        };
        var raw = new RawBundle();
        raw.Entries[0] = new RawBundle.Entry { Name = "b/x", Kind = kind, Stored = payload };
        var bundle = AssetBundle.LoadFromMemory(raw.Build())!;
        Assert.Null(bundle.LoadAsset("x"));
        Assert.True(LoggedError(reason), string.Join("\n", Logged.Entries.Select(e => e.Message)));
    }

    [Fact]
    public void A_bundle_file_changed_on_disk_after_opening_fails_its_loads()
    {
        var raw = new RawBundle();
        var path = WriteFile("b.bundra", raw.Build());
        var bundle = AssetBundle.LoadFromFile(path)!;
        // FileShare.ReadWrite lets this writer open the file beside a handle the bundle may still
        // hold. The cut to 40 bytes comes after the table was read, so only the later payload read
        // can notice it.
        using (var f = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite)) f.SetLength(40);
        Assert.Null(bundle.LoadAsset("a"));
        Assert.True(LoggedError("ended early"));
    }

    static byte[] Brotli(byte[] data)
    {
        var output = new MemoryStream();
        // The stream must be disposed before the bytes are taken, because disposing writes the end
        // of the compressed data. ToArray still works on the MemoryStream that this closes.
        using (var b = new BrotliStream(output, CompressionLevel.Fastest)) b.Write(data);
        return output.ToArray();
    }
}

/*
 * Feeds the patcher deltas assembled by the nested Delta builder, which can write fields that a
 * real encoder would not. Build turns a damage name from Damaged into such a delta, and Apply
 * writes base and delta to disk, creates the output folder and runs the patcher. Tests then look
 * at the answer, the error text and the files left on disk.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Engine.Delta;
using TestSupport;

namespace Engine.Tests.Delta;

/// <summary>
/// The patcher against hand-made deltas: good ones build the exact bytes, and every damaged or hostile
/// one is refused with the base untouched and no output left behind.
/// </summary>
public sealed class DeltaPatcherTests : IDisposable
{
    readonly TempFolder _folder = new();
    /// <summary>
    /// 36 ASCII bytes: digits at offsets 0 to 9, letters from 10 ("a") to 35 ("z"). The copy
    /// offsets in the tests rely on this layout.
    /// </summary>
    readonly byte[] _base = Encoding.ASCII.GetBytes("0123456789abcdefghijklmnopqrstuvwxyz");

    public void Dispose() => _folder.Dispose();

    string BasePath => Path.Combine(_folder.Path, "base.bin");
    string DeltaPath => Path.Combine(_folder.Path, "file.delta");
    string OutputPath => Path.Combine(_folder.Path, "out", "result.bin");

    /// <summary>A delta in the file format, built field by field so that any field can be spoiled.</summary>
    sealed class Delta
    {
        readonly MemoryStream _bytes = new();

        /// <summary>
        /// Each builder method appends and returns the same instance, so a chain reads in file
        /// order.
        /// </summary>
        public Delta Raw(ReadOnlySpan<byte> bytes) { _bytes.Write(bytes); return this; }
        public Delta Byte(byte b) { _bytes.WriteByte(b); return this; }
        public Delta Int32(int v) { Span<byte> b = stackalloc byte[4]; BinaryPrimitives.WriteInt32LittleEndian(b, v); return Raw(b); }
        public Delta Int64(long v) { Span<byte> b = stackalloc byte[8]; BinaryPrimitives.WriteInt64LittleEndian(b, v); return Raw(b); }
        public Delta Name(string name) { DeltaFormat.WriteString(_bytes, name); return this; }

        /// <summary>
        /// Fields follow one another as magic text, version byte, algorithm name, hash length, hash
        /// and end mark. The defaults form a valid header, so a test overrides just the field it
        /// wants to spoil.
        /// </summary>
        public static Delta Header(byte[] hash, string header = "OCTODELTA", byte version = 1, string algorithm = "SHA1", string end = ">>>")
            => new Delta().Raw(Encoding.ASCII.GetBytes(header)).Byte(version).Name(algorithm).Int32(hash.Length).Raw(hash).Raw(Encoding.ASCII.GetBytes(end));

        /// <summary>
        /// One command byte, then start and length as 8-byte little-endian numbers: 17 bytes in
        /// all.
        /// </summary>
        public Delta Copy(long start, long length) => Byte(0x60).Int64(start).Int64(length);
        /// <summary>
        /// The length written is the character count, which equals the byte count only while the
        /// text is ASCII.
        /// </summary>
        public Delta Data(string text) => Byte(0x80).Int64(text.Length).Raw(Encoding.ASCII.GetBytes(text));

        public byte[] ToArray() => _bytes.ToArray();
    }

    static byte[] Sha1(string text) => SHA1.HashData(Encoding.ASCII.GetBytes(text));

    bool Apply(Delta delta, out string error)
    {
        File.WriteAllBytes(BasePath, _base);
        File.WriteAllBytes(DeltaPath, delta.ToArray());
        Directory.CreateDirectory(Path.GetDirectoryName(OutputPath)!);
        return DeltaPatcher.TryApply(BasePath, DeltaPath, OutputPath, out error);
    }

    [Fact]
    public void Copies_and_data_build_the_result_in_order_and_unknown_command_bytes_are_stepped_over()
    {
        const string expected = "abcXY0123z";
        // Gives "abc" from offset 10, then "XY", "0123" from offset 0 and "z" from offset 35; 0x11
        // and 0xFF add nothing.
        var delta = Delta.Header(Sha1(expected)).Copy(10, 3).Byte(0x11).Data("XY").Copy(0, 4).Byte(0xFF).Copy(35, 1);
        Assert.True(Apply(delta, out var error), error);
        Assert.Equal(expected, File.ReadAllText(OutputPath));
        Assert.Equal(_base, File.ReadAllBytes(BasePath));
    }

    /// <summary>
    /// Pairs a damage name, which Build must know, with a fragment the error text must contain.
    /// Checking the fragment shows that the delta was refused for the intended reason and not by
    /// some other check.
    /// </summary>
    public static TheoryData<string, string> Damaged()
    {
        var good = Sha1("0123");
        return new()
        {
            { "header", "delta file appears to be corrupt" },
            { "version 2", "newer file format" },
            { "MD5", "\"MD5\" is not supported" },
            { "no end of header", "signature file appears to be corrupt" },
            { "copy past the end", "runs past the end" },
            { "copy from past the end", "runs past the end" },
            { "negative copy start", "negative" },
            { "negative copy length", "negative" },
            { "negative data length", "negative" },
            { "data longer than the delta", "only" },
            { "negative hash length", "hash length" },
            { "huge hash length", "hash length" },
            { "truncated command", "ends inside a command" },
            { "truncated data", "but only 2 are left" },
            { "hash mismatch", "is not the expected" },
            { "empty file", "corrupt" },
        };
    }

    static Delta Build(string damage)
    {
        // Copy(0, 4) yields exactly "0123", so in the header cases the commands and hash agree and
        // the spoiled field alone causes the refusal.
        var hash = Sha1("0123");
        // The bounds cases sit just outside the 36-byte base: 30 + 7 = 37 ends one byte past it,
        // and start 37 is refused even with length 0. A length of long.MaxValue would overflow if
        // simply added to an offset. The hash mismatch case copies five bytes, "01234", against
        // the hash of four.
        return damage switch
        {
            "header" => Delta.Header(hash, header: "OCTODELTB").Copy(0, 4),
            "version 2" => Delta.Header(hash, version: 2).Copy(0, 4),
            "MD5" => Delta.Header(MD5.HashData("0123"u8), algorithm: "MD5").Copy(0, 4),
            "no end of header" => Delta.Header(hash, end: "<<<").Copy(0, 4),
            "copy past the end" => Delta.Header(hash).Copy(30, 7),
            "copy from past the end" => Delta.Header(hash).Copy(37, 0),
            "negative copy start" => Delta.Header(hash).Copy(-1, 4),
            "negative copy length" => Delta.Header(hash).Copy(0, -4),
            "negative data length" => Delta.Header(hash).Byte(0x80).Int64(-1),
            "data longer than the delta" => Delta.Header(hash).Byte(0x80).Int64(long.MaxValue).Raw("0123"u8),
            "negative hash length" => new Delta().Raw("OCTODELTA"u8).Byte(1).Name("SHA1").Int32(-5),
            "huge hash length" => new Delta().Raw("OCTODELTA"u8).Byte(1).Name("SHA1").Int32(int.MaxValue),
            "truncated command" => Delta.Header(hash).Byte(0x60).Int64(0).Raw([4, 0]),
            "truncated data" => Delta.Header(hash).Byte(0x80).Int64(4).Raw("01"u8),
            "hash mismatch" => Delta.Header(hash).Copy(0, 5),
            "empty file" => new Delta(),
            _ => throw new ArgumentException(damage),
        };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_delta_is_refused_with_its_reason_and_leaves_the_base_and_no_output(string damage, string reason)
    {
        Assert.False(Apply(Build(damage), out var error));
        Assert.Contains(reason, error);
        // The base is compared byte for byte, since a refusal must leave it usable for another
        // attempt.
        Assert.Equal(_base, File.ReadAllBytes(BasePath));
        Assert.False(File.Exists(OutputPath), "the failed output was left behind");
    }

    [Fact]
    public void The_output_limit_refuses_a_delta_that_copies_the_base_over_and_over()
    {
        var delta = Delta.Header(Sha1("x"));
        // 100 copies of 36 bytes would make 3,600. The limit of 1000 is crossed by the 28th copy,
        // as 27 give 972 and 28 give 1,008.
        for (int i = 0; i < 100; i++) delta.Copy(0, _base.Length);
        File.WriteAllBytes(BasePath, _base);
        File.WriteAllBytes(DeltaPath, delta.ToArray());
        Assert.False(DeltaPatcher.TryApply(BasePath, DeltaPath, OutputPath.Replace("out/", ""), out var error, maxOutputBytes: 1000));
        // The hash does not match this output either, so the text is checked to show that the
        // limit stopped it.
        Assert.Contains("limit", error);
        Assert.False(File.Exists(OutputPath.Replace("out/", "")));
    }

    [Fact]
    public void Missing_files_and_an_output_over_an_input_answer_false()
    {
        // Neither input has been written yet, so this call must come before the writes below; the
        // missing file is reported as an answer and not thrown.
        Assert.False(DeltaPatcher.TryApply(BasePath, DeltaPath, OutputPath, out var missing));
        Assert.Contains("FileNotFound", missing);
        File.WriteAllBytes(BasePath, _base);
        // This delta is valid, so writing over the base is the one reason left to refuse it.
        File.WriteAllBytes(DeltaPath, Delta.Header(Sha1("0123")).Copy(0, 4).ToArray());
        Assert.False(DeltaPatcher.TryApply(BasePath, DeltaPath, BasePath, out var over));
        Assert.Contains("overwrite", over);
        Assert.Equal(_base, File.ReadAllBytes(BasePath));
    }
}

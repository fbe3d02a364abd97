/*
 * Builds small archives in memory and checks what the extractor writes, skips or refuses. Every
 * test works in its own temporary folder and unpacks into a subfolder of it, so a file that
 * escapes lands beside the target, where a test can look for it. Extract takes a stream and
 * TryExtract takes a file path, returning false with a reason, which is why some tests save their
 * archive first.
 */
using System.IO.Compression;
using System.Text;
using Engine.Logging;
using Engine.Zip;
using TestSupport;

namespace Engine.Tests.Zip;

/// <summary>Extraction stays inside its folder, creates missing parents, and stops at its limits.</summary>
public sealed class ZipExtractorTests : IDisposable
{
    readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    string Target => Path.Combine(_folder.Path, "unpack");

    static byte[] Zip(params (string name, string text)[] entries)
    {
        var memory = new MemoryStream();
        // The block has to end before ToArray: the archive writes its central directory on
        // disposal, and without it the bytes are not a readable zip.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, text) in entries)
            {
                var entry = zip.CreateEntry(name);
                // A name ending in a slash with no text stays a bare folder entry.
                if (text.Length == 0 && name.EndsWith('/')) continue;
                // Closed at the end of each pass, because an archive in create mode allows one
                // open entry stream at a time.
                using var stream = entry.Open();
                stream.Write(Encoding.UTF8.GetBytes(text));
            }
        return memory.ToArray();
    }

    /// <summary>
    /// The names cover parent steps, backslashes, a rooted path and a drive letter. The last one
    /// resolves to a place inside the folder, yet it is expected to be skipped as well.
    /// </summary>
    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("a/../../escape.txt")]
    [InlineData("..\\escape.txt")]
    [InlineData("/tmp/escape.txt")]
    [InlineData("C:/escape.txt")]
    [InlineData("a/../inside.txt")]
    public void An_entry_that_leaves_the_folder_is_skipped_and_logged_and_the_rest_is_written(string evil)
    {
        using var log = new LogCapture();
        // The bad entry sits between two good ones, so the test also shows that extraction carries
        // on after a skip.
        var zip = Zip(("first.txt", "1"), (evil, "evil"), ("deep/no/folder/entries.txt", "2"));
        ZipExtractor.Extract(new MemoryStream(zip), Target, ZipLimits.Default);
        Assert.Equal("1", File.ReadAllText(Path.Combine(Target, "first.txt")));
        Assert.Equal("2", File.ReadAllText(Path.Combine(Target, "deep/no/folder/entries.txt")));
        Assert.True(log.Contains("skipped the entry \"" + evil + "\"", LogLevel.Warning));
        Assert.False(File.Exists(Path.Combine(_folder.Path, "escape.txt")));
        // Exactly two files means the bad entry was not written inside the target under some
        // altered name either.
        Assert.Equal(2, Directory.GetFiles(Target, "*", SearchOption.AllDirectories).Length);
    }

    [Fact]
    public void An_existing_file_is_replaced_and_folder_entries_make_folders()
    {
        Directory.CreateDirectory(Target);
        // The old content is longer than the new, so overwriting without truncating would leave a
        // tail and fail the comparison.
        File.WriteAllText(Path.Combine(Target, "a.txt"), "a much longer old content");
        ZipExtractor.Extract(new MemoryStream(Zip(("a.txt", "new"), ("empty/", ""))), Target, ZipLimits.Default);
        Assert.Equal("new", File.ReadAllText(Path.Combine(Target, "a.txt")));
        Assert.True(Directory.Exists(Path.Combine(Target, "empty")));
    }

    [Fact]
    public void An_entry_through_a_planted_link_is_skipped()
    {
        var outside = Path.Combine(_folder.Path, "outside");
        Directory.CreateDirectory(outside);
        Directory.CreateDirectory(Target);
        Directory.CreateSymbolicLink(Path.Combine(Target, "link"), outside);
        // The entry name holds no parent step; only the link already on disk leads out of the
        // target, so checking the name alone would not catch it.
        ZipExtractor.Extract(new MemoryStream(Zip(("link/x.txt", "evil"))), Target, ZipLimits.Default);
        Assert.Empty(Directory.GetFiles(outside));
    }

    [Fact]
    public void Entry_count_and_written_bytes_are_capped_whatever_the_archive_declares()
    {
        // Eleven entries against a limit of ten is one too many, while the eleven bytes of content
        // stay far below the limit of 1000.
        var many = Zip(Enumerable.Range(0, 11).Select(i => ("f" + i, "x")).ToArray());
        Assert.False(ZipExtractor.TryExtract(Save(many), Target, new ZipLimits(10, 1000), out var count));
        Assert.Contains("11 entries", count);

        var bomb = Zip(("zeros.bin", new string('0', 5_000_000)));
        // Five million equal characters pack into under 100,000 bytes, so the archive's own size
        // is below the 1,000,000 limit and only the unpacked bytes can exceed it.
        Assert.True(bomb.Length < 100_000);
        Assert.False(ZipExtractor.TryExtract(Save(bomb), Target, new ZipLimits(10, 1_000_000), out var size));
        Assert.Contains("limit of 1000000 bytes", size);
    }

    [Fact]
    public void A_damaged_archive_fails_with_its_cause_in_the_reason()
    {
        var zip = Zip(("a.txt", "content"));
        // The central directory lies at the end of a zip, so keeping the first half removes it and
        // opening the archive fails.
        Assert.False(ZipExtractor.TryExtract(Save(zip[..(zip.Length / 2)]), Target, ZipLimits.Default, out var error));
        Assert.Contains("the archive cannot be read (InvalidDataException", error);
    }

    string Save(byte[] bytes)
    {
        var path = Path.Combine(_folder.Path, Guid.NewGuid().ToString("N") + ".zip");
        File.WriteAllBytes(path, bytes);
        return path;
    }
}

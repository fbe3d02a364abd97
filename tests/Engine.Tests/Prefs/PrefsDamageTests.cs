/*
 * Puts broken content where the preference store expects its file, then checks what loading,
 * logging and the next save do with it. The static store loads on first use, so a test writes its
 * file after creating the scope and before the first PrefStore call. A file that is unreadable as
 * a whole yields no values, while one with some malformed entries keeps the good ones; both are
 * copied to a ".corrupt" name first. The last two tests turn to failing writes and use their own
 * store on a path under the scope's root.
 */
using System.Text;
using Engine.Logging;
using Engine.Prefs;
using Engine.Tests.App;
using PrefStore = Engine.Prefs.Prefs;

namespace Engine.Tests.Prefs;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters because
/// PrefStore is static and shared.
/// </summary>
[Collection(PlatformCollection.Name)]
public class PrefsDamageTests
{
    /// <summary>
    /// These fail as whole files, for different reasons: bad bytes, incomplete JSON, a wrong shape,
    /// an unsupported version or excessive nesting. In the UTF-8 case 0xC3 opens a two-byte
    /// sequence that 0x28 cannot continue.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "empty file", [] },
        { "random bytes", [0xFF, 0xFE, 0x00, 0x13, 0x37, 0x80, 0x81] },
        { "cut off mid-write", Encoding.UTF8.GetBytes("{\"format\":\"prefs\",\"version\":1,\"values\":{\"a\":{\"i\":1},\"b\":{\"s\":\"hal") },
        { "not an object", Encoding.UTF8.GetBytes("[1,2,3]") },
        { "someone else's JSON", Encoding.UTF8.GetBytes("{\"name\":\"package\",\"version\":\"1.0\"}") },
        { "a newer version", Encoding.UTF8.GetBytes("{\"format\":\"prefs\",\"version\":99,\"values\":{}}") },
        { "values not an object", Encoding.UTF8.GetBytes("{\"format\":\"prefs\",\"version\":1,\"values\":[]}") },
        { "invalid UTF-8", [.. Encoding.UTF8.GetBytes("{\"format\":\"prefs\",\"version\":1,\"values\":{\"a\":{\"s\":\""), 0xC3, 0x28, .. "\"}}}"u8.ToArray()] },
        { "too deep", Encoding.UTF8.GetBytes("{\"format\":\"prefs\",\"version\":1,\"values\":" + new string('[', 50) + new string(']', 50) + "}") },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_logged_kept_aside_and_replaced_by_a_good_one(string what, byte[] contents)
    {
        using var scope = new PlatformScope();
        Directory.CreateDirectory(scope.DataFolder);
        var file = Path.Combine(scope.DataFolder, PrefStore.FileName);
        File.WriteAllBytes(file, contents);

        // This first call triggers the load. The cut-off case contains a complete entry "a", yet
        // it must be absent: nothing is salvaged from a file that does not parse.
        Assert.False(PrefStore.HasKey("a"), what);
        Assert.True(scope.Logged("is damaged", LogLevel.Error), what);
        Assert.Equal(contents, File.ReadAllBytes(file + ".corrupt"));

        PrefStore.SetInt("after", 1);
        PrefStore.Save();
        scope.RestartPrefs();
        // Drops the report of the first load, so the check below sees just what the reload logs.
        scope.LogLines.Clear();
        Assert.Equal(1, PrefStore.GetInt("after"));
        Assert.False(scope.Logged("damaged", LogLevel.Error), what);
    }

    [Fact]
    public void A_damaged_file_with_nothing_set_afterwards_is_still_replaced_at_the_next_save()
    {
        using var scope = new PlatformScope();
        Directory.CreateDirectory(scope.DataFolder);
        File.WriteAllText(Path.Combine(scope.DataFolder, PrefStore.FileName), "garbage");

        // Save is the first call here, so it has to load the file, find it damaged and write a
        // replacement although no value was set. An undamaged, untouched store would write
        // nothing.
        PrefStore.Save();

        var result = PrefsFormat.Read(File.ReadAllBytes(PrefStore.filePath));
        Assert.Empty(result.Values);
    }

    [Fact]
    public void Earlier_damaged_files_are_never_overwritten()
    {
        using var scope = new PlatformScope();
        Directory.CreateDirectory(scope.DataFolder);
        var file = Path.Combine(scope.DataFolder, PrefStore.FileName);
        File.WriteAllText(file + ".corrupt", "first");
        File.WriteAllText(file, "second");

        // The key is irrelevant; the call is there to make the store load. With ".corrupt" taken,
        // the copy goes to the next numbered name.
        PrefStore.HasKey("x");

        Assert.Equal("first", File.ReadAllText(file + ".corrupt"));
        Assert.Equal("second", File.ReadAllText(file + ".corrupt.2"));
    }

    [Fact]
    public void Malformed_entries_are_skipped_the_rest_kept_and_the_original_copied_aside()
    {
        using var scope = new PlatformScope();
        Directory.CreateDirectory(scope.DataFolder);
        var file = Path.Combine(scope.DataFolder, PrefStore.FileName);
        const string text = """
            {"format":"prefs","version":1,"values":{
              "good":{"i":7},
              "tooBig":{"i":4294967296},
              "fraction":{"i":1.5},
              "twoKinds":{"i":1,"s":"x"},
              "noKind":{},
              "badKind":{"q":1},
              "bare":3,
              "lone":{"s":"\ud800"},
              "name":{"s":"ok"},
              "huge":{"f":1e300},
              "word":{"f":"banana"},
              "nan":{"f":"NaN"}
            }}
            """;
        File.WriteAllText(file, text);

        Assert.Equal(7, PrefStore.GetInt("good"));
        Assert.Equal("ok", PrefStore.GetString("name"));
        Assert.True(float.IsNaN(PrefStore.GetFloat("nan")));
        foreach (var key in new[] { "tooBig", "fraction", "twoKinds", "noKind", "badKind", "bare", "lone", "huge", "word" })
            Assert.False(PrefStore.HasKey(key), key);
        Assert.True(scope.Logged("9 of its entries are malformed", LogLevel.Error));
        // The copy holds the full original text, so the nine skipped entries can still be
        // recovered by hand.
        Assert.Equal(text, File.ReadAllText(file + ".corrupt"));

        // The cleaned-up file is written at the next save even though nothing was set.
        PrefStore.Save();
        Assert.Equal(3, PrefsFormat.Read(File.ReadAllBytes(file)).Values.Count);
        Assert.Equal(0, PrefsFormat.Read(File.ReadAllBytes(file)).SkippedEntries);
    }

    [Fact]
    public void A_save_that_cannot_be_written_is_logged_and_keeps_the_values_in_memory()
    {
        using var scope = new PlatformScope();
        var blocker = Path.Combine(scope.Root, "a-file");
        File.WriteAllText(blocker, "x");
        // The parent of this path is a regular file, so nothing can be created beneath it and the
        // save must fail.
        var store = new PreferenceStore(Path.Combine(blocker, "prefs.json"));

        store.SetInt("k", 1);
        Assert.False(store.Save());
        Assert.True(scope.Logged("cannot save", LogLevel.Error));
        Assert.Equal(1, store.GetInt("k"));
        // The change stays pending after the failure, so a later save can try again.
        Assert.True(store.HasUnsavedChanges);
    }

    [Fact]
    public void A_failed_write_leaves_the_earlier_file_and_no_temporary_file()
    {
        using var scope = new PlatformScope();
        var path = Path.Combine(scope.Root, "prefs.json");
        var store = new PreferenceStore(path);
        store.SetString("k", "old");
        store.Save();
        var before = File.ReadAllBytes(path);

        // The callback fails after part of the content is written. Its exception must reach the
        // caller, with the target file untouched and the partial one removed.
        Assert.Throws<InvalidOperationException>(() =>
            AtomicFile.Write(path, stream => { stream.Write("{\"half"u8); throw new InvalidOperationException("disk gone"); }));

        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Empty(Directory.GetFiles(scope.Root, "*.tmp"));
    }
}

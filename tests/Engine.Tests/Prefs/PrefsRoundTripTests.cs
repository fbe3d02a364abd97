/*
 * Sets values through the static preference store, saves, restarts the store and reads them back.
 * RestartPrefs discards what is in memory, so anything found afterwards came from the file;
 * without a Save or a Quit before it, changes are lost. A new PlatformScope at the start of each
 * test gives it a data folder of its own and must exist before the first PrefStore call. The
 * remaining tests cover the rules for types, nulls, deletions and the file's location.
 */
using Engine.App;
using Engine.Logging;
using Engine.Tests.App;
using PrefStore = Engine.Prefs.Prefs;

namespace Engine.Tests.Prefs;

/// <summary>
/// The store is static, so classes that touch it share a collection and do not run in parallel with
/// each other.
/// </summary>
[Collection(PlatformCollection.Name)]
public class PrefsRoundTripTests
{
    /// <summary>
    /// The empty string is a valid key, and keys with quotes, backslashes or line breaks must
    /// survive JSON escaping.
    /// </summary>
    [Theory]
    [InlineData("uid", 123456789)]
    [InlineData("negative", int.MinValue)]
    [InlineData("max", int.MaxValue)]
    [InlineData("", 7)]
    [InlineData("ключ", 42)]
    [InlineData("emoji 🎮 key", -1)]
    [InlineData("quote\"back\\slash\nnewline", 5)]
    public void Ints_survive_a_restart(string key, int value)
    {
        using var scope = new PlatformScope();
        PrefStore.SetInt(key, value);
        PrefStore.Save();
        scope.RestartPrefs();
        Assert.True(PrefStore.HasKey(key));
        // The default 99 is none of the tested values, so a lost entry cannot pass as a stored
        // one.
        Assert.Equal(value, PrefStore.GetInt(key, 99));
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(-0f)]
    [InlineData(1e-45f)]
    [InlineData(float.MaxValue)]
    [InlineData(float.MinValue)]
    [InlineData(3.4028235e+30f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Floats_survive_a_restart_bit_for_bit(float value)
    {
        using var scope = new PlatformScope();
        PrefStore.SetFloat("volume", value);
        PrefStore.Save();
        scope.RestartPrefs();
        // Bits are compared because == treats -0 and 0 as equal and NaN as unequal to itself.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(PrefStore.GetFloat("volume", 99f)));
    }

    [Theory]
    [InlineData("Language", "us")]
    [InlineData("greeting", "สวัสดี 你好 こんにちは 🎉")]
    [InlineData("首次安装", "覆盖安装")]
    [InlineData("empty", "")]
    [InlineData("json-ish", "{\"values\":{\"x\":{\"i\":1}}}")]
    [InlineData("controls", "tab\there\r\nnul\0end\u2028")]
    public void Strings_survive_a_restart(string key, string value)
    {
        using var scope = new PlatformScope();
        PrefStore.SetString(key, value);
        PrefStore.Save();
        scope.RestartPrefs();
        // A non-empty default tells a stored empty string from a missing key.
        Assert.Equal(value, PrefStore.GetString(key, "missing"));
    }

    [Fact]
    public void Broken_UTF16_is_repaired_so_the_store_can_still_be_saved()
    {
        using var scope = new PlatformScope();
        PrefStore.SetString("broken", "a\uD800b");
        PrefStore.SetString("key\uDC00", "ok");
        PrefStore.Save();
        scope.RestartPrefs();
        Assert.Equal("a\uFFFDb", PrefStore.GetString("broken"));
        Assert.Equal("ok", PrefStore.GetString("key\uFFFD"));
        Assert.True(scope.Logged("broken UTF-16", LogLevel.Warning));
    }

    /// <summary>
    /// No conversion takes place, even where one looks obvious: a stored int 5 read as a float
    /// gives -3, and the string "5" read as an int gives -3 too.
    /// </summary>
    [Theory]
    [InlineData("int", "float")]
    [InlineData("int", "string")]
    [InlineData("float", "int")]
    [InlineData("float", "string")]
    [InlineData("string", "int")]
    [InlineData("string", "float")]
    [InlineData("none", "int")]
    [InlineData("none", "float")]
    [InlineData("none", "string")]
    public void Reading_as_another_type_gives_the_default(string storedAs, string readAs)
    {
        using var scope = new PlatformScope();
        // "none" matches no case, so the key stays unset.
        switch (storedAs)
        {
            case "int": PrefStore.SetInt("k", 5); break;
            case "float": PrefStore.SetFloat("k", 5f); break;
            case "string": PrefStore.SetString("k", "5"); break;
        }
        switch (readAs)
        {
            case "int": Assert.Equal(-3, PrefStore.GetInt("k", -3)); break;
            case "float": Assert.Equal(-3f, PrefStore.GetFloat("k", -3f)); break;
            case "string": Assert.Equal("dflt", PrefStore.GetString("k", "dflt")); break;
        }
        // A read of the wrong type does not remove the entry; HasKey ignores the type.
        Assert.Equal(storedAs != "none", PrefStore.HasKey("k"));
    }

    [Fact]
    public void Setting_another_type_replaces_the_value()
    {
        using var scope = new PlatformScope();
        PrefStore.SetInt("k", 1);
        PrefStore.SetString("k", "one");
        // A key holds one value of one type, so the int is gone and the built-in default 0 comes
        // back.
        Assert.Equal(0, PrefStore.GetInt("k"));
        Assert.Equal("one", PrefStore.GetString("k"));
    }

    [Fact]
    public void Deletions_are_saved_too()
    {
        using var scope = new PlatformScope();
        PrefStore.SetInt("a", 1);
        PrefStore.SetInt("b", 2);
        PrefStore.SetString("c", "3");
        PrefStore.Save();

        PrefStore.DeleteKey("a");
        // Deleting an absent key is harmless and must not disturb the other deletion.
        PrefStore.DeleteKey("never-there");
        PrefStore.Save();
        scope.RestartPrefs();
        Assert.False(PrefStore.HasKey("a"));
        Assert.Equal(2, PrefStore.GetInt("b"));

        // Restarting after the save shows that clearing the store counts as a change and reaches
        // the file.
        PrefStore.DeleteAll();
        PrefStore.Save();
        scope.RestartPrefs();
        Assert.False(PrefStore.HasKey("b"));
        Assert.False(PrefStore.HasKey("c"));
    }

    /// <summary>
    /// Null keys and null values are treated differently. A null key stores nothing and reads as
    /// missing, so GetInt returns the default 4; a null string is stored as "", so GetString
    /// returns that and not "dflt".
    /// </summary>
    [Fact]
    public void Null_keys_and_values_are_refused_without_throwing()
    {
        using var scope = new PlatformScope();
        PrefStore.SetInt(null!, 1);
        PrefStore.SetString("k", null!);
        Assert.False(PrefStore.HasKey(null!));
        Assert.Equal(4, PrefStore.GetInt(null!, 4));
        PrefStore.DeleteKey(null!);
        Assert.Equal("", PrefStore.GetString("k", "dflt"));
        Assert.True(scope.Logged("null", LogLevel.Warning));
    }

    [Fact]
    public void Quitting_saves_and_unsaved_changes_are_lost_without_it()
    {
        using var scope = new PlatformScope();
        PrefStore.SetString("user_sid", "abc");
        // Nothing was saved before this restart, so the value must be gone.
        scope.RestartPrefs();
        Assert.False(PrefStore.HasKey("user_sid"));

        PrefStore.SetString("user_sid", "abc");
        // Quit performs the save here; no explicit Save is made.
        Application.Quit();
        scope.RestartPrefs();
        Assert.Equal("abc", PrefStore.GetString("user_sid"));
    }

    [Fact]
    public void The_file_lives_in_the_persistent_data_folder()
    {
        using var scope = new PlatformScope();
        Assert.Equal(Path.Combine(scope.DataFolder, "prefs.json"), PrefStore.filePath);
        // Save writes when there is something to write: the first call leaves no file, the one
        // after SetInt creates it.
        PrefStore.Save();
        Assert.False(File.Exists(PrefStore.filePath), "an untouched store writes nothing");
        PrefStore.SetInt("x", 1);
        PrefStore.Save();
        Assert.True(File.Exists(PrefStore.filePath));
    }
}

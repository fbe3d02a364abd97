/*
 * Tests how LuaManager finds and registers Lua bundles through InitLuaBundle and
 * LoadLanguageBundle. Files are created in the download and packaged folders, platform and pointer
 * size are overridden, and bundle opening is replaced by a fake that records each path. On Android
 * the packaged names come from the list luafiles.txt or from numbering; on Linux they come from
 * the folders themselves. The tests compare the opened paths and the loader's keys, both in order.
 */
using AppCore;
using Engine.App;

namespace Client.Tests.App;

/// <summary>Which Lua bundles are registered: downloaded ones first, packaged ones where none hides them.</summary>
public class LuaBundleRegistrationTests : AppWorldTest
{
    /// <summary>
    /// Paths in the order of opening; tests clear it after setup when only later openings matter.
    /// </summary>
    readonly List<string> _opened = new();
    const string Game = "lua_luascripts_game";

    public LuaBundleRegistrationTests()
    {
        LuaLoader.bundleModeOverride = true;
        LuaBundles.Open = path =>
        {
            _opened.Add(path);
            return new FakeBundle(path);
        };
    }

    string Downloaded(string relative) => Touch(Util.DataPath, relative);
    string Packaged(string relative) => Touch(PackagedPath, relative);

    /// <summary>
    /// Creates an empty file, with its folders, and returns the normalised full path for comparison
    /// with the recorded ones. Empty content is enough, since the fake never reads it.
    /// </summary>
    static string Touch(string root, string relative)
    {
        string full = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, "");
        return Path.GetFullPath(full);
    }

    /// <summary>
    /// Platform and pointer size must be set before InitLuaBundle, which chooses its folder by
    /// them: 8 bytes selects lua64, 4 bytes selects lua.
    /// </summary>
    LuaManager Registered(RuntimePlatform platform, int pointerSize)
    {
        Application.OverridePlatform(platform);
        Util.s_pointerSizeOverride = pointerSize;
        var lua = NewLuaManager();
        lua.InitLuaBundle();
        return lua;
    }

    [Fact]
    public void OnAndroidADownloadedBundleHidesThePackagedListEntry()
    {
        string downloaded = Downloaded("lua64/scripts/" + Game + ".bundra");
        Packaged("lua64/scripts/lua_appcore_lua_net.bundra");
        // The list mixes line endings, a leading tab and an empty line, which must all be
        // tolerated. Its last entry belongs to the 32-bit folder and must not be opened by a
        // 64-bit build.
        UseFakeDevice().PackagedFiles["luafiles.txt"] =
            "lua64/scripts/" + Game + ".bundra\r\n\tlua64/scripts/lua_appcore_lua_net.bundra\n\nlua/scripts/lua_old.bundra\n";

        var lua = Registered(RuntimePlatform.Android, 8);

        // The downloaded file is opened first, and the list entry with the same relative name is
        // skipped, so the game bundle is opened once.
        Assert.Equal(new[] { downloaded, Path.Combine(PackagedPath, "lua64/scripts/lua_appcore_lua_net.bundra") }, _opened);
        Assert.Equal(new[] { Game, "lua_appcore_lua_net" }, lua.loader!.Bundles.Keys);
        Assert.True(LoggedInfo("64Bit"));
    }

    [Fact]
    public void ElsewhereThePackagedTwinIsLoggedAsAlreadyLoaded()
    {
        string downloaded = Downloaded("lua64/scripts/" + Game + ".bundra");
        Packaged("lua64/scripts/" + Game + ".bundra");
        Packaged("lua64/scripts/lua_appcore_lua_net.bundra");
        // A file without the bundle extension lies in the same folder and must be passed over.
        Packaged("lua64/scripts/readme.txt");

        var lua = Registered(RuntimePlatform.LinuxPlayer, 8);

        Assert.True(LoggedInfo("already loaded lua bundle file : lua64/scripts/" + Game + ".bundra"));
        Assert.Equal(new[] { downloaded, Path.Combine(PackagedPath, "lua64/scripts/lua_appcore_lua_net.bundra") }, _opened);
        Assert.Equal(new[] { Game, "lua_appcore_lua_net" }, lua.loader!.Bundles.Keys);
    }

    [Fact]
    public void A32BitBuildTakesOnlyTheLuaLinesOfTheList()
    {
        // Just the second line qualifies. The last one starts with "lua/" but also contains
        // "lua64", and it is left out as well.
        UseFakeDevice().PackagedFiles["luafiles.txt"] = "lua64/scripts/lua_a.bundra\nlua/scripts/lua_b.bundra\nother/lua_c.bundra\nlua/lua64/lua_d.bundra";
        var lua = Registered(RuntimePlatform.Android, 4);
        Assert.Equal(new[] { Path.Combine(PackagedPath, "lua/scripts/lua_b.bundra") }, _opened);
        Assert.Equal(new[] { "lua_b" }, lua.loader!.Bundles.Keys);
        Assert.True(LoggedInfo("32Bit"));
    }

    [Fact]
    public void FileModeRegistersNoBundle()
    {
        // Set here, after the constructor switched bundle mode on. The downloaded file is then
        // ignored, though the closing log line still appears.
        LuaLoader.bundleModeOverride = false;
        Downloaded("lua64/scripts/" + Game + ".bundra");
        var lua = Registered(RuntimePlatform.LinuxPlayer, 8);
        Assert.Empty(_opened);
        Assert.False(LoggedInfo("64Bit"));
        Assert.True(LoggedInfo("InitLuaBundle end"));
    }

    [Fact]
    public void LanguageBundlesOnAndroidAreNumberedAfterThePreviousOnesAreUnloaded()
    {
        UseFakeDevice();
        var lua = Registered(RuntimePlatform.Android, 8);
        lua.loader!.AddBundleFromStreamingAssets("lua64/languages/fr/lua_luascripts_game_orignal_config_strings_fr_language1.bundra", "lua64/languages/fr/");
        lua.loader.AddBundleFromStreamingAssets("lua64/scripts/" + Game + ".bundra", "lua64/scripts/");
        var french = (FakeBundle)lua.loader.Bundles["lua_luascripts_game_orignal_config_strings_fr_language1"];
        // Drops the paths opened during setup, so that the list shows just what the language
        // change opens.
        _opened.Clear();

        // On Android the count drives the names: 3 gives the bundles ending in language1,
        // language2 and language3.
        lua.LoadLanguageBundle("de", 3);

        Assert.True(french.Unloaded);
        Assert.True(LoggedInfo("unload language = " + french.Name));
        Assert.Equal(Enumerable.Range(1, 3).Select(i =>
            Path.Combine(PackagedPath, "lua64/languages/de/lua_luascripts_game_orignal_config_strings_de_language" + i + ".bundra")), _opened);
        // The French key is gone and its bundle unloaded, while the game script bundle stays
        // registered in front.
        Assert.Equal(new[]
        {
            Game,
            "lua_luascripts_game_orignal_config_strings_de_language1",
            "lua_luascripts_game_orignal_config_strings_de_language2",
            "lua_luascripts_game_orignal_config_strings_de_language3",
        }, lua.loader.Bundles.Keys);
    }

    [Fact]
    public void LanguageBundlesElsewhereComeFromTheFolders()
    {
        string mine = Downloaded("lua64/languages/de/lua_luascripts_game_orignal_config_strings_de_language1.bundra");
        Packaged("lua64/languages/de/lua_luascripts_game_orignal_config_strings_de_language1.bundra");
        Packaged("lua64/languages/de/lua_luascripts_game_orignal_config_strings_de_language2.bundra");
        var lua = Registered(RuntimePlatform.LinuxPlayer, 8);
        _opened.Clear();

        // The count is 1, yet language2 is opened too: here the files found in the folders decide.
        // The downloaded language1 hides its packaged twin, which is logged as already loaded.
        lua.LoadLanguageBundle("de", 1);

        Assert.True(LoggedInfo("LoadLanguageBundle begin"));
        Assert.Equal(new[] { mine, Path.Combine(PackagedPath, "lua64/languages/de/lua_luascripts_game_orignal_config_strings_de_language2.bundra") }, _opened);
        Assert.True(LoggedInfo("already loaded lua bundle file : lua64/languages/de/lua_luascripts_game_orignal_config_strings_de_language1.bundra"));
    }

    /// <summary>
    /// Path-like and empty names are refused before the present language is unloaded, so the French
    /// bundle must survive the call.
    /// </summary>
    [Theory]
    [InlineData("../../etc")]
    [InlineData("de/../fr")]
    [InlineData("")]
    public void ALanguageThatIsNoCodeChangesNothing(string language)
    {
        var lua = Registered(RuntimePlatform.Android, 8);
        lua.loader!.AddBundleFromStreamingAssets("lua64/languages/fr/lua_luascripts_game_orignal_config_strings_fr_language1.bundra", "lua64/languages/fr/");
        var french = (FakeBundle)lua.loader.Bundles.Values.Single();

        lua.LoadLanguageBundle(language, 2);

        Assert.False(french.Unloaded);
        Assert.True(LoggedWarning("is not a language code"));
    }
}

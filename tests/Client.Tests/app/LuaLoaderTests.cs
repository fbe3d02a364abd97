/*
 * Tests how LuaLoader finds a script's bytes and how bundles are keyed, replaced and skipped. In
 * file mode ReadFile tries the search paths in the order they were added. In bundle mode the
 * folder part of the name selects a bundle key and the file name selects the asset inside it.
 * LuaBundles.Open is replaced so that fake bundles stand behind the keys, and one test goes
 * through Lua's require to show that the loader is connected to it.
 */
using System.Text;
using AppCore;

namespace Client.Tests.App;

/// <summary>Where scripts are read from: search paths in file mode, the four bundle folders in bundle mode.</summary>
public class LuaLoaderTests : AppWorldTest
{
    /// <summary>
    /// The mode is set before the loader is created, and each folder under Root must be accepted,
    /// since its path is a full one.
    /// </summary>
    LuaLoader FileLoader(params string[] folders)
    {
        LuaLoader.bundleModeOverride = false;
        var loader = new LuaLoader();
        foreach (var f in folders) Assert.True(loader.AddSearchPath(Path.Combine(Root, f)));
        return loader;
    }

    /// <summary>
    /// Keeps null apart from empty text, so that a missing script can be told from an empty one.
    /// </summary>
    static string? Text(byte[]? bytes) => bytes == null ? null : Encoding.UTF8.GetString(bytes);

    [Theory]
    [InlineData("relative/dir")]
    [InlineData("")]
    public void SearchPathsMustBeFullPaths(string path)
    {
        var loader = new LuaLoader();
        Assert.False(loader.AddSearchPath(path));
        Assert.True(LoggedError(path + " is not a full path"));
        Assert.Empty(loader.SearchPaths);
    }

    [Fact]
    public void FileModeTakesTheFirstSearchPathThatHasTheFile()
    {
        Write("b/net/NetWork.lua", "-- b");
        Write("c/net/NetWork.lua", "-- c");
        Write("c/Main.lua", "-- main");
        // Folder "a" gets no file in this test and must simply be passed over; "b" then wins over
        // "c" for NetWork. Names work with or without the .lua ending.
        var loader = FileLoader("a", "b", "c");
        Assert.Equal("-- b", Text(loader.ReadFile("net/NetWork")));
        Assert.Equal("-- main", Text(loader.ReadFile("Main.lua")));
        Assert.Equal("-- main", Text(loader.ReadFile("Main")));
        Assert.Null(loader.ReadFile("net/Missing"));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("net/../../outside")]
    [InlineData("/etc/passwd")]
    public void NamesThatLeaveTheSearchFoldersAreRefused(string name)
    {
        // From a/inner both relative names lead to a/outside.lua, which exists. A null result
        // therefore comes from refusing the name, not from a missing file.
        Write("outside.lua", "-- secret");
        Write("a/outside.lua", "-- fine");
        var loader = FileLoader("a/inner");
        Assert.Null(loader.ReadFile(name));
        Assert.True(LoggedWarning("is not a plain relative name"));
    }

    [Fact]
    public void BundleModeLooksUnderTheFourFoldersInOrder()
    {
        LuaLoader.bundleModeOverride = true;
        // The bundles share the asset name NetWork.lua.bytes with different text, so the text read
        // tells which bundle answered.
        var first = new FakeBundle("first", ("NetWork.lua.bytes", "-- appcore"));
        var third = new FakeBundle("third", ("NetWork.lua.bytes", "-- luascripts"), ("Main.lua.bytes", "-- main"));
        var opened = new Dictionary<string, FakeBundle>
        {
            ["lua_appcore_lua_net"] = first,
            ["lua_luascripts_net"] = third,
            ["lua_luascripts"] = third,
        };
        LuaBundles.Open = path => opened.GetValueOrDefault(Path.GetFileNameWithoutExtension(path));
        // Writes an empty file for each key into the download folder, so that AddBundle has a file
        // to find there; the content comes from the fake bundle.
        foreach (var key in opened.Keys) File.WriteAllText(Path.Combine(Directory.CreateDirectory(Util.DataPath).FullName, key + ".bundra"), "");
        var loader = new LuaLoader();
        foreach (var key in opened.Keys) loader.AddBundle(key + ".bundra");

        // For "net/NetWork" the keys end in "_net" and the asset is NetWork.lua.bytes.
        // lua_appcore_lua_net is tried before lua_luascripts_net, so the first bundle answers.
        Assert.Equal("-- appcore", Text(loader.ReadFile("net/NetWork")));
        Assert.Equal(new[] { "NetWork.lua.bytes" }, first.Reads);

        // With its assets gone the first bundle stays registered but no longer has the file, so
        // the search must move on to the next folder. "Main.lua" has no folder part and is found
        // under lua_luascripts.
        first.Assets.Clear();
        Assert.Equal("-- luascripts", Text(loader.ReadFile("net/NetWork")));
        Assert.Equal("-- main", Text(loader.ReadFile("Main.lua")));
        Assert.Null(loader.ReadFile("net/Missing"));
    }

    [Fact]
    public void SavedScriptsComeFromFilesEvenInBundleMode()
    {
        LuaLoader.bundleModeOverride = true;
        Write("persistent/player_savefile.lua", "-- saved");
        Write("persistent/other.lua", "-- not read in bundle mode");
        var loader = new LuaLoader();
        // Both files lie in this search path, but in bundle mode only player_savefile is read from
        // it; the other name gives null although its file exists.
        Assert.True(loader.AddSearchPath(PersistentPath));
        Assert.Equal("-- saved", Text(loader.ReadFile("player_savefile")));
        Assert.Null(loader.ReadFile("other"));
    }

    [Fact]
    public void RequireReadsModulesThroughTheLoader()
    {
        Write("a/game/config/rules.lua", "return { answer = 42 }");
        var lua = NewLuaManager();
        Assert.True(lua.loader!.AddSearchPath(Path.Combine(Root, "a")));
        // The dots of the module name become folders, giving game/config/rules.lua under the
        // search path. Lua numbers arrive as double, hence 42.0.
        Assert.Equal(42.0, lua.lua!.DoString("return require('game.config.rules').answer")[0]);
    }

    /// <summary>
    /// The prefix and ".bundra" are cut and the rest is put in lower case, so LUA_AppCore_Lua_Net
    /// becomes lua_appcore_lua_net. A folder below the prefix stays in the key, as in "sub/lua_x".
    /// </summary>
    [Theory]
    [InlineData("lua64/scripts/lua_luascripts_game.bundra", "lua64/scripts/", "lua_luascripts_game")]
    [InlineData("lua/scripts/LUA_AppCore_Lua_Net.bundra", "lua/scripts/", "lua_appcore_lua_net")]
    [InlineData("lua/scripts/sub/lua_x.bundra", "lua/scripts/", "sub/lua_x")]
    [InlineData("lua_plain.bundra", "", "lua_plain")]
    public void BundleKeysDropThePrefixAndTheExtension(string name, string prefix, string key)
        => Assert.Equal(key, LuaLoader.BundleKey(name, prefix));

    [Fact]
    public void ABundleReplacedUnderItsKeyIsUnloaded()
    {
        LuaLoader.bundleModeOverride = true;
        // The queue hands out "old" for the first opening and "new" for the second, whatever path
        // is asked for.
        var bundles = new Queue<FakeBundle>(new[] { new FakeBundle("old"), new FakeBundle("new") });
        LuaBundles.Open = _ => bundles.Dequeue();
        Directory.CreateDirectory(Path.Combine(PackagedPath, "a"));
        Directory.CreateDirectory(Path.Combine(PackagedPath, "b"));
        var loader = new LuaLoader();
        loader.AddBundleFromStreamingAssets("a/lua_x.bundra", "a/");
        var old = (FakeBundle)loader.Bundles["lua_x"];
        // Another folder but the same key, lua_x, once the prefix is cut; the bundle it displaces
        // must be unloaded, not just dropped.
        loader.AddBundleFromStreamingAssets("b/lua_x.bundra", "b/");
        Assert.True(old.Unloaded);
        Assert.Equal("new", loader.Bundles["lua_x"].Name);
    }

    [Fact]
    public void ABundleThatDoesNotOpenIsSkipped()
    {
        // The exception from opening must stay inside the loader: no key is registered, and the
        // warning carries the exception's message.
        LuaBundles.Open = _ => throw new IOException("truncated");
        var loader = new LuaLoader();
        loader.AddBundleFromStreamingAssets("lua/scripts/lua_broken.bundra", "lua/scripts/");
        Assert.Empty(loader.Bundles);
        Assert.True(LoggedWarning("does not open: truncated"));
    }
}

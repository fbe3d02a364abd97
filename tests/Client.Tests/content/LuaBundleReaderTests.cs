/*
 * Reads Lua scripts out of real bundle files, first through the reader alone and then through the
 * Lua manager's module loading. Each test writes a bundle into the packaged folder, opens it
 * through ContentLuaBundle.Open and compares the script text. In the last test that method is
 * installed as the host's opener, so RequireFile gets its module from the bundle.
 */
using AppCore;
using Client.Tests.App;
using Engine.Content;
using Engine.Logging;

namespace Client.Tests.Content;

/// <summary>The Lua host's bundle reader over real bundle files, and the scripts read through it.</summary>
public class LuaBundleReaderTests : AppWorldTest
{
    /// <summary>
    /// Assets are stored as bundle name, slash, file name and ".bytes", while the reader is asked
    /// only for the last part. "NetWork.lua" is thus read back as "NetWork.lua.bytes".
    /// </summary>
    string WriteLuaBundle(string relative, string bundleName, params (string file, string source)[] scripts)
    {
        var writer = new BundleWriter(bundleName);
        foreach (var (file, source) in scripts) writer.AddText(bundleName + "/" + file + ".bytes", source);
        string path = Path.Combine(PackagedPath, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, writer.ToArray());
        return path;
    }

    [Fact]
    public void AScriptIsReadAsTheBytesOfItsTextAssetAndMissingOnesAreNull()
    {
        string path = WriteLuaBundle("lua64/scripts/lua_luascripts_net.bundra", "lua64/scripts/lua_luascripts_net",
            ("NetWork.lua", "return { name = 'net' }"));
        var bundle = ContentLuaBundle.Open(path)!;
        Assert.Equal("lua64/scripts/lua_luascripts_net", bundle.Name);
        Assert.Equal("return { name = 'net' }", System.Text.Encoding.UTF8.GetString(bundle.TryReadText("NetWork.lua.bytes")!));
        // The second read must give the same bytes, so reading may not use up the asset.
        Assert.Equal("return { name = 'net' }", System.Text.Encoding.UTF8.GetString(bundle.TryReadText("NetWork.lua.bytes")!));
        Assert.Null(bundle.TryReadText("Missing.lua.bytes"));
        // After unloading, a read gives null instead of throwing, and the bundle's name is no
        // longer listed as loaded.
        bundle.Unload(true);
        Assert.Null(bundle.TryReadText("NetWork.lua.bytes"));
        Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), b => b.name == "lua64/scripts/lua_luascripts_net");
    }

    [Fact]
    public void AFileThatIsMissingOrNotABundleOpensAsNothing()
    {
        Assert.Null(ContentLuaBundle.Open(Path.Combine(PackagedPath, "nothing.bundra")));
        Assert.True(Logged.Contains("does not exist", LogLevel.Warning));
        string junk = Write("packaged/junk.bundra", "not a bundle");
        Assert.Null(ContentLuaBundle.Open(junk));
    }

    [Fact]
    public void TheLuaHostRequiresModulesFromBundlesThroughTheReader()
    {
        LuaLoader.bundleModeOverride = true;
        // A pointer size of 8 means a 64-bit process, which goes with the lua64 folder used below
        // and keeps the test independent of the machine it runs on.
        Util.s_pointerSizeOverride = 8;
        WriteLuaBundle("lua64/scripts/lua_luascripts.bundra", "lua64/scripts/lua_luascripts",
            ("greeting.lua", "return { text = 'hello from a bundle' }"));
        // Set before InitLuaBundle, so the opener is in place when the manager sets up its
        // bundles.
        LuaBundles.Open = ContentLuaBundle.Open;
        var lua = NewLuaManager();
        lua.InitLuaBundle();
        using var module = lua.RequireFile("greeting");
        Assert.Equal("hello from a bundle", module!.Get("text"));
    }
}

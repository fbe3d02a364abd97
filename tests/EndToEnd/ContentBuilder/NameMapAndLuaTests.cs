/*
 * Checks how source paths become bundle names, asset keys and lists in the output. It covers the
 * three name maps stored in the asset bundle, Lua folders turned into bundles, scenes and packaged
 * files copied with their md5, and the resources folder read through ResourceStore. Each test
 * writes sources, builds, and compares the opened bundles or text lists with exact expected
 * values; the refusal tests look for a message in the report instead.
 */
using Engine.Content;

namespace EndToEnd.ContentBuilderTests;

[Collection(BuilderCollection.Name)]
public class NameMapAndLuaTests : BuilderTest
{
    [Fact]
    public void Name_maps_send_templates_assets_and_emoji_to_their_own_map()
    {
        Write("bundles/uitexture/common/common_default_error.png", Png(4, 4));
        Write("bundles/uitexture/sheet/icons.png", Png(32, 16));
        // The 32 by 16 image holds two cells of 16 by 16, named coin and gem from left to right.
        Write("bundles/uitexture/sheet/icons.sheet.json", """{"image":"icons.png","grid":{"cell":[16,16],"names":["coin","gem"]}}""");
        Write("bundles/uitexture/emoji/emoji12.png", Png(4, 4));
        Write("bundles/uitexture/emoji/big_emoji_set.png", Png(4, 4));
        Write("bundles/prefab/ui/MainPanel.template.json", Template("MainPanel"));
        Write("bundles/prefab/ui/Item.Row.template.json", Template("Row"));
        Write("bundles/font/DejaVuSans.font.json", """{"face":"DejaVu Sans"}""");
        Write("bundles/asset/TextFontConfig.data.json", """{"class":"MyTextFontConfig","data":{"m_default_font":"default"}}""");
        BuildOk();

        // Only the ending ".template.json" is cut from the file name, so the key is "Item.Row",
        // while the name inside that template is "Row".
        Assert.Equal([("Item.Row", "prefab/ui"), ("MainPanel", "prefab/ui")], Map("PrefabMap"));
        // The records are grouped by bundle, and the sheet's image comes before its cells. The
        // comparison is exact, so it also shows that the emoji images and TextFontConfig stay out
        // of this map.
        Assert.Equal([("DejaVuSans", "font"), ("common_default_error", "uitexture/common"), ("icons", "uitexture/sheet"),
            ("coin", "uitexture/sheet"), ("gem", "uitexture/sheet")], Map("AssetMap"));
        // Both images of the emoji folder land here, including the one whose name does not begin
        // with "emoji".
        Assert.Equal([("big_emoji_set", "uitexture/emoji"), ("emoji12", "uitexture/emoji")], Map("UselessAssetMapName"));

        // Each record names the asset as bundle + "/" + key, which is how the client asks for it.
        foreach (var (key, bundle) in Map("AssetMap"))
        {
            // A bundle may serve several records, as uitexture/sheet does for three, so it is
            // opened only when it is not loaded yet.
            var b = AssetBundle.GetAllLoadedAssetBundles().FirstOrDefault(x => x.name == bundle) ?? Open(bundle + ".bundra");
            Assert.NotNull(b.LoadAsset(key));
        }
        var asset = AssetBundle.GetAllLoadedAssetBundles().Single(b => b.name == "asset");
        var config = asset.LoadAsset<DataAsset>("TextFontConfig")!;
        // The source's "class" becomes className, and its "data" object is kept as JSON text.
        Assert.Equal(("MyTextFontConfig", """{"m_default_font":"default"}"""), (config.className, config.json));
    }

    [Fact]
    public void A_short_name_in_two_bundles_keeps_the_first_with_a_warning()
    {
        Write("bundles/a/star.png", Png(2, 2));
        Write("bundles/b/star.png", Png(2, 2));
        var result = BuildOk();
        // Bundle a comes before b, so star stays with a. The clash is a warning, and BuildOk
        // therefore still succeeds.
        Assert.Equal([("star", "a")], Map("AssetMap"));
        Assert.Contains(result.Report!.Warnings, w => w.Contains("'star' is in bundles 'a' and 'b'"));
    }

    [Fact]
    public void A_source_named_like_a_generated_map_is_refused()
    {
        // The file has no extension, so its asset name is exactly that of the generated PrefabMap.
        Write("bundles/asset/PrefabMap", "mine");
        var result = Build();
        Assert.True(result.Failed);
        Assert.Contains(result.Report!.Errors, e => e.Contains("'asset/PrefabMap' is used twice"));
    }

    [Fact]
    public void Lua_folders_become_bundles_keyed_by_their_path_with_scripts_named_file_lua_bytes()
    {
        Write("scripts/LuaScripts/Main.lua", "function Main() end");
        Write("scripts/LuaScripts/init.lua", "return {}");
        Write("scripts/LuaScripts/net/NetWork.lua", "return {}");
        Write("scripts/LuaScripts/net/readme.txt", "not a script");
        Write("scripts/AppCore/Lua/hero.lua", "return {}");
        Write("scripts/top.lua", "return {}");
        // The folder after "strings" is the language: this script's bundle goes under languages/de
        // instead of scripts.
        Write("scripts/LuaScripts/game/orignal/config/strings/de/language1/strings.lua", "return {}");
        BuildOk();

        // A bundle's name is "lua" plus the folder path in lower case, joined by underscores:
        // LuaScripts/net gives lua_luascripts_net, and top.lua in the root gives plain lua.
        // Folders without a script of their own, such as AppCore, get no bundle.
        string[] expected =
        [
            "lua64/languages/de/lua_luascripts_game_orignal_config_strings_de_language1.bundra",
            "lua64/scripts/lua.bundra",
            "lua64/scripts/lua_appcore_lua.bundra",
            "lua64/scripts/lua_luascripts.bundra",
            "lua64/scripts/lua_luascripts_net.bundra",
        ];
        Assert.Equal(expected, File.ReadAllLines(Path.Combine(Output, "luafiles.txt")));
        foreach (var file in expected) Assert.Contains(file, Manifest().GetAllAssetBundles());

        var net = Open("lua64/scripts/lua_luascripts_net.bundra");
        // The listed name is in lower case and readme.txt is missing from it. The load on the next
        // line still finds the script by its original spelling.
        Assert.Equal(["lua64/scripts/lua_luascripts_net/network.lua.bytes"], net.GetAllAssetNames());
        Assert.Equal("return {}", net.LoadAsset<TextAsset>("NetWork.lua.bytes")!.text);
        var main = Open("lua64/scripts/lua_luascripts.bundra");
        Assert.NotNull(main.LoadAsset<TextAsset>("Main.lua.bytes"));
        Assert.NotNull(main.LoadAsset<TextAsset>("init.lua.bytes"));
        // Scripts are reached through their bundles and never enter AssetMap.
        Assert.Empty(Map("AssetMap"));
    }

    [Fact]
    public void Scenes_and_packaged_files_are_copied_and_listed()
    {
        Write("scenes/launch.scene.json", """{"format":"scene","version":1,"objects":[]}""");
        Write("scenes/sub/main.scene.json", """{"format":"scene","version":1,"objects":[]}""");
        Write("packaged/version.txt", "1.2.3");
        Write("packaged/serverVersion.txt", "1.2.0");
        BuildOk();

        Assert.Equal("1.2.3", File.ReadAllText(Path.Combine(Output, "version.txt")));
        Assert.True(File.Exists(Path.Combine(Output, "scenes/sub/main.scene.json")));
        // Each line of files.txt is a path and an md5 with a bar between them, so the first part
        // is the path.
        var listed = File.ReadAllLines(Path.Combine(Output, "files.txt")).Select(l => l.Split('|')[0]).ToArray();
        Assert.Contains("scenes/launch.scene.json", listed);
        Assert.Contains("serverVersion.txt", listed);
        Assert.Contains("StreamingAssets", listed);
        Assert.DoesNotContain(".buildcache", listed);
        // The md5 is computed again from the file on disk, so a line that describes earlier
        // content of its file would fail.
        foreach (var line in File.ReadAllLines(Path.Combine(Output, "files.txt")))
        {
            var (path, md5) = (line.Split('|')[0], line.Split('|')[1]);
            Assert.Equal(ContentBuilder.OutputFolder.Md5(File.ReadAllBytes(Path.Combine(Output, path))), md5);
        }
    }

    [Fact]
    public void A_broken_scene_fails_the_build()
    {
        // The other scenes in these tests use version 1; here only the number differs, so the
        // failure comes from the version check.
        Write("scenes/launch.scene.json", """{"format":"scene","version":9,"objects":[]}""");
        var result = Build();
        Assert.True(result.Failed);
        Assert.Contains(result.Report!.Errors, e => e.Contains("unsupported scene file version 9"));
    }

    [Fact]
    public void The_resources_folder_becomes_one_bundle_that_the_resource_store_reads()
    {
        Write("resources/emoji.txt", "1f600,emoji1;");
        Write("resources/prefab/hero/Knight.template.json", Template("Knight"));
        Write("bundles/ui/star.png", Png(2, 2));
        BuildOk();

        Assert.Contains("resources.bundra", Manifest().GetAllAssetBundles());
        // Only star is listed: the emoji text from the resources folder gets no record in
        // AssetMap.
        Assert.Equal([("star", "ui")], Map("AssetMap"));
        // The path is static and must be set before the first Load. The finally block clears it
        // even when an assertion fails, so no later test reads from this test's deleted folder.
        ResourceStore.bundlePath = Path.Combine(Output, "resources.bundra");
        try
        {
            // Keys are paths below the resources folder without the extension, so
            // resources/emoji.txt is asked for as "emoji".
            Assert.Equal("1f600,emoji1;", ResourceStore.Load<TextAsset>("emoji")!.text);
            Assert.Equal("Knight", ResourceStore.Load<Engine.Scenes.ObjectTemplate>("prefab/hero/Knight")!.name);
        }
        finally { ResourceStore.bundlePath = null; }
    }
}

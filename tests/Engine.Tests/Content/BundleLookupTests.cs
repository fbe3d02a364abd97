/*
 * Covers how a bundle turns a requested name and optional type into an asset, and what it reports
 * when it can't. Each test opens its own small in-memory bundle, whose names are picked to
 * collide. Listing, loading everything and reloading after a destroy are checked on the same
 * content.
 */
using Engine.Content;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Content;

public class BundleLookupTests : ContentTest
{
    /// <summary>
    /// The png and the txt share the stem "star", so the stem alone is ambiguous. The texture is
    /// tied to its image by parent and is no whole file of its own.
    /// </summary>
    static AssetBundle Open()
    {
        var w = new BundleWriter("ui/common");
        w.AddSprite("ui/common/Star.png", "ui/common/Star.png/texture", new(0, 0, 2, 2), new(0.5f, 0.5f));
        w.AddTexture("ui/common/Star.png/texture", ContentFixture.SolidPng(2, 2, new(1, 1, 1, 255)), parent: "ui/common/Star.png");
        w.AddText("ui/common/star.txt", "not the sprite");
        w.AddText("ui/common/NetWork.lua.bytes", "return {}");
        return AssetBundle.LoadFromMemory(w.ToArray())!;
    }

    /// <summary>
    /// A stem drops only the last extension, so "network.lua" finds NetWork.lua.bytes. The type
    /// both settles ties and reaches the child texture behind a sprite's name.
    /// </summary>
    [Theory]
    [InlineData("ui/common/Star.png", null, typeof(Sprite))]         // full name
    [InlineData("UI/COMMON/STAR.PNG", null, typeof(Sprite))]         // in any case
    [InlineData("Star.png", null, typeof(Sprite))]                   // short name
    [InlineData("ui/common/Star", typeof(Sprite), typeof(Sprite))]   // content path: bundle, "/", stem
    [InlineData("star", typeof(Sprite), typeof(Sprite))]             // stem, with the type to tell it from star.txt
    [InlineData("star", typeof(TextAsset), typeof(TextAsset))]
    [InlineData("Star.png", typeof(Texture2D), typeof(Texture2D))]   // a sprite image asked for as a texture gives its texture
    [InlineData("NetWork.lua.bytes", null, typeof(TextAsset))]       // a short name with two extensions
    [InlineData("network.lua", null, typeof(TextAsset))]
    public void Names_resolve_by_full_short_and_stem_forms(string name, Type? type, Type expected)
    {
        var asset = Open().LoadAsset(name, type);
        Assert.IsType(expected, asset);
    }

    /// <summary>
    /// "star" matches 2 and not 3, as the child texture is not a candidate. On failure the second
    /// argument prints the log entries.
    /// </summary>
    [Theory]
    [InlineData("star", null, "matches 2 assets")]
    [InlineData("star.txt", typeof(Sprite), "not a Sprite")]
    [InlineData("moon", null, "no asset 'moon'")]
    [InlineData("other/bundle/star", null, "no asset")]
    [InlineData("", null, "empty")]
    public void Unanswered_names_give_null_and_say_why(string name, Type? type, string reason)
    {
        Assert.Null(Open().LoadAsset(name, type));
        Assert.True(LoggedWarning(reason), string.Join("\n", Logged.Entries.Select(e => e.Message)));
    }

    /// <summary>
    /// The listing is in lower case, in the order added, without the child texture.
    /// </summary>
    [Fact]
    public void Names_and_contains_cover_whole_files_only_in_the_listing()
    {
        var bundle = Open();
        Assert.Equal(["ui/common/star.png", "ui/common/star.txt", "ui/common/network.lua.bytes"], bundle.GetAllAssetNames());
        Assert.True(bundle.Contains("star"));
        Assert.True(bundle.Contains("NETWORK.LUA.BYTES"));
        Assert.False(bundle.Contains("moon"));
    }

    /// <summary>
    /// The 4 are the sprite, its texture and two texts. The texture must be the very object the
    /// sprite uses, not a second copy.
    /// </summary>
    [Fact]
    public void Loading_all_assets_gives_each_object_once_and_filters_by_type()
    {
        var bundle = Open();
        var all = bundle.LoadAllAssets();
        Assert.Equal(4, all.Length);
        Assert.Equal(4, all.Distinct().Count());
        Assert.Equal(2, bundle.LoadAllAssets<TextAsset>().Length);
        Assert.Same(bundle.LoadAsset<Sprite>("Star.png")!.texture, bundle.LoadAllAssets<Texture2D>().Single());
    }

    /// <summary>
    /// The bundle hands out the object it made before, so it must notice that this one was
    /// destroyed and build another.
    /// </summary>
    [Fact]
    public void A_destroyed_asset_is_made_again_on_the_next_load()
    {
        var bundle = Open();
        var first = bundle.LoadAsset<TextAsset>("star.txt")!;
        EngineObject.DestroyImmediate(first);
        var second = bundle.LoadAsset<TextAsset>("star.txt");
        Assert.NotNull(second);
        Assert.NotSame(first, second);
    }
}

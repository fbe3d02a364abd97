/*
 * Tests the lookup from short asset names to full content paths. The kit collects name and bundle
 * pairs, StartContent writes them as map assets and fills the maps, and lookups then join bundle
 * path and name. ResMap is static and is filled by Init, so changes to the source of the maps show
 * only after another Init. Failed lookups give an empty string and a log entry, while a map that
 * cannot be loaded makes the whole start fail.
 */
using AppCore.ResourceLoader;
using Engine.Logging;

namespace Client.Tests.Content;

/// <summary>The name map, filled from real map assets in the bundle "asset".</summary>
public class NameMapTests : ContentTest
{
    [Fact]
    public void TheFirstRecordOfANameWinsAndLaterOnesAreIgnoredQuietly()
    {
        Kit.AssetMap.Add(("coin", "uitexture/icons"));
        Kit.AssetMap.Add(("coin", "uitexture/other"));
        Assert.True(StartContent());
        Assert.Equal("uitexture/icons/coin", ResMap.GetResPath("coin", ResMap.ResType.asset));
        // The count shows that the second record was dropped, not stored beside the first.
        Assert.Equal(1, ResMap.Count(ResMap.ResType.asset));
    }

    /// <summary>
    /// With the common rule h = h * 31 + c, "Aa" gives 65 * 31 + 97 = 2112 and "BB" gives 66 * 31 +
    /// 66 = 2112. Longer strings built from these pairs collide as well.
    /// </summary>
    [Theory]
    // Pairs whose 32-bit string hashes are equal in common hash functions must stay two entries.
    [InlineData("Aa", "BB")]
    [InlineData("AaAa", "BBBB")]
    [InlineData("icon_Aa", "icon_BB")]
    public void NamesAreKeyedByThemselvesSoEqualHashesNeverMerge(string first, string second)
    {
        Kit.AssetMap.Add((first, "bundle/one"));
        Kit.AssetMap.Add((second, "bundle/two"));
        Assert.True(StartContent());
        Assert.Equal("bundle/one/" + first, ResMap.GetResPath(first, ResMap.ResType.asset));
        Assert.Equal("bundle/two/" + second, ResMap.GetResPath(second, ResMap.ResType.asset));
    }

    [Fact]
    public void ADottedTemplateNameIsLookedUpWholeButNamesTheAssetAfterItsLastDot()
    {
        // The key keeps its dots, but the path uses only the part after the last one: "prefab/ui"
        // and "ShopPanel" give "prefab/ui/ShopPanel".
        Kit.PrefabMap.Add(("ui.shop.ShopPanel", "prefab/ui"));
        Assert.True(StartContent());
        Assert.Equal("prefab/ui/ShopPanel", ResMap.GetPrefabInfo("ui.shop.ShopPanel"));
        Assert.Equal("", ResMap.GetPrefabInfo("ui.shop.Missing"));
        // The error names only "Missing", the part after the last dot, so a search of the log for
        // the full dotted name finds nothing.
        Assert.True(Logged.Contains("prefab :获取prefab映射资源错误 key: <color=#A76ED1>Missing</color>", LogLevel.Error));
    }

    [Fact]
    public void TheRarelyUsedKindAsksNoMapAtAll()
    {
        // The name really is in the rare map, so the empty answer comes from the kind asked for,
        // not from a missing record.
        Kit.RareMap.Add(("emoji1", "uitexture/emoji"));
        Assert.True(StartContent());
        Assert.Equal("", ResMap.GetResPath("emoji1", ResMap.ResType.uselessAsset));
        Assert.Equal("", ResMap.GetResPath("anything", ResMap.ResType.uselessAsset));
    }

    /// <summary>
    /// The kind asked for is the ordinary asset kind. The text "emoji" at the start, middle or end
    /// of the name is what sends the lookup to the other map.
    /// </summary>
    [Theory]
    [InlineData("emoji7", "uitexture/emoji/emoji7")]
    [InlineData("big_emoji_7", "uitexture/emoji/big_emoji_7")]
    [InlineData("sad-emoji", "uitexture/emoji/sad-emoji")]
    public void ANameWithEmojiAnywhereGoesToTheRarelyUsedMap(string name, string path)
    {
        Kit.RareMap.Add((name, "uitexture/emoji"));
        Assert.True(StartContent());
        Assert.Equal(path, ResMap.GetResPath(name, ResMap.ResType.asset));
    }

    [Fact]
    public void AnEmojiNameThatTheContentPutIntoTheAssetMapIsNotFound()
    {
        // The record exists but in the map that emoji names do not consult, and there is no
        // fallback from one map to the other.
        Kit.AssetMap.Add(("emoji9", "uitexture/emoji"));
        Assert.True(StartContent());
        Assert.Equal("", ResMap.GetResPath("emoji9", ResMap.ResType.asset));
        Assert.True(Logged.Contains("asset: 获取较少使用asset映射资源错误 key: <color=#A76ED1>emoji9</color>", LogLevel.Warning));
    }

    [Theory]
    [InlineData("", "asset: 获取asset映射资源给的空字符串: <color=#A76ED1></color>")]
    [InlineData(null, "asset: 获取asset映射资源给的空字符串: <color=#A76ED1></color>")]
    [InlineData("nosuch", "asset: 获取asset映射资源错误 key: <color=#A76ED1>nosuch</color>")]
    public void UnknownAndEmptyNamesGiveTheEmptyPathWithAWarning(string? name, string warning)
    {
        // A null name is treated like an empty one and gives the same warning. A name that is
        // merely unknown gets a different text, so the log tells the two apart.
        Assert.True(StartContent());
        Assert.Equal("", ResMap.GetResPath(name, ResMap.ResType.asset));
        Assert.True(Logged.Contains(warning, LogLevel.Warning));
    }

    [Fact]
    public void TheDefaultIconIsReadAtEachLookupAndTheMapPrefixOnlyAtTheNextInit()
    {
        Kit.AssetMap.Add(("common_default_error", "uitexture/common"));
        Kit.AssetMap.Add(("other_icon", "uitexture/common"));
        Assert.True(StartContent());
        Assert.Equal("uitexture/common/common_default_error", ResMap.GetDefaultSpritePath());
        // No Init is needed: the next lookup already uses the new default name.
        ResMap.AssetsDefaultIcon = "other_icon";
        Assert.Equal("uitexture/common/other_icon", ResMap.GetDefaultSpritePath());
        ResMap.AssetsDefaultIcon = "gone";
        Assert.Equal("", ResMap.GetDefaultSpritePath());
        Assert.True(Logged.Contains("asset: 获取sprite映射资源错误 key: <color=#A76ED1>gone</color>", LogLevel.Warning));

        ResMap.assetMapSuf = "elsewhere/";
        // The maps in memory still answer, because the changed prefix has not been used yet.
        Assert.Equal("uitexture/common/other_icon", ResMap.GetResPath("other_icon", ResMap.ResType.asset));
        ResMap.Init();
        // Init with a prefix that leads nowhere leaves the maps empty; it does not keep the
        // earlier entries.
        Assert.Equal(0, ResMap.Count(ResMap.ResType.prefab));
        Assert.Equal("", ResMap.GetResPath("other_icon", ResMap.ResType.asset));
    }

    [Fact]
    public void WithoutTheMapsTheStartStopsBeforeTheCompletion()
    {
        Kit.WriteMaps = false;
        Assert.False(StartContent());
        Assert.True(Logged.Contains("ResMap.Init: the name map asset/PrefabMap cannot be loaded", LogLevel.Error));
    }

    [Fact]
    public void ACorruptMapIsRefusedWithAnErrorAndTheMapsBeforeItStayFilled()
    {
        Kit.PrefabMap.Add(("Panel", "prefab/ui"));
        Kit.WriteMaps = false;
        Kit.Empty("asset");
        // Writes the rest of the content first, so that only the "asset" bundle has to be replaced
        // by hand below.
        Kit.Write(PackagedPath);
        // Rewrite "asset" by hand: a good template map, then an asset map whose list is not a list.
        var asset = new Engine.Content.BundleWriter("asset");
        Engine.Content.BundleEntries.AddData(asset, "asset/PrefabMap", "ResAsset", "{\"list\":[{\"key\":\"Panel\",\"value\":\"prefab/ui\"}]}");
        Engine.Content.BundleEntries.AddData(asset, "asset/AssetMap", "ResAsset", "{\"list\":5}");
        File.WriteAllBytes(Path.Combine(PackagedPath, "asset.bundra"), asset.ToArray());

        // Without writeKit: false the kit would write its own files again and replace the damaged
        // bundle.
        Assert.False(StartContent(writeKit: false));
        // The template map is read before the asset map, so it is already filled when the second
        // one fails.
        Assert.Equal("prefab/ui/Panel", ResMap.GetResPath("Panel", ResMap.ResType.prefab));
        Assert.True(Logged.Contains("ResMap.Init: the name map asset/AssetMap cannot be loaded", LogLevel.Error));
    }

    [Fact]
    public void EachInitBuildsTheMapsAfresh()
    {
        Kit.AssetMap.Add(("coin", "uitexture/icons"));
        Assert.True(StartContent());
        ResMap.Init();
        ResMap.Init();
        Assert.Equal(1, ResMap.Count(ResMap.ResType.asset));
        Assert.Equal("uitexture/icons/coin", ResMap.GetResPath("coin", ResMap.ResType.asset));
    }
}

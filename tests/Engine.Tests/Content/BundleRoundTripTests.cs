/*
 * Checks that assets written with BundleWriter load back unchanged through AssetBundle. The static
 * Cases table pairs a write step with a load name, a type and a check; All doubles it into memory
 * and file variants, and one theory runs each pair through write, load, check and a second load.
 * The remaining tests build their own small bundles to cover repeatable output, the choice of
 * compression, data assets requested under different types, and the names and contents the writer
 * rejects. LevelTable and LevelRow are the data class those bundles name by its short name.
 */
using System.Numerics;
using Engine.Content;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Tests.Content;

/// <summary>A data class that content names by its short name.</summary>
public sealed class LevelTable : ScriptableData
{
    public List<LevelRow> rows = new();
    public string title = "";
    /// <summary>
    /// Set only by OnLoaded, so a true value shows that the hook ran when the table was made from
    /// its JSON.
    /// </summary>
    public bool loadedCalled;

    protected override void OnLoaded() => loadedCalled = true;
}

public sealed class LevelRow
{
    public string key = "";
    public int value;
}

public class BundleRoundTripTests : ContentTest
{
    /// <summary>One asset kind: what to write, what to load, what must come back.</summary>
    public sealed record Case(string Name, Action<BundleWriter> Write, string Load, Type Type, Action<EngineObject, AssetBundle> Check)
    {
        /// <summary>
        /// Replaces the record's generated text, which would print each member, with the short case
        /// name when a test is displayed.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Each of the six pixels has its own colour, so a flipped or shifted image cannot pass. The
    /// largest products are 2 * 100 and 1 * 200, which both fit in a byte.
    /// </summary>
    static readonly byte[] TilesPng = ContentFixture.Png(3, 2, (x, y) => new Color32((byte)(x * 100), (byte)(y * 200), 7, 255));

    static readonly Case[] Cases =
    [
        new("texture", w => w.AddTexture("b/tiles.png", TilesPng, FilterMode.Point, TextureWrapMode.Repeat), "tiles", typeof(Texture2D), (o, _) =>
        {
            var t = (Texture2D)o;
            Assert.Equal((3, 2, "tiles"), (t.width, t.height, t.name));
            // Pixel (2, 1) was written as (2 * 100, 1 * 200, 7, 255), with row 1 counted from the
            // bottom, so this also catches a reversed row order.
            Assert.Equal(new Color32(200, 200, 7, 255), t.GetPixel32(2, 1));
            Assert.Equal((FilterMode.Point, TextureWrapMode.Repeat), (t.filterMode, t.wrapMode));
        }),
        new("sheet sprite", w => w
                .AddTexture("b/sheet.png", ContentFixture.SolidPng(8, 4, new Color32(1, 2, 3, 255)))
                .AddSprite("b/sheet.png/coin", "b/sheet.png", new Rect(2, 0, 4, 4), new Vector2(0, 1), new Vector4(1, 0, 1, 0), 32, parent: "b/sheet.png"),
            "coin", typeof(Sprite), (o, b) =>
            {
                var s = (Sprite)o;
                // Loading the sheet by its short name must give the very object the sprite holds,
                // not a second decoded copy.
                Assert.Same(b.LoadAsset<Texture2D>("sheet"), s.texture);
                Assert.Equal(("coin", new Rect(2, 0, 4, 4)), (s.name, s.rect));
                // The pivot is written as a fraction of the rect and read back in pixels: (0, 1)
                // times the 4 by 4 size gives (0, 4).
                Assert.Equal(new Vector2(0, 4), s.pivot);
                Assert.Equal((new Vector4(1, 0, 1, 0), 32f), (s.border, s.pixelsPerUnit));
                // The rect spans x from 2 to 6 on a sheet 8 wide, which gives 0.25 to 0.75, and
                // the full height of 4, which gives 0 to 1.
                Assert.Equal(new Vector4(0.25f, 0, 0.75f, 1), s.outerUV);
            }),
        new("text", w => w.AddText("b/notes.txt", [0xEF, 0xBB, 0xBF, .. "héllo"u8]), "notes.txt", typeof(TextAsset), (o, _) =>
        {
            var t = (TextAsset)o;
            // The size counts the stored bytes: three for the byte order mark and six for the
            // text, as é takes two in UTF-8. The mark is left out of the text itself.
            Assert.Equal(("héllo", 9L), (t.text, t.dataSize));
        }),
        new("template", w => w.AddTemplate("b/panel.template.json",
                """{"format":"template","version":1,"root":{"name":"Panel","children":[{"name":"Title"}]}}"""),
            "panel", typeof(ObjectTemplate), (o, _) =>
            {
                var go = ((ObjectTemplate)o).Instantiate();
                Assert.NotNull(go);
                Assert.Equal("Title", go!.transform.GetChild(0)!.name);
            }),
        new("installed font", w => w.AddFont("b/body.font.json", "DejaVu Sans", null, ["Noto Sans CJK SC"], [14, 28], 28),
            "body", typeof(FontAsset), (o, _) =>
            {
                var f = (FontAsset)o;
                Assert.Equal(("body", "DejaVu Sans", 28), (f.name, f.faceName, f.defaultSize));
                // No face bytes were written, so the asset carries only the name of an installed
                // font; the next case covers a font that brings its own bytes.
                Assert.Null(f.faceData);
                Assert.Equal(["Noto Sans CJK SC"], f.fallbacks);
                Assert.Equal([14, 28], f.sizes);
            }),
        new("embedded font", w => w.AddFont("b/title.font.json", "Title Face", [1, 2, 3, 4]), "title", typeof(FontAsset), (o, _) =>
            Assert.Equal([1, 2, 3, 4], ((FontAsset)o).faceData)),
        new("wav clip", w => w.AddAudio("b/click.wav", ContentFixture.Wav16(2, 8000, [16384, -16384, 0, 32767])), "click", typeof(AudioClip), (o, _) =>
        {
            var c = (AudioClip)o;
            // Samples are counted per channel: four interleaved values over two channels make 2.
            Assert.Equal((2, 8000, 2, "pcm"), (c.channels, c.frequency, c.samples, c.encoding));
            Assert.Equal(2f / 8000, c.length, 6);
            var data = new float[4];
            Assert.True(c.GetData(data, 0));
            // Each 16-bit value is divided by 32768, so 16384 becomes 0.5 and the largest value,
            // 32767, stays just below 1.
            Assert.Equal([0.5f, -0.5f, 0f, 32767 / 32768f], data);
        }),
        new("encoded clip", w => w.AddAudio("b/theme.ogg", [9, 9, 9], "ogg"), "theme", typeof(AudioClip), (o, _) =>
        {
            var c = (AudioClip)o;
            // An encoded clip keeps its bytes as they were given and is not decoded on load, so it
            // reports no samples and GetData below returns false.
            Assert.Equal(("ogg", 0), (c.encoding, c.samples));
            Assert.Equal([9, 9, 9], c.encodedData);
            Assert.False(c.GetData(new float[1], 0));
        }),
        new("material", w => w
                .AddTexture("b/mask.png", ContentFixture.SolidPng(2, 2, new Color32(0, 0, 0, 255)))
                .AddMaterial("b/glow.material.json", Material("""
                    {"shader":"UI/Glow","color":[1,0.5,0.25,1],"blend":"additive","mainTexture":"mask",
                     "floats":{"_Power":2.5},"vectors":{"_Offset":[1,2,3,4]},"colors":{"_Tint":[0,1,0,1]},"textures":{"_Mask":"b/mask.png"}}
                    """)),
            "glow", typeof(Material), (o, b) =>
            {
                var m = (Material)o;
                // The material names this texture once by its short name and once by its full
                // path; both must lead to the one object loaded here.
                var mask = b.LoadAsset<Texture2D>("mask");
                Assert.Equal(("glow", "UI/Glow", BlendMode.Additive), (m.name, m.shaderName, m.blendMode));
                Assert.Equal(new Color(1, 0.5f, 0.25f, 1), m.color);
                Assert.Same(mask, m.mainTexture);
                Assert.Same(mask, m.GetTexture("_Mask"));
                Assert.Equal((2.5f, new Vector4(1, 2, 3, 4), new Color(0, 1, 0, 1)), (m.GetFloat("_Power"), m.GetVector("_Offset"), m.GetColor("_Tint")));
            }),
        new("json skeleton", w => w.AddSkeleton("b/hero.skel.json", "{\"bones\":[]}"u8.ToArray(), false, "hero.atlas"), "hero", typeof(SkeletonDataAsset), (o, _) =>
        {
            var s = (SkeletonDataAsset)o;
            Assert.Equal(("{\"bones\":[]}", false, "hero.atlas"), (s.json, s.isBinary, s.atlasName));
        }),
        new("binary skeleton", w => w.AddSkeleton("b/boss.skel.bytes", [0, 1, 2], true), "boss", typeof(SkeletonDataAsset), (o, _) =>
        {
            var s = (SkeletonDataAsset)o;
            Assert.Null(s.json);
            Assert.Equal([0, 1, 2], s.bytes);
        }),
        new("known data class", w => w.AddData("b/levels.data.json", "LevelTable", """{"title":"main","rows":[{"key":"a","value":3}]}"""),
            "levels", typeof(EngineObject), (o, _) =>
            {
                // IsType demands the exact class, so the plain DataAsset used for unknown class
                // names would fail here.
                var t = Assert.IsType<LevelTable>(o);
                Assert.Equal(("levels", "main", "a", 3, true), (t.name, t.title, t.rows[0].key, t.rows[0].value, t.loadedCalled));
            }),
        new("unknown data class", w => w.AddData("b/stats.data.json", "NoSuchClass", """{"x":1}"""), "stats", typeof(EngineObject), (o, _) =>
        {
            // A class name that matches no type does not fail the load: the asset comes back as
            // plain data with its class name and JSON text kept.
            var d = Assert.IsType<DataAsset>(o);
            Assert.Equal(("NoSuchClass", """{"x":1}"""), (d.className, d.json));
        }),
        new("manifest", w => w.AddManifest([
                new ManifestBundle("a.bundra", "00ff", [], []),
                new ManifestBundle("b.bundra", "11ee", ["a.bundra"], ["a.bundra"])]),
            "AssetBundleManifest", typeof(AssetBundleManifest), (o, _) =>
            {
                var m = (AssetBundleManifest)o;
                Assert.Equal(["a.bundra", "b.bundra"], m.GetAllAssetBundles());
                // The lookup ignores case and the file extension, so "B" finds "b.bundra".
                Assert.Equal(["a.bundra"], m.GetDirectDependencies("B"));
                Assert.Equal("11ee", m.GetAssetBundleHash("b.bundra"));
                // A name the manifest does not list gives an empty result, not null or an
                // exception.
                Assert.Empty(m.GetAllDependencies("missing"));
            }),
    ];

    /// <summary>
    /// Pairs each case with false for loading from memory and true for loading from a file, so a
    /// new entry in Cases is tested both ways without further work.
    /// </summary>
    public static TheoryData<Case, bool> All()
    {
        var data = new TheoryData<Case, bool>();
        foreach (var c in Cases)
        {
            data.Add(c, false);
            data.Add(c, true);
        }
        return data;
    }

    static MaterialDescription Material(string json)
    {
        // Passing the parser's error as the assert message shows why a mistyped material in the
        // table was rejected.
        Assert.True(MaterialDescription.TryParse(json, "test", out var d, out var error), error);
        return d!;
    }

    [Theory]
    [MemberData(nameof(All))]
    public void Each_kind_comes_back_as_it_was_written(Case c, bool fromFile)
    {
        // The bundle name matches the "b/" prefix that the cases put on their content paths.
        var w = new BundleWriter("b");
        c.Write(w);
        var bytes = w.ToArray();
        var bundle = fromFile ? AssetBundle.LoadFromFile(WriteFile("b.bundra", bytes)) : AssetBundle.LoadFromMemory(bytes);
        Assert.NotNull(bundle);

        var asset = bundle!.LoadAsset(c.Load, c.Type);
        Assert.NotNull(asset);
        Assert.IsAssignableFrom(c.Type, asset);
        c.Check(asset!, bundle);
        // A second load must return the same object, which shows that the bundle remembers what it
        // has loaded.
        Assert.Same(asset, bundle.LoadAsset(c.Load, c.Type));
        // Any entry above or below Info fails the case, so an asset that loads correctly but with
        // a warning does not pass.
        Assert.DoesNotContain(Logged.Entries, e => e.Level != Engine.Logging.LogLevel.Info);
    }

    [Fact]
    public void Writing_is_deterministic_and_compresses_only_where_it_pays()
    {
        // Each call starts from a new writer, so the two results can only match if the output
        // depends on nothing but the content.
        byte[] Build()
        {
            var w = new BundleWriter("b");
            w.AddText("b/repeat.txt", new string('a', 5000));
            w.AddText("b/tiny.txt", "x");
            w.AddTexture("b/tiles.png", TilesPng);
            return w.ToArray();
        }
        var first = Build();
        Assert.Equal(first, Build());
        var bundle = AssetBundle.LoadFromMemory(first)!;
        // Entries keep the order in which they were added. The 5000 repeated letters shrink well
        // and are stored with Brotli; the one-letter text and the already compressed PNG are
        // stored as they are.
        Assert.Equal([PayloadCompression.Brotli, PayloadCompression.None, PayloadCompression.None], bundle.entries.Select(e => e.Compression));
        Assert.True(bundle.entries[0].StoredLength < 100);
        Assert.Equal(new string('a', 5000), bundle.LoadAsset<TextAsset>("repeat")!.text);
    }

    [Theory]
    [InlineData(PayloadCompression.Deflate)]
    [InlineData(PayloadCompression.Brotli)]
    [InlineData(PayloadCompression.None)]
    public void Every_compression_reads_back(PayloadCompression how)
    {
        // The repeating alphabet gives text that compresses well, and its changing letters would
        // reveal bytes lost or moved on the way back.
        var text = string.Concat(Enumerable.Range(0, 2000).Select(i => (char)('a' + i % 26)));
        var w = new BundleWriter("b") { Compression = how };
        w.AddText("b/t.txt", text);
        var bundle = AssetBundle.LoadFromMemory(w.ToArray())!;
        // Setting Compression on the writer overrides its own choice, so the entry must report
        // exactly the method asked for.
        Assert.Equal(how, bundle.entries[0].Compression);
        Assert.Equal(text, bundle.LoadAsset<TextAsset>("t")!.text);
    }

    [Fact]
    public void A_data_asset_asked_for_as_its_class_or_as_plain_data_gives_each()
    {
        var w = new BundleWriter("b");
        w.AddData("b/levels.data.json", "LevelTable", """{"title":"t"}""");
        // With an empty class name the entry does not say what it is, so the type in the load call
        // decides, as the LevelTable request for "anon" shows.
        w.AddData("b/anon.data.json", "", """{"title":"u"}""");
        var bundle = AssetBundle.LoadFromMemory(w.ToArray())!;

        Assert.Equal("t", bundle.LoadAsset<LevelTable>("levels")!.title);
        // The same entry has already been loaded as a LevelTable; asking for DataAsset must still
        // give the raw JSON, not the typed object.
        Assert.Equal("""{"title":"t"}""", bundle.LoadAsset<DataAsset>("levels")!.json);
        Assert.Equal("u", bundle.LoadAsset<LevelTable>("anon")!.title);
        // A type that does not fit the entry gives null and does not throw.
        Assert.Null(bundle.LoadAsset<TextAsset>("levels"));
    }

    [Fact]
    public void Writer_refuses_unsafe_duplicate_and_orphaned_names()
    {
        var w = new BundleWriter("b");
        // This entry must go in first, because the next line repeats its name in other letter case
        // and has to be rejected as a duplicate.
        w.AddText("b/a.txt", "x");
        Assert.Throws<ArgumentException>(() => w.AddText("B/A.TXT", "y"));
        Assert.Throws<ArgumentException>(() => w.AddText("b/../x.txt", "y"));
        Assert.Throws<ArgumentException>(() => w.AddText("/abs.txt", "y"));
        // The parent has to name an entry of the bundle, and nothing was added as "b/none.png".
        Assert.Throws<ArgumentException>(() => w.AddTexture("b/x.png/t", TilesPng, parent: "b/none.png"));
        Assert.Throws<ArgumentException>(() => new BundleWriter("../up"));
        // The writer checks the template's format while adding it, so a wrong file fails when the
        // bundle is built and not when it is loaded.
        Assert.Throws<ArgumentException>(() => w.AddTemplate("b/bad.template.json", "{\"format\":\"scene\"}"));
    }
}

/*
 * Tests how the bundle manager counts references when a bundle file is missing or holds the wrong
 * bundle, and how content limits are read from settings. The first class declares content through
 * the kit, withholds or swaps a bundle file, and compares reference counts before and after
 * synchronous loads. Asynchronous answers arrive while frames are pumped and are collected in one
 * list, so that list shows both the outcome and how often a callback ran. The second class applies
 * JSON settings to static limits and resets them after each case.
 */
using AppCore.ResourceLoader;
using Engine.Content;
using Engine.Logging;

namespace Client.Tests.Content;

/// <summary>Bundles that cannot be had: what synchronous loads of them take, and bundle files that hold another bundle.</summary>
public class FailedBundleTests : ContentTest
{
    /// <summary>
    /// One entry per callback, in order of arrival, so a second answer to the same request would
    /// show up as an extra entry.
    /// </summary>
    readonly List<string> _answered = new();

    ABLoadMgr.AssetBundleLoadCallBack Note(string name) => ab => _answered.Add(name + (ab == null ? ":null" : ":ok"));

    [Theory]
    [InlineData("loaded")]
    [InlineData("loading")]
    public void SynchronousLoadsOfAFailedBundleTakeNothingSoAFileThatArrivesLaterIsRead(string met)
    {
        Kit.DependsOn("gone", "dep").Empty("dep");
        Kit.Unwritten.Add("gone");
        Assert.True(StartContent());
        ABLoadMgr.I.LoadAsync("gone", Note("async"));
        // In the "loading" case no frame runs before the synchronous loads, so the request is
        // still pending when they meet it.
        if (met == "loaded") FramesUntil(() => _answered.Count == 1);
        // Baselines rather than fixed numbers: the synchronous loads must leave both the bundle
        // and its dependency at whatever the asynchronous caller took.
        int gone = BundleRefs("gone"), dep = BundleRefs("dep");

        for (int i = 0; i < 3; i++) Assert.Null(ABLoadMgr.I.LoadSync("gone"));

        // No frame has run since the request in the "loading" case, so the callback must have been
        // answered during the synchronous loads, and just once.
        Assert.Equal(new[] { "async:null" }, _answered);
        Assert.Equal(gone, BundleRefs("gone"));
        Assert.Equal(dep, BundleRefs("dep"));

        // The asynchronous caller gives its reference back; nobody holds the failed record, so it is forgotten.
        ABLoadMgr.I.UnloadAssetBundleAsync("gone");
        Frame();
        Assert.Null(BundleRecord("gone"));
        File.WriteAllBytes(Path.Combine(PackagedPath, "gone.bundra"), new BundleWriter("gone").ToArray());
        Assert.NotNull(ABLoadMgr.I.LoadSync("gone"));
        // A count of 1 shows a new record holding only this load's reference, with nothing carried
        // over from the failure.
        Assert.Equal(1, BundleRefs("gone"));
    }

    [Fact]
    public void AnAssetLoadedSynchronouslyFromAFailedBundleLeavesItsCountAlone()
    {
        Kit.Text("gone", "note");
        Kit.Unwritten.Add("gone");
        Assert.True(StartContent());
        ABLoadMgr.I.LoadAsync("gone", Note("holder"));
        FramesUntil(() => _answered.Count == 1);

        for (int i = 0; i < 3; i++) Assert.Null(AssetsLoadMgr.I.LoadSync<TextAsset>("gone/note"));

        Assert.Equal(1, BundleRefs("gone"));
        Assert.Null(AssetRecord("gone/note"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABundleFileHoldingAnotherBundleIsRefusedAndLeavesThatNameFree(bool async)
    {
        Kit.Text("ui/a", "first").Text("ui/b", "second");
        Assert.True(StartContent());
        // Done after the start, so the map and manifest still describe two proper bundles and only
        // the content of a's file disagrees with its name.
        File.Copy(Path.Combine(PackagedPath, "ui", "b.bundra"), Path.Combine(PackagedPath, "ui", "a.bundra"), overwrite: true);

        if (async)
        {
            ABLoadMgr.I.LoadAsync("ui/a", Note("a"));
            FramesUntil(() => _answered.Count == 1);
            Assert.Equal("a:null", _answered[0]);
        }
        else Assert.Null(ABLoadMgr.I.LoadSync("ui/a"));

        Assert.True(Logged.Contains("the bundle file for \"ui/a\"", LogLevel.Error));
        Assert.True(Logged.Contains("holds the bundle \"ui/b\"; it is refused", LogLevel.Error));
        // The wrongly named bundle must not stay loaded, or the name "ui/b" would be taken when
        // its own file is loaded below.
        Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), b => b.name == "ui/b");
        var b = ABLoadMgr.I.LoadSync("ui/b");
        Assert.NotNull(b);
        Assert.Equal("ui/b", b.name);
    }
}

/// <summary>The content limits come from the client settings.</summary>
public class ContentLimitSettingsTests : IDisposable
{
    /// <summary>
    /// The limits are static, so values left by one case would reach later tests.
    /// </summary>
    public void Dispose() => ContentLimits.Reset();

    /// <summary>
    /// The last row has one bad value of each sort: a negative number, a word, and 99999999999,
    /// which is above the int maximum of 2147483647. Each falls back to its own default.
    /// </summary>
    [Theory]
    [InlineData("{}", 16777216L, 33554432L, 100000)]
    [InlineData("""{"contentMaxTexturePixels":"1024","contentMaxAudioSamples":"48000","contentMaxObjectsPerFile":"50"}""", 1024L, 48000L, 50)]
    [InlineData("""{"contentMaxTexturePixels":"-5","contentMaxAudioSamples":"lots","contentMaxObjectsPerFile":"99999999999"}""", 16777216L, 33554432L, 100000)]
    public void TheLimitsAreReadFromTheSettingsAndBadValuesKeepTheDefaults(string json, long pixels, long samples, int objects)
    {
        AppCore.ContentLimitSettings.Apply(AppCore.ClientSettings.FromJson(json));
        Assert.Equal(pixels, ContentLimits.MaxTexturePixels);
        Assert.Equal(samples, ContentLimits.MaxAudioSamples);
        Assert.Equal(objects, ContentLimits.MaxObjectsPerFile);
    }
}

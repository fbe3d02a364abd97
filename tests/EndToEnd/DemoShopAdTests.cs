/*
 * Checks two things through process-wide statics that each test sets and Dispose clears: the
 * purchase-free reward path of the shop, and a table packed into the built content. The ad test
 * advances frames until a log line or the network's state shows the next stage, then acts on it
 * from Lua or through the ad screen. The other test runs a content build of its own and reads the
 * result back.
 */
using Engine.Content;
using Engine.Core;
using Engine.Logging;
using Engine.Platform.Ads;
using EndToEnd.ContentBuilderTests;

namespace EndToEnd;

/// <summary>
/// The shop's rewarded ad over content built from the demo sources: the demo's Lua module clicks its
/// ad button through the scene's ad controller on the desktop ad network, the ad screen counts down,
/// its close button ends it, and the reward shows in the log and on the button.
/// </summary>
[Collection(BuilderCollection.Name)]
public sealed class DemoShopAdTests : DemoModuleTest
{
    public DemoShopAdTests() : base("shop-ad-e2e-") { }

    public override void Dispose()
    {
        // These statics outlive the test instance, so a later test would otherwise inherit this
        // network or a bundle path under this test's folder.
        AdMediation.Reset();
        ResourceStore.bundlePath = null;
        base.Dispose();
    }

    [Fact]
    public void The_shop_shows_a_rewarded_ad_and_grants_its_reward()
    {
        var (res, canvas) = OpenPanelCanvas();
        var network = new DesktopAdMediation(new DesktopAdMediationOptions { WatchSeconds = 1f });
        AdMediation.Service = network;
        _ = new GameObject("ADController").AddComponent<ADController>();
        using var lua = DemoLua();
        lua.SetGlobal("res", res);
        lua.SetGlobal("canvas", canvas);
        lua.DoString("shop = require('demo.DemoShop'); shop.toggle(res, canvas)", "=test");
        FramesUntil(() => Said("DemoShop: the ad button is ready"), "the ad button");
        // A ready button and a loaded ad are separate conditions, so both are awaited before the
        // click.
        FramesUntil(() => ADController.Instance!.IsRewardedADReady(), "a loaded ad");

        const string ButtonPath = "Pages/Content/ButtonsPage/DemoAdButton";
        // `ad` is assigned without `local`, making it a Lua global that the later chunk reading
        // the label can still reach.
        lua.DoString($"ad = canvas.transform:Find('DemoShop/{ButtonPath}').gameObject ad:GetComponent('Button').onClick:Invoke()", "=test");
        Assert.True(Said("DemoShop: showing a rewarded ad"), Said());
        // Rewarded turns true while the screen is still up, so the grant is checked before the
        // close button is invoked.
        FramesUntil(() => network.Screen is { Rewarded: true }, "the ad's end");
        Assert.True(Said("DemoShop: the ad's reward was granted, 5 gems"), Said());
        network.Screen!.transform.Find(AdScreenView.ClosePath)!.gameObject.GetComponent<Engine.UI.Button>()!.onClick.Invoke();
        Frame();
        Assert.True(Said("DemoShop: the ad was closed"), Said());
        Assert.Equal("Reward: 5 gems", lua.DoString("return ad.transform:Find('Label').gameObject:GetComponent('Text').text", "=test")[0]);
        Assert.DoesNotContain(m_log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void The_built_resources_carry_the_attribution_event_table()
    {
        var built = ContentBuilder.ContentBuild.Run(Path.Combine(Repository.Root, "demo"), Path.Combine(m_root, "content"));
        Assert.False(built.Failed, string.Join("\n", built.Report?.Errors ?? []));
        // Set after the build and before LoadBuiltIn, so the table is looked up with the fresh
        // bundle in place.
        ResourceStore.bundlePath = Path.Combine(m_root, "content", ResourceStore.BundleName + ".bundra");
        var info = AnalyticsInfo.LoadBuiltIn();
        Assert.NotNull(info);
        Assert.Contains(info!.AnalyticsSetting.AdjustEventList, e => e.EventName == "loadingtime_more5s_act" && e.AndroidToken.Length > 0);
    }
}

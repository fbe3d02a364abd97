/*
 * Runs the real ad controller on top of the desktop ad network and follows an ad from loading to
 * closing. Start installs the network before it creates the controller; two frames then carry the
 * start and the first load. The ad screen is an object in the scene, so the tests press its
 * buttons through Click or close it through the network's Screen. Watch time and retry delay both
 * pass on the frame clock, which Seconds advances.
 */
using Client.Tests.App;
using Engine.Core;
using Engine.Platform.Ads;
using Engine.Platform.Attribution;

namespace Client.Tests.Services.Ads;

/// <summary>The desktop ad network under the ad controller: its failing loads, its ad screen on the frame clock and its close button.</summary>
public sealed class DesktopAdNetworkTests : AppWorldTest
{
    readonly RecordingAttributionService _attribution = new();
    readonly List<string> _heard = new();

    public DesktopAdNetworkTests() => Engine.Platform.Attribution.Attribution.Service = _attribution;

    (DesktopAdMediation network, ADController controller) Start(int loadFailures = 0)
    {
        // The watch time is 3 s, which the waits below are chosen around: 3.1 s is just enough for
        // the reward.
        var network = new DesktopAdMediation(new DesktopAdMediationOptions { LoadFailures = loadFailures, WatchSeconds = 3f, RevenuePerAd = 0.02 });
        AdMediation.Service = network;
        var controller = new GameObject("ADController").AddComponent<ADController>()!;
        return (network, controller);
    }

    void Seconds(float seconds)
    {
        // The small margin keeps float drift from adding a frame: for 0.3 s the loop runs at 0,
        // 0.1 and 0.2 and then stops.
        for (var t = 0f; t < seconds - 0.001f; t += 0.1f) Frame(0.1f);
    }

    void Show(ADController controller)
        => controller.ShowRewardedAD(() => _heard.Add("reward"), text => _heard.Add("fail " + text), () => _heard.Add("dismiss"));

    static void Click(string path)
    {
        var button = GameObject.Find(AdScreenView.RootName)!.transform.Find(path)!.gameObject.GetComponent<Engine.UI.Button>()!;
        // Invoke would run the handlers of a hidden button as well, so visibility has to be
        // checked first.
        Assert.True(button.gameObject.activeInHierarchy, path + " is not shown");
        button.onClick.Invoke();
    }

    [Fact]
    public void A_failed_load_is_retried_and_a_watched_ad_rewards_then_closes_with_its_button()
    {
        var (_, controller) = Start(loadFailures: 1);
        Frame();
        Frame();
        Assert.True(controller.m_IsADInitializedComplete);
        Assert.False(controller.IsRewardedADReady());
        Assert.Equal(1, controller.m_RewardRetryAttempt);
        // The first failure sets a delay of 2 s; the remaining 0.2 s leaves frames for the second
        // load to complete.
        Seconds(2.2f);
        Assert.True(controller.IsRewardedADReady());
        Assert.Equal(0, controller.m_RewardRetryAttempt);

        Show(controller);
        Frame();
        Assert.True(LoggedInfo("OnRewardedAdDisplayedEvent"));
        Assert.Equal(0.02, Assert.Single(_attribution.AdRevenues).Revenue);
        // The close button stays hidden until the watch time is over, so the ad cannot be left
        // through it early.
        Assert.False(GameObject.Find(AdScreenView.RootName)!.transform.Find(AdScreenView.ClosePath)!.gameObject.activeSelf);
        Click(AdScreenView.BodyPath);
        Assert.True(LoggedInfo("OnRewardedAdClickedEvent"));
        Seconds(3.1f);
        Assert.Equal(new[] { "reward" }, _heard);
        Click(AdScreenView.ClosePath);
        Frame();
        Assert.Equal(new[] { "reward", "dismiss" }, _heard);
        Assert.Null(GameObject.Find(AdScreenView.RootName));
        Assert.False(controller.IsRewardedADReady());
        // Closing schedules a reload after 2 s, so an ad is ready again without another call.
        Seconds(2.2f);
        Assert.True(controller.IsRewardedADReady());
    }

    [Fact]
    public void An_ad_closed_before_its_end_gives_no_reward()
    {
        var (network, controller) = Start();
        Frame();
        Frame();
        Show(controller);
        Frame();
        network.Screen!.Close();
        // Runs past the 3 s watch time to show that the reward timer does not go on after the
        // screen is closed.
        Seconds(5f);
        Assert.Equal(new[] { "dismiss" }, _heard);
    }

    [Fact]
    public void A_show_with_nothing_loaded_fails_to_display()
    {
        var (network, controller) = Start();
        Frame();
        Frame();
        network.ShowRewardedAd(ADController.RewardedAdUniId);   // takes the loaded ad
        Frame();
        network.Screen!.Close();
        // The earlier show went straight to the network and stored no callbacks in the controller,
        // so the fail callback is set by hand.
        controller.m_FailAction = text => _heard.Add("fail " + text);
        // Only one frame has passed since the close, far less than the 2 s reload delay, so no new
        // ad can be loaded yet.
        network.ShowRewardedAd(ADController.RewardedAdUniId);
        Frame();
        Assert.Contains("fail OnRewardedAdFailedToDisplayEvent", _heard);
        Assert.True(LoggedError("Message: no ad is loaded"));
    }
}

/*
 * Drives the rewarded-ad controller with a scripted ad network whose events are fired by hand, and
 * checks the calls it makes, the callbacks it runs and the time to its next load. Make creates the
 * controller, and Started also completes the network's start, after which the first load is
 * requested. Time passes only through Frame, in steps of 0.1 s, so the retry delays are measured
 * without real waiting. Callbacks from Show collect in _heard, whose order is part of the checks.
 * The later tests cover the Lua side and the options of the desktop network.
 */
using AppCore;
using Client.Tests.App;
using Engine.Core;
using Engine.Logging;
using Engine.Platform.Ads;
using Engine.Platform.Attribution;

namespace Client.Tests.Services.Ads;

/// <summary>The rewarded-ad controller over a scripted ad network, on the frame clock.</summary>
public sealed class ADControllerTests : AppWorldTest
{
    const float Step = 0.1f;
    readonly ScriptedAdMediation _sdk = new();
    readonly RecordingAttributionService _attribution = new();
    /// <summary>
    /// Read before a test changes the static current settings, so that Dispose can put the same
    /// object back.
    /// </summary>
    readonly ClientSettings _settings = ClientSettings.Current;
    readonly List<string> _heard = new();
    string Unit => ADController.RewardedAdUniId;

    /// <summary>
    /// Both services have to be in place before a controller is created, because creating it
    /// already calls the network.
    /// </summary>
    public ADControllerTests()
    {
        AdMediation.Service = _sdk;
        Engine.Platform.Attribution.Attribution.Service = _attribution;
    }

    public override void Dispose()
    {
        ClientSettings.SetCurrent(_settings);
        base.Dispose();
    }

    ADController Make() => new GameObject("ADController").AddComponent<ADController>()!;

    ADController Started()
    {
        var controller = Make();
        _sdk.CompleteInitialization();
        return controller;
    }

    /// <summary>Runs frames until the controller asks for another ad; the seconds that took, or null within 30 s.</summary>
    float? SecondsToNextLoad()
    {
        // Compares against the count at the call, so earlier loads do not matter. The loop covers
        // nearly 30 s, well past the longest delay of 8 s. Callers round the result, as the load
        // is seen at a step of 0.1 s and the float sum drifts slightly.
        var before = _sdk.LoadCount(Unit);
        for (var t = Step; t < 30f; t += Step)
        {
            Frame(Step);
            if (_sdk.LoadCount(Unit) > before) return t;
        }
        return null;
    }

    void Show(ADController controller)
        => controller.ShowRewardedAD(() => _heard.Add("reward"), text => _heard.Add("fail " + text), () => _heard.Add("dismiss"));

    [Fact]
    public void Creating_it_starts_the_network_with_the_settings_key_and_loads_after_the_start()
    {
        // The settings are replaced before Make, since the controller hands over the key while it
        // is being created.
        ClientSettings.SetCurrent(ClientSettings.FromJson("""{"adSdkKey":"k3y-from-settings","adRewardedUnitId":"0123456789abcdef"}"""));
        Make();
        // The full list in its order: verbosity, consent and key come before init, and no load is
        // asked for until the network reports that it has started.
        Assert.Equal(new[] { "verbose False", "consent True", "key", "init" }, _sdk.Calls);
        Assert.Equal("k3y-from-settings", _sdk.SdkKey);
        Assert.True(LoggedInfo("AD SDK Start Init"));
        _sdk.CompleteInitialization();
        Assert.True(LoggedInfo("AD SDK Init Success"));
        Assert.Equal("load 0123456789abcdef", _sdk.Calls[^1]);
        // The key may reach the network but must not appear in a log message.
        Assert.DoesNotContain(Logged.Entries, e => e.Message.Contains("k3y-from-settings"));
    }

    [Fact]
    public void Without_settings_the_key_and_unit_are_the_local_defaults()
    {
        ClientSettings.SetCurrent(ClientSettings.FromJson("{}"));
        Assert.Equal(AdsSettings.DefaultSdkKey, ADController.MaxSdkKey);
        Assert.Equal(86, ADController.MaxSdkKey.Length);
        Assert.Matches("^[A-Za-z0-9_-]{86}$", ADController.MaxSdkKey);
        Assert.Matches("^[0-9a-f]{16}$", ADController.RewardedAdUniId);
    }

    [Fact]
    public void Load_failures_back_off_2_4_8_8_seconds_and_a_success_resets_the_count()
    {
        var controller = Started();
        var delays = new List<float?>();
        // Each round fails the outstanding load and then waits for the retry, so the next failure
        // again belongs to a real request. The attempt count goes 1, 2, 3, 4, which gives 2, 4, 8
        // and 8 s.
        for (var i = 0; i < 4; i++)
        {
            _sdk.FailLoad(Unit);
            delays.Add(SecondsToNextLoad());
        }
        Assert.Equal(new float?[] { 2f, 4f, 8f, 8f }, delays.Select(d => d is { } s ? MathF.Round(s) : (float?)null));
        Assert.Equal(4, controller.m_RewardRetryAttempt);
        Assert.True(LoggedError("OnRewardedAdFailedEvent AdLoadFailureInfo:No Fill (204), Message: no fill"));

        _sdk.Load(Unit);
        Assert.Equal(0, controller.m_RewardRetryAttempt);
        _sdk.FailLoad(Unit);
        // After the reset this failure is the first again, so the wait is back to 2 s instead of
        // 8.
        Assert.Equal(2f, MathF.Round(SecondsToNextLoad() ?? -1f));
    }

    /// <summary>
    /// The delay is 2 to the power of the failures, capped at 8: three failures give 8, and so do
    /// four or a hundred. Zero failures give 1 s, but the controller's first retry already counts
    /// one failure and waits 2 s.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(1, 2f)]
    [InlineData(2, 4f)]
    [InlineData(3, 8f)]
    [InlineData(4, 8f)]
    [InlineData(100, 8f)]
    public void The_retry_delay_doubles_up_to_8_seconds(int failures, float seconds)
        => Assert.Equal(seconds, ADController.RetryDelay(failures));

    [Fact]
    public void A_reward_then_a_close_calls_both_callbacks_in_order_and_reloads_once()
    {
        var controller = Started();
        _sdk.Load(Unit);
        Assert.True(controller.IsRewardedADReady());
        Show(controller);
        Assert.Equal("show " + Unit, _sdk.Calls[^1]);
        _sdk.Display(Unit);
        _sdk.Reward(Unit);
        _sdk.Hide(Unit);
        Assert.Equal(new[] { "reward", "dismiss" }, _heard);
        // Taken after the close and before any frame, so the reload is still to come.
        var loads = _sdk.LoadCount(Unit);
        Assert.Equal(2f, MathF.Round(SecondsToNextLoad() ?? -1f));
        // Another 20 s of frames would reveal a second reload; the count may rise by one only.
        for (var i = 0; i < 200; i++) Frame(Step);
        Assert.Equal(loads + 1, _sdk.LoadCount(Unit));
        Assert.True(LoggedInfo("OnRewardedAdDisplayedEvent"));
        Assert.True(LoggedInfo("OnRewardedAdReceivedRewardEvent"));
        Assert.True(LoggedInfo("OnRewardedAdDismissedEvent"));
    }

    [Fact]
    public void A_display_failure_calls_only_the_fail_callback_with_its_fixed_text_and_reloads_after_2_seconds()
    {
        var controller = Started();
        _sdk.Load(Unit);
        Show(controller);
        _sdk.FailDisplay(Unit, "gone", "Display failed");
        // The script gets the fixed event name, while the network's own name and message go to the
        // log only.
        Assert.Equal(new[] { "fail OnRewardedAdFailedToDisplayEvent" }, _heard);
        Assert.True(LoggedError("OnRewardedAdFailedToDisplayEvent AdLoadFailureInfo:Display failed, Message: gone"));
        Assert.Equal(2f, MathF.Round(SecondsToNextLoad() ?? -1f));
    }

    [Fact]
    public void Before_the_start_no_ad_is_ready_and_a_show_stores_and_calls_nothing()
    {
        var controller = Make();
        _sdk.Load(Unit);                                     // the network has an ad, the controller has not started
        Assert.False(controller.IsRewardedADReady());
        Show(controller);
        Assert.True(LoggedWarning("广告未初始化完成，无法显示视频广告"));
        // A refused show must not keep the callback, or a later ad could run a reward that belongs
        // to a show that never happened.
        Assert.Null(controller.m_RewardAction);
        Assert.DoesNotContain(_sdk.Calls, c => c.StartsWith("show", StringComparison.Ordinal));
        controller.ShowMediationDebugger();
        Assert.DoesNotContain("debugger", _sdk.Calls);
    }

    [Fact]
    public void A_show_without_a_ready_ad_warns_and_keeps_the_earlier_callbacks()
    {
        var controller = Started();
        _sdk.Load(Unit);
        Show(controller);
        // Closing uses up the ad, and no frame has run to reload one, so the next show finds
        // nothing ready.
        _sdk.Hide(Unit);
        controller.ShowRewardedAD(() => _heard.Add("second reward"), null, null);
        Assert.True(LoggedWarning("广告没有准备好，无法显示视频广告"));
        _sdk.Reward(Unit);                                   // a late event still reaches the stored callbacks
        // The entry reads "reward" and not "second reward": the refused show left the first set of
        // callbacks stored, and closing the ad did not clear them.
        Assert.Equal(new[] { "dismiss", "reward" }, _heard);
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_the_reload_still_comes()
    {
        var controller = Started();
        _sdk.Load(Unit);
        // The first two callbacks are null, which a show has to accept. The third throws inside
        // the close event, ahead of the reload the test waits for.
        controller.ShowRewardedAD(null, null, () => throw new InvalidOperationException("script error"));
        _sdk.Hide(Unit);
        Assert.True(Logged.Contains("script error", LogLevel.Error));
        Assert.NotNull(SecondsToNextLoad());
    }

    [Fact]
    public void Revenue_goes_to_attribution_and_absent_information_reports_nothing()
    {
        var controller = Started();
        _sdk.PayRevenue(Unit, new AdInfo(Unit, "net", 0.25, "shop"));
        // The handler is called directly with null information; the single record below must come
        // from the paid event before it.
        controller.OnAdRevenuePaidEvent(Unit, null);
        var record = Assert.Single(_attribution.AdRevenues);
        // Source and currency are fixed by the controller, while network, unit, revenue and
        // placement are taken from the event.
        Assert.Equal(("applovin_max_sdk", 0.25, "USD", "net", Unit, "shop"),
            (record.Source, record.Revenue, record.Currency, record.Network, record.AdUnit, record.Placement));
    }

    [Fact]
    public void A_destroyed_controller_hears_no_more_events_and_asks_for_no_more_ads()
    {
        var controller = Started();
        // Leaves a retry pending, so the test also shows that destroying the controller cancels a
        // load already scheduled.
        _sdk.FailLoad(Unit);
        EngineObject.Destroy(controller.gameObject);
        // Destruction takes effect with the frame; after it, the second failure must find no
        // listener.
        Frame();
        _sdk.FailLoad(Unit);
        Assert.Null(SecondsToNextLoad());
        Assert.Null(ADController.Instance);
    }

    [Fact]
    public void The_scripts_show_an_ad_with_their_own_functions_and_hear_each_callback()
    {
        Started();
        _sdk.Load(Unit);
        using var lua = Client.Tests.Bound.BoundMemberProbe.NewState();
        lua.DoString("""
            heard = {}
            local ad = ADController.Instance
            ready = ad:IsRewardedADReady()
            ad:ShowRewardedAD(function() heard[#heard + 1] = "reward" end,
                function(text) heard[#heard + 1] = "fail " .. text end,
                function() heard[#heard + 1] = "dismiss" end)
            """);
        // These three events would not follow one another for a real ad. They are fired together
        // so that each Lua function is heard once, in the order of firing.
        _sdk.Reward(Unit);
        _sdk.FailDisplay(Unit);
        _sdk.Hide(Unit);
        Assert.Equal(true, lua.GetGlobal("ready"));
        Assert.Equal("reward,fail OnRewardedAdFailedToDisplayEvent,dismiss", lua.DoString("return table.concat(heard, ',')")[0]);
        // Shows that scripts can write the static flag. It outlives the test's world, so it is
        // reset at the end.
        lua.DoString("AdjustController.m_LoadGameOver = true");
        Assert.True(AdjustController.m_LoadGameOver);
        AdjustController.ResetProcessState();
    }

    /// <summary>
    /// Numbers may be given as text. "many" and 2.5 are no whole count and fall back to 0, and -1
    /// is no valid time and falls back to 5 s; such values warn, while absent ones use the same
    /// defaults silently.
    /// </summary>
    [Theory]
    [InlineData("{}", 0, 5f, false)]
    [InlineData("""{"adDesktopLoadFailures":"3","adDesktopWatchSeconds":"1.5"}""", 3, 1.5f, false)]
    [InlineData("""{"adDesktopLoadFailures":"many","adDesktopWatchSeconds":"-1"}""", 0, 5f, true)]
    [InlineData("""{"adDesktopLoadFailures":2.5}""", 0, 5f, true)]
    public void The_desktop_network_takes_its_failures_and_watch_time_from_the_settings(string json, int failures, float seconds, bool warned)
    {
        var options = AdsSettings.DesktopOptions(ClientSettings.FromJson(json));
        Assert.Equal((failures, seconds), (options.LoadFailures, options.WatchSeconds));
        Assert.Equal(warned, Logged.Contains("number from", LogLevel.Warning));
    }
}

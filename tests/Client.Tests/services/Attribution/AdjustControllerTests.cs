/*
 * Checks the attribution controller against a service that records what it receives: session
 * parameters, events by token, purchases and ad revenue. StartSDK sets up the service, fills the
 * map from event name to token and, on the first launch of a UTC day, schedules the loading-time
 * events at 5, 10 and 15 s. Frames advance those timers, while a replaceable clock decides the
 * day. The controller's state is static and the last day is kept in Prefs, so both are reset
 * before and after a test. Tests swap LoadTokenTable to supply their own table.
 */
using System.Text.Json;
using AppCore;
using Client.Tests.App;
using Engine.App;
using Engine.Content;
using Engine.Core;
using Engine.Platform.Attribution;
using Engine.Prefs;

namespace Client.Tests.Services.Attribution;

/// <summary>The attribution controller over a recording service: tokens, the daily loading-time events, purchases and revenue.</summary>
public sealed class AdjustControllerTests : AppWorldTest
{
    /// <summary>
    /// Gives the controller a settable UTC time and a chosen local zone, so a test can tell the UTC
    /// day from the local one. Time stands still until Now is assigned.
    /// </summary>
    sealed class FixedClock(DateTimeOffset utc, TimeZoneInfo zone) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = utc;
        public override DateTimeOffset GetUtcNow() => Now;
        public override TimeZoneInfo LocalTimeZone => zone;
    }

    readonly RecordingAttributionService _service = new();
    readonly ClientSettings _settings = ClientSettings.Current;
    /// <summary>
    /// Saved before the constructor body replaces the static loader, because field initializers run
    /// first; Dispose puts it back.
    /// </summary>
    readonly Func<AnalyticsInfo?>? _loader = AdjustController.LoadTokenTable;

    /// <summary>
    /// The iOS token gets a prefix, so an expected "tok5" also shows that the Android token was the
    /// one chosen.
    /// </summary>
    static AnalyticsInfo Table(params (string name, string token)[] entries)
    {
        var info = new AnalyticsInfo();
        foreach (var (name, token) in entries)
            info.AnalyticsSetting.adjustEventList.Add(new AnalyticsSetting.AdjustEvent { EventName = name, AndroidToken = token, IOSToken = "ios-" + token });
        return info;
    }

    static readonly AnalyticsInfo Loading = Table(("loadingtime_more5s_act", "tok5"), ("loadingtime_more10s_act", "tok10"), ("loadingtime_more15s_act", "tok15"), ("shop_open", "tokshop"));

    public AdjustControllerTests()
    {
        Prefs.ResetForTests();
        Engine.Platform.Attribution.Attribution.Service = _service;
        // The reset comes before the loader is assigned, so the test's table is in force whatever
        // the reset does to the static state.
        AdjustController.ResetProcessState();
        AdjustController.LoadTokenTable = () => Loading;
    }

    public override void Dispose()
    {
        AdjustController.ResetProcessState();
        AdjustController.LoadTokenTable = _loader;
        ClientSettings.SetCurrent(_settings);
        Prefs.ResetForTests();
        base.Dispose();
    }

    void Seconds(float seconds)
    {
        // Counts whole frames of 0.1 s; the margin stops float drift from adding one more.
        for (var t = 0f; t < seconds - 0.001f; t += 0.1f) Frame(0.1f);
    }

    [Fact]
    public void Loading_over_at_7_seconds_gives_only_the_5_second_event()
    {
        AdjustController.StartSDK();
        Seconds(7f);
        // At 7 s the 5 s event has gone out and the one at 10 s has not. The next 20 s pass both
        // remaining marks, so the flag must hold back events that were already scheduled.
        AdjustController.LoadGameOver();
        Seconds(20f);
        Assert.Equal(new[] { "tok5" }, _service.EventTokens);
        Assert.True(AdjustController.m_LoadGameOver);
    }

    [Fact]
    public void A_first_launch_of_the_day_reports_all_three_and_stores_the_day_at_once()
    {
        AdjustController.Clock = new FixedClock(new DateTimeOffset(2026, 3, 9, 10, 0, 0, TimeSpan.Zero), TimeZoneInfo.Utc);
        AdjustController.StartSDK();
        // Read before a frame has run: the day is stored when the events are scheduled, not when
        // they are sent, so a launch that ends early still counts for the day.
        Assert.Equal("20260309", Prefs.GetString(AdjustController.DateOfLastRecordKey));
        // One second past the last mark, so all three events are due.
        Seconds(16f);
        Assert.Equal(new[] { "tok5", "tok10", "tok15" }, _service.EventTokens);
        Assert.True(LoggedInfo("eventName:loadingtime_more10s_act"));
    }

    [Fact]
    public void A_second_launch_on_the_same_utc_day_schedules_nothing()
    {
        AdjustController.StartSDK();
        Seconds(16f);
        // Clears the first launch's events, so that anything recorded afterwards comes from the
        // later starts.
        _service.Events.Clear();
        AdjustController.StartSDK();                      // a restart within the process, the flag still unset
        Prefs.ResetForTests();                            // and a new process reading the stored day
        AdjustController.StartSDK();
        Seconds(16f);
        Assert.Empty(_service.Events);
        // StartSDK ran three times, yet the service was started only once.
        Assert.Equal(1, _service.StartCount);
    }

    // Two launches an hour apart in the evening of a zone west of UTC fall on two UTC days; two around
    // local midnight east of UTC fall on one.
    [Theory]
    [InlineData(-5, "2026-12-27T23:30:00Z", "2026-12-28T00:30:00Z", true)]
    [InlineData(9, "2026-12-27T14:30:00Z", "2026-12-27T15:30:00Z", false)]
    [InlineData(0, "2026-12-27T00:00:00Z", "2026-12-27T23:59:59Z", false)]
    public void The_day_is_the_utc_day_not_the_local_one(int zoneHours, string first, string second, bool secondReports)
    {
        // With -5 hours both launches fall on the evening of the 27th locally, at 18:30 and 19:30,
        // but on two UTC days, so the second reports. With +9 hours they are 23:30 and 00:30 on
        // two local days but one UTC day, so it does not.
        var zone = TimeZoneInfo.CreateCustomTimeZone("test", TimeSpan.FromHours(zoneHours), "test", "test");
        var clock = new FixedClock(DateTimeOffset.Parse(first, System.Globalization.CultureInfo.InvariantCulture), zone);
        AdjustController.Clock = clock;
        AdjustController.StartSDK();
        Seconds(16f);
        _service.Events.Clear();
        clock.Now = DateTimeOffset.Parse(second, System.Globalization.CultureInfo.InvariantCulture);
        AdjustController.StartSDK();
        // Six seconds are enough for the 5 s event and too short for the one at 10 s, hence a
        // single expected token.
        Seconds(6f);
        Assert.Equal(secondReports ? new[] { "tok5" } : Array.Empty<string>(), _service.EventTokens);
    }

    [Fact]
    public void The_start_adds_the_session_parameters_configures_production_and_makes_the_service_object()
    {
        ClientSettings.SetCurrent(ClientSettings.FromJson("""{"attributionAppToken":"abc123def456"}"""));
        AdjustController.StartSDK();
        var device = SystemInfo.deviceUniqueIdentifier;
        // The device id is expected twice. The order matters as well, since the service's
        // parameters are compared as a list.
        Assert.Equal(new KeyValuePair<string, string>[] { new("user_pseudo_id", "Test"), new("device_id", device), new("device_id", device) }, _service.SessionParameters);
        Assert.Equal(("abc123def456", "production", AttributionLogLevel.Suppress), (_service.Config!.AppToken, _service.Config.Environment, _service.Config.LogLevel));
        var host = GameObject.Find("Adjust")!.GetComponent<AttributionComponent>()!;
        Assert.True(host.startManually && host.sendInBackground && host.launchDeferredDeeplink);
        // A second start must reuse the scene object; two of them would mean two components.
        AdjustController.StartSDK();
        Assert.Single(EngineObject.FindObjectsOfType<AttributionComponent>());
        // Neither the device id nor the app token may show up in a log message.
        Assert.DoesNotContain(Logged.Entries, e => e.Message.Contains(device) || e.Message.Contains("abc123def456"));
    }

    [Fact]
    public void The_app_token_default_has_the_shape_of_a_live_one()
    {
        ClientSettings.SetCurrent(ClientSettings.FromJson("{}"));
        // Only the shape is checked, twelve lower-case letters or digits, so the default may
        // change without touching this test.
        Assert.Matches("^[a-z0-9]{12}$", AdjustController.AdjustAppToken);
    }

    [Theory]
    [InlineData(null, "dev", ">> Pseudo ID is Empty, skip install event reporting")]
    [InlineData("", "dev", ">> Pseudo ID is Empty, skip install event reporting")]
    [InlineData("p", "", ">> Device ID is Empty, skip install event reporting")]
    public void An_empty_id_skips_the_install_parameters(string? pseudo, string device, string warning)
    {
        // One empty id is enough to skip both parameters: with "p" and an empty device, not even
        // the pseudo id is added. Null and empty text are treated alike.
        AdjustController.InstallEvent(pseudo, device);
        Assert.Empty(_service.SessionParameters);
        Assert.True(LoggedWarning(warning));
    }

    [Fact]
    public void A_missing_or_broken_table_is_logged_and_the_start_goes_on_with_no_tokens()
    {
        // Covers the two ways a table can fail, a null result and an exception. Both have to end
        // in the same log message and an empty map.
        foreach (var loader in new Func<AnalyticsInfo?>[] { () => null, () => throw new InvalidDataException("broken") })
        {
            AdjustController.ResetProcessState();
            AdjustController.LoadTokenTable = loader;
            // Removes the day stored by the previous round. Otherwise the second round would not
            // count as a first launch, and the check for a stored day would pass on the old value.
            Prefs.DeleteKey(AdjustController.DateOfLastRecordKey);
            AdjustController.StartSDK();
            Assert.Empty(AdjustController.AdjustEventTokenDict);
            Assert.True(LoggedError("\"AnalyticsInfo\" is missing or unreadable"));
            Assert.NotEmpty(Prefs.GetString(AdjustController.DateOfLastRecordKey));
        }
        AdjustController.LoadTokenTable = () => Loading;  // a later table still fills the map
        // The failed load must not be remembered as done; calling the method again reads the new
        // table.
        AdjustController.InitAdjustEventTokenDict();
        Assert.Equal("tok5", AdjustController.GetAdjustEventToken("loadingtime_more5s_act"));
    }

    [Fact]
    public void The_table_overwrites_same_names_and_keeps_earlier_entries()
    {
        AdjustController.AdjustEventTokenDict["kept"] = "k";
        // "a" appears twice and keeps the later token "2", and the entry with an empty name is
        // left out. "kept" is not in the table and survives, as the map is added to and not
        // rebuilt.
        AdjustController.LoadTokenTable = () => Table(("a", "1"), ("a", "2"), ("", "skipped"));
        AdjustController.InitAdjustEventTokenDict();
        Assert.Equal(new Dictionary<string, string> { ["kept"] = "k", ["a"] = "2" }, AdjustController.AdjustEventTokenDict);
    }

    [Fact]
    public void Events_are_tracked_by_token_with_their_parameters_and_unknown_names_track_nothing()
    {
        AdjustController.InitAdjustEventTokenDict();
        AdjustController.LogEvent("shop_open", new Dictionary<string, object?> { ["page"] = "gems", ["level"] = 3.5 });
        AdjustController.LogEvent("nobody");
        // An empty parameter set takes the overload with parameters; the unknown name has to stop
        // it there too.
        AdjustController.LogEvent("nobody", new Dictionary<string, object?>());
        var tracked = Assert.Single(_service.Events);
        Assert.Equal("tokshop", tracked.Token);
        // Values are turned into text, 3.5 into "3.5", and the same pairs go to both the callback
        // and the partner list.
        KeyValuePair<string, string>[] expected = [new("page", "gems"), new("level", "3.5")];
        Assert.Equal(expected, tracked.CallbackParameters);
        Assert.Equal(expected, tracked.PartnerParameters);
        Assert.True(LoggedInfo("eventName:shop_open, params:page=gems,level=3.5"));
        // The braces are literal text in the message; the event name is appended at its end.
        Assert.True(LoggedError("AdjustEventTokenDict 没有添加 event:{}的Token值nobody"));
        Assert.Null(AdjustController.GetAdjustEventToken("nobody"));
        Assert.DoesNotContain(Logged.Entries, e => e.Message.Contains("tokshop"));
    }

    [Fact]
    public void A_purchase_uses_its_fixed_token_even_when_the_table_has_that_name()
    {
        // Plants a different token under the purchase name. If the purchase went through the map,
        // the event would carry "other".
        AdjustController.AdjustEventTokenDict["iap_purchase"] = "other";
        AdjustController.TrackIAPPurchase(4.99, "gems_100");
        var purchase = Assert.Single(_service.Events);
        // The cast gives both tuples the same type, as a recorded event's revenue may be absent.
        Assert.Equal(("iap_purchase", (double?)4.99, "USD"), (purchase.Token, purchase.Revenue, purchase.Currency));
        // The price appears twice: as the event's revenue and, as text, under "value".
        KeyValuePair<string, string>[] expected = [new("platform", "google_play"), new("product_id", "gems_100"), new("value", "4.99")];
        Assert.Equal(expected, purchase.CallbackParameters);
        Assert.Equal(expected, purchase.PartnerParameters);
    }

    [Theory]
    [InlineData("", "")]
    [InlineData(null, null)]
    [InlineData("p1", "d1")]
    public void Reported_ids_are_added_unless_empty(string? pseudo, string? device)
    {
        AdjustController.ReportPseudoID(pseudo);
        AdjustController.ReportDeviceId(device);
        // Null and empty ids add nothing. For real ids the list follows the order of the two
        // calls.
        var expected = string.IsNullOrEmpty(pseudo) ? Array.Empty<KeyValuePair<string, string>>() : [new("user_pseudo_id", pseudo), new("device_id", device!)];
        Assert.Equal(expected, _service.SessionParameters);
    }

    [Fact]
    public void The_demo_table_reads_as_the_built_in_class()
    {
        var file = Path.Combine(DemoScripts.Folder, "..", "resources", "AnalyticsInfo.data.json");
        // The demo file may hold comments, which the JSON reader rejects by default.
        using var document = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        Assert.Equal("AnalyticsInfo", document.RootElement.GetProperty("class").GetString());
        // Only the "data" part is handed on; the class name beside it was checked above and is not
        // part of the object.
        var info = new DataAsset("AnalyticsInfo", document.RootElement.GetProperty("data").GetRawText()).As<AnalyticsInfo>();
        AdjustController.LoadTokenTable = () => info;
        AdjustController.InitAdjustEventTokenDict();
        // Takes the names from the controller's own list, so a loading-time event added there also
        // needs a token in the demo table.
        foreach (var name in AdjustController.LoadingTimeEvents.Select(e => e.name).Append("star_game_act"))
            Assert.False(string.IsNullOrEmpty(AdjustController.GetAdjustEventToken(name)), name);
    }

    [Fact]
    public void The_launch_attribution_stage_passes_without_the_table()
    {
        AdjustController.LoadTokenTable = () => null;
        var statuses = new List<string>();
        var guard = new LaunchGuard(statuses.Add);
        // The guard runs the start as a named launch step. An empty FailedStep and no status text
        // show that a missing table does not count as a failed step.
        guard.Run("-0", new AdjustAttributionSdk().StartSDK);
        Assert.Equal("", guard.FailedStep);
        Assert.Empty(statuses);
        Assert.Equal(1, _service.StartCount);
    }

    [Fact]
    public void The_scripts_log_events_with_and_without_parameters_and_read_the_token()
    {
        AdjustController.InitAdjustEventTokenDict();
        using var lua = Client.Tests.Bound.BoundMemberProbe.NewState();
        // Covers what Lua may pass: no parameters, a table that becomes the dictionary, and nil as
        // ad revenue, which must be dropped without an error.
        lua.DoString("""
            AdjustController.LogEvent("shop_open")
            AdjustController.LogEvent("shop_open", { page = "gems" })
            AdjustController.TrackADRevenue(nil)
            AdjustController.TrackIAPPurchase(0.99, "gems_10")
            token = AdjustController.GetAdjustEventToken("shop_open")
            """);
        Assert.Equal(new[] { "tokshop", "tokshop", "iap_purchase" }, _service.EventTokens);
        // Index 1 is the second call, the one with a table; the first call carried no parameters.
        Assert.Equal(new KeyValuePair<string, string>[] { new("page", "gems") }, _service.Events[1].CallbackParameters);
        Assert.Equal("tokshop", lua.GetGlobal("token"));
        Assert.Empty(_service.AdRevenues);
    }
}

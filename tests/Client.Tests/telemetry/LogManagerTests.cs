/*
 * Sends events through LogManager and checks the JSON envelope left in EventLog.json, which holds
 * the latest event only, and the Envelopes lines, one for each recorded event. A code is looked up
 * in a table that gives its type and name; a code outside the table or an active develop mode
 * stops the event before either is changed. The device and user sections are filled from
 * preferences and platform values, so tests set those before sending. Expected times rest on the
 * fixture's fixed clock.
 */
using System.Text.Json.Nodes;
using Engine.App;
using Engine.Prefs;
using LuaHost;
using ScriptApi;

namespace Client.Tests.Telemetry;

/// <summary>The event log's envelope: the code table, the sections, the time stamp, develop mode and the Lua-facing sender.</summary>
public class LogManagerTests : TelemetryWorldTest
{
    static JsonObject Value(string key, string text) => new() { [key] = text };

    [Theory]
    [InlineData(2100210001, "event", "dns_success")]
    [InlineData(2100210005, "event", "scene")]
    [InlineData(2100210019, "event", "click")]
    [InlineData(2100310003, "fatal", "scene_fail")]
    [InlineData(2100410003, "error", "cdn_fail")]
    [InlineData(2100410010, "error", "cdn_update_fail")]
    public void ACodeOfTheTableNamesItsEvent(int code, string type, string name)
    {
        // The last argument appears nowhere in the envelope, whose six keys are checked in order
        // below.
        EventLog.SendLogEventToServerWithParamAndUserInfo(code, Value("k", "v"), "ignored");

        Assert.Equal(new[] { "event_code", "event_type", "event_name", "game_cd", "create_ts", "event_value" },
            EventLog.json.Select(p => p.Key));
        // The code is stored as text, not as a number.
        Assert.Equal(code.ToString(), (string)EventLog.json["event_code"]!);
        Assert.Equal(type, (string)EventLog.json["event_type"]!);
        Assert.Equal(name, (string)EventLog.json["event_name"]!);
        Assert.Equal("3009", (string)EventLog.json["game_cd"]!);
        Assert.Equal("{\"k\":\"v\"}", EventLog.event_info);
        // Pins the table's size, so an added or lost code has to be a deliberate change here too.
        Assert.Equal(21, EventLog.eventMapping.Count);
    }

    [Fact]
    public void ACodeOutsideTheTableIsNotRecorded()
    {
        // Lies within the range of the listed codes but is not one of them, so it must be refused
        // by lookup and not by range.
        EventLog.SendLogEventToServerWithParamAndUserInfo(2100210011, Value("k", "v"), "");
        Assert.Empty(EventLog.json);
        Assert.Empty(Envelopes);
    }

    /// <summary>
    /// Two separate ways into develop mode: the marker on a player platform, and the editor
    /// platform with the marker off.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, true)]
    [InlineData(RuntimePlatform.WindowsEditor, false)]
    public void DevelopModeSuppressesEveryEnvelope(RuntimePlatform platform, bool markerOn)
    {
        // A first event goes out before develop mode begins, so the later checks compare with real
        // content and not with an empty envelope.
        EventLog.SendLogEventToServerWithParamAndUserInfo(EventCode.ClientLaunch, Value("first", "1"), "");
        // Kept as a string, because a reference to the object would follow later changes to it.
        var before = EventLog.json.ToJsonString();
        Application.OverridePlatform(platform);
        DevelopModeController.m_developMode = markerOn;

        EventLog.SendLogEventToServerWithParamAndUserInfo(EventCode.CDNDownloadFail, Value("second", "2"), "");
        // The LogRecord helpers are tried as well, since they reach the event log by another route
        // than the direct call.
        LogRecord.CdnFailed("127.0.0.1", "/x", "error", "download_file");
        LogRecord.OtherNetFail();

        Assert.Equal(before, EventLog.json.ToJsonString());
        Assert.Single(Envelopes);
    }

    [Fact]
    public void TwoEventsInARowLeaveOnlyTheSecond()
    {
        EventLog.SendLogEventToServerWithParamAndUserInfo(EventCode.ClientLaunch, Value("first", "1"), "");
        EventLog.SendLogEventToServerWithParamAndUserInfo(EventCode.CDNDownloadFail, Value("second", "2"), "");

        Assert.Equal("2100410003", (string)EventLog.json["event_code"]!);
        Assert.Equal("cdn_fail", (string)EventLog.json["event_name"]!);
        Assert.Equal("{\"second\":\"2\"}", EventValue["event_info"]!.ToJsonString());
        // Still six keys after two events, so the second replaces the first and adds nothing to
        // it.
        Assert.Equal(6, EventLog.json.Count);
    }

    [Fact]
    public void TheTimeStampIsTheMillisecondTimePaddedToNineteenDigits()
    {
        Assert.Equal(1_700_000_000_123L, LogManager.GetTimeStamp(false));
        // The 13 digits of the millisecond time are multiplied by 1,000,000 to give 19 digits,
        // which still fit in a long.
        Assert.Equal(1_700_000_000_123_000_000L, LogManager.GetTimeStamp(true));

        EventLog.SendLogEventToServerWithParamAndUserInfo(EventCode.ClientLaunch, new JsonObject(), "");
        var ts = (string)EventLog.json["create_ts"]!;
        Assert.Equal(19, ts.Length);
        Assert.Equal("1700000000123000000", ts);
    }

    [Fact]
    public void TheEventValueJoinsTheDeviceAndUserSectionsAndTheRecord()
    {
        Prefs.SetString("uid", "u42");
        Prefs.SetString("user_sid", "s7");
        Prefs.SetString("account", "acc");
        Prefs.SetString("Language", "us");
        Prefs.SetString("firebase_token", "ft");
        // Fixes the reachability so that network_type does not depend on the machine running the
        // test.
        Application.OverrideInternetReachability(NetworkReachability.ReachableViaLocalAreaNetwork);

        EventLog.SendLogEventToServerWithParamAndUserInfo(EventCode.ClientLaunch, Value("k", "v"), "");

        var value = EventValue;
        Assert.Equal(new[] { "device_info", "user_info", "event_info" }, value.Select(p => p.Key));
        var device = (JsonObject)value["device_info"]!;
        Assert.Equal(new[] { "adid", "idfv", "sm_id", "imei", "device_token", "mac_address", "device_model", "device_name",
            "os_version", "language", "network_type", "app_version", "ip", "oaid" }, device.Select(p => p.Key));
        // The imei field carries the engine's device identifier.
        Assert.Equal(SystemInfo.deviceUniqueIdentifier, (string)device["imei"]!);
        Assert.Equal("ft", (string)device["device_token"]!);
        Assert.Equal("", (string)device["mac_address"]!);
        Assert.Equal("us", (string)device["language"]!);
        Assert.Equal("ReachableViaLocalAreaNetwork", (string)device["network_type"]!);
        Assert.Equal(AppVersion, (string)device["app_version"]!);
        // The session id is the uid followed directly by the millisecond time: "u42" and
        // "1700000000123" give "u421700000000123". The server id comes from the user_sid
        // preference.
        Assert.Equal(
            "{\"bundle_id\":\"com.idle.game.marrowfen\",\"sub_package\":\"\",\"server_id\":\"s7\",\"user_id\":\"u42\","
            + "\"session_id\":\"u421700000000123\",\"user_name\":\"\",\"account\":\"acc\",\"platform\":\"ANDROID\"}",
            value["user_info"]!.ToJsonString());
        Assert.Equal("{\"k\":\"v\"}", value["event_info"]!.ToJsonString());
    }

    [Fact]
    public void NoEnvelopeLineCarriesThePlayersIds()
    {
        Prefs.SetString("uid", "uid-secret-9");
        Prefs.SetString("user_sid", "sid-secret-3");
        EventLog.SendLogEventToServerWithParamAndUserInfo(EventCode.ClientLaunch, new JsonObject(), "");
        // The ids belong in the envelope but not in the log. Both test values contain the same
        // word, so one search covers them.
        Assert.DoesNotContain(Logged.Entries, e => e.Message.Contains("secret", StringComparison.Ordinal));
    }

    [Fact]
    public void ALuaTableArrivesWithEveryValueAsText()
    {
        // Goes through a real Lua state, so the binding and the table conversion are tested along
        // with the envelope.
        using var lua = Client.Tests.Bound.BoundMemberProbe.NewState();
        lua.DoString("""
            ScriptApi.LogManager.Instance:SendLogEventToServerWithParamAndUserInfoFromLua(2100210006, {a = 1, b = true, c = 2.5, d = 'x'}, 'name')
            """, "=test");

        var info = (JsonObject)EventValue["event_info"]!;
        // Numbers and booleans become strings: 1 gives "1" without a decimal point, and true gives
        // "true" in lower case.
        Assert.Equal("1", (string)info["a"]!);
        Assert.Equal("true", (string)info["b"]!);
        Assert.Equal("2.5", (string)info["c"]!);
        Assert.Equal("x", (string)info["d"]!);
        Assert.Equal("client_launch", (string)EventLog.json["event_name"]!);
    }

    [Fact]
    public void ANewEventLogTakesThePlaceOfTheOldOne()
    {
        Assert.Same(EventLog, LogManager.Instance);
        // No frame runs before the check, so the new component must take over Instance as it is
        // added.
        var next = new Engine.Core.GameObject("LogManager").AddComponent<LogManager>()!;
        Assert.Same(next, LogManager.Instance);
    }
}

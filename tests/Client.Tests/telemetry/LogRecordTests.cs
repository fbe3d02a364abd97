/*
 * Checks the JSON that the static LogRecord builders hand to the event log, and the timed watch in
 * GameManager that reports a gate which does not answer. The builders read static state, such as
 * the gate address, its IP and the request times, which the constructor sets to known values.
 * UnConnectCheck either records a failure at once, when the network is down, or starts the watch;
 * GateConnectSuccessed and a network-down check stop it. The watch tests need a GameManager
 * registered with AppFacade and move time on through Seconds.
 */
using AppCore;
using Engine.App;
using Engine.Core;
using ScriptApi;

namespace Client.Tests.Telemetry;

/// <summary>Each telemetry record against its fixed text, and the gate-connect watch the records start and stop.</summary>
public class LogRecordTests : TelemetryWorldTest
{
    public LogRecordTests()
    {
        // Address and port become the domain "gate.local:8471" in the gate records.
        AppConst.SocketAddress = "gate.local";
        AppConst.SocketPort = 8471;
        SocketClient.gateIP = "10.0.0.5";
        SocketClient.preRequestTime = FixedLocal;
        // The 250.7 ms between the two times are cut, not rounded, to a connect_time of 250.
        SocketClient.afterRequestTime = FixedLocal.AddMilliseconds(250.7);
    }

    /// <summary>
    /// The entries hold actions, so a record is built when the test runs it, after the constructor
    /// has set the static state. Key spellings differ between records ("errorType" for connections,
    /// "error_type" for downloads and DNS) and are compared exactly. The odd amounts test the
    /// arithmetic: 3.0009 s gives a loading_time of 3000, and 123456789012 does not fit in an int.
    /// </summary>
    public static TheoryData<string, Action, int, string> Records => new()
    {
        { "CheckVersionSuccessed", () => LogRecord.CheckVersionSuccessed("http://v.local:8081", "http://v.local:8081/get_vsn"), 2100210002,
            "{\"domain\":\"http://v.local:8081\",\"resolve_time\":-1,\"connect_ip\":\"10.0.0.5\",\"connect_time\":250,\"extra\":\"\",\"record_version\":\"v0.2\",\"check_version_url\":\"http://v.local:8081/get_vsn\"}" },
        { "CheckVersionFailed", () => LogRecord.CheckVersionFailed("http://v.local:8081", "u"), 2100410002,
            "{\"domain\":\"http://v.local:8081\",\"resolve_time\":-1,\"connect_ip\":\"10.0.0.5\",\"connect_time\":-1,\"errorType\":\"timeout\",\"extra\":\"\",\"record_version\":\"v0.2\",\"check_version_url\":\"u\"}" },
        { "GateConnectSuccessed", LogRecord.GateConnectSuccessed, 2100210002,
            "{\"domain\":\"gate.local:8471\",\"resolve_time\":-1,\"connect_ip\":\"10.0.0.5\",\"connect_time\":250,\"extra\":\"\",\"record_version\":\"v0.2\"}" },
        { "GateConnectFailed", LogRecord.GateConnectFailed, 2100410002,
            "{\"domain\":\"gate.local:8471\",\"resolve_time\":-1,\"connect_ip\":\"10.0.0.5\",\"connect_time\":-1,\"errorType\":\"timeout\",\"extra\":\"\",\"record_version\":\"v0.2\"}" },
        { "CdnSuc", () => LogRecord.CdnSuc("127.0.0.1", "/xqn/patch/connectcheck.json", 42), 2100210003,
            "{\"url_protocal\":\"https\",\"url_host\":\"127.0.0.1\",\"url_path\":\"/xqn/patch/connectcheck.json\",\"connect_ip\":\"127.0.0.1\",\"resolve_time\":-1,\"connect_time\":-1,\"download_time\":42,\"res_type\":\"update_filelist\",\"new_version\":\"\",\"extra\":\"\",\"record_version\":\"v0.2\"}" },
        { "CdnFailed", () => LogRecord.CdnFailed("127.0.0.1", "/p", "error", ""), 2100410003,
            "{\"url_protocal\":\"https\",\"url_host\":\"127.0.0.1\",\"url_path\":\"/p\",\"connect_ip\":\"127.0.0.1\",\"resolve_time\":-1,\"connect_time\":-1,\"download_time\":-1,\"error_type\":\"error\",\"res_type\":\"update_filelist\",\"new_version\":\"\",\"extra\":\"\",\"record_version\":\"v0.2\"}" },
        { "OtherNetFail", LogRecord.OtherNetFail, 2100410007,
            "{\"url_protocal\":\"https\",\"resolve_time\":-1,\"connect_time\":-1,\"download_time\":-1,\"res_type\":\"update_filelist\",\"new_version\":\"\",\"record_version\":\"v0.2\"}" },
        { "GameStart", () => { GameManager.gameStartTime = FixedLocal.AddSeconds(-3.0009); LogRecord.GameStart(); }, 2100210007,
            "{\"loading_time\":3000}" },
        { "PatchSuc", () => LogRecord.PatchSuc("1.0.7", FixedLocal.AddMilliseconds(-1500), 123456789012L), 2100210004,
            "{\"total_time\":1500,\"total_size\":123456789012,\"total_files\":1,\"new_version\":\"1.0.7\",\"record_version\":\"v0.2\"}" },
        { "PatchFail", () => LogRecord.PatchFail("1.0.7", FixedLocal.AddMilliseconds(-20), 900, 300), 2100410004,
            "{\"total_time\":20,\"total_size\":900,\"download_size\":300,\"total_files\":1,\"download_files\":1,\"new_version\":\"1.0.7\",\"record_version\":\"v0.2\"}" },
        { "DnsFail", () => LogRecord.DnsFail("cdn.local", FixedLocal.AddMilliseconds(-75), "no answer"), 2100410001,
            "{\"domain\":\"cdn.local\",\"resolve_time\":75,\"error_type\":\"timeout\",\"extra\":\"no answer\",\"record_version\":\"v0.2\"}" },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void EachRecordHasItsKeysInOrder(string builder, Action build, int code, string expected)
    {
        build();
        // Assert.True is used for its message, which names the builder that recorded the wrong
        // code.
        Assert.True(EventLog.event_code == code, builder + " recorded " + EventLog.event_code);
        Assert.Equal(expected, EventLog.event_info);
        // The same text must come back from within the envelope, so nesting it may not reorder or
        // escape its content.
        Assert.Equal(expected, EventValue["event_info"]!.ToJsonString());
    }

    [Fact]
    public void TheNetworkDownCheckRecordsANetworkErrorWithoutAnAddress()
    {
        // With no network the check records straight away instead of starting a watch. The
        // connect_ip is empty although the constructor set a gate IP.
        Application.OverrideInternetReachability(NetworkReachability.NotReachable);
        LogRecord.UnConnectCheck();
        Assert.Equal(
            "{\"domain\":\"gate.local:8471\",\"resolve_time\":-1,\"connect_ip\":\"\",\"connect_time\":-1,\"errorType\":\"network_error\",\"extra\":\"\",\"record_version\":\"v0.2\"}",
            EventLog.event_info);
    }

    [Theory]
    [InlineData("download_file", new[] { "2100410003 cdn_fail", "2100410010 cdn_update_fail" })]
    [InlineData("", new[] { "2100410003 cdn_fail" })]
    public void AFailedFileDownloadIsRecordedTwice(string isDownLoadFile, string[] envelopes)
    {
        // The text "download_file" adds a second event after the usual one; an empty text leaves
        // just the first.
        LogRecord.CdnFailed("127.0.0.1", "/p", "error", isDownLoadFile);
        Assert.Equal(envelopes, Envelopes);
    }

    [Fact]
    public void TheFrameStepRecordsAFailedDownloadOnce()
    {
        var gm = new GameObject("GameManager").AddComponent<GameManager>()!;
        gm.ossCDNUrlHost = "127.0.0.1";
        gm.m_DownloadingFileUrl = "http://127.0.0.1:8470/patch/1.zip";
        gm.m_isDownloadFileOccurError = true;

        // DoUpdate is called directly, without the frame loop. The first call must use up the
        // error flag, or the second would bring the envelopes to four.
        gm.DoUpdate();
        gm.DoUpdate();

        Assert.Equal(new[] { "2100410003 cdn_fail", "2100410010 cdn_update_fail" }, Envelopes);
        Assert.Contains("\"extra\":\"download_file\"", EventLog.event_info);
    }

    [Fact]
    public void WithoutAGateAddressTheGateRecordsAreNotBuilt()
    {
        // An empty address must stop both builders early: the missing log line shows that the
        // success record was given up before it was announced.
        AppConst.SocketAddress = "";
        LogRecord.GateConnectFailed();
        LogRecord.GateConnectSuccessed();
        Assert.Empty(Envelopes);
        Assert.False(LoggedInfo("GateConnectSuccessed"));
    }

    [Fact]
    public void WithoutAnEventLogTheRecordIsDroppedQuietly()
    {
        // The event is lost without an exception, yet the builder's own log line still appears.
        LogManager.Instance = null;
        LogRecord.CdnSuc("127.0.0.1", "/p", 1);
        LogRecord.CheckVersionSuccessed("d", "u");
        Assert.Empty(Envelopes);
        Assert.True(LoggedInfo("CheckVersionSuccessed url = u"));
    }

    [Fact]
    public void EventNamesAreTheScriptsOwnTexts()
    {
        Assert.Equal("act_tutorial", LogRecord.EventName1);
        Assert.Equal("grt_hero_star6", LogRecord.EventName15);
        // Two names share one text, so a text alone does not tell which of the two was meant.
        Assert.Equal(LogRecord.EventName13, LogRecord.EventName16);
    }

    /// <summary>
    /// Scheme, port and path must be stripped before the lookup. A bare host name works too, while
    /// the bracketed IPv6 address gives an empty result.
    /// </summary>
    [Theory]
    [InlineData("https://127.0.0.1:8470/xqn", "127.0.0.1")]
    [InlineData("http://[::1]:8470/", "")]
    [InlineData("localhost", null)]
    public void TheConnectAddressIsTheFirstOneTheHostResolvesTo(string url, string? expected)
    {
        var ip = LogRecord.GetConnectIP(url);
        // Null marks the localhost case, which may resolve to the IPv4 or the IPv6 loopback
        // address depending on the machine.
        if (expected == null) Assert.True(ip is "127.0.0.1" or "::1", ip);
        else Assert.Equal(expected, ip);
    }

    [Fact]
    public void AHostThatDoesNotResolveGivesAnEmptyAddressAndAWarning()
    {
        // The .invalid top-level domain is reserved and never assigned, so the lookup is meant to
        // fail.
        Assert.Equal("", LogRecord.GetConnectIP("https://no-such-host.invalid/path"));
        Assert.True(LoggedWarning("GetConnectIP: no-such-host.invalid"));
    }

    // ---- the gate-connect watch -------------------------------------------------------------

    // A frame counts for a third of a second at most; time goes on in tenths.
    void Seconds(float seconds)
    {
        // Rounding comes before the cast because a float product can fall just under a whole
        // number, and the cast alone would then drop a frame: 5.9 must give 59.
        for (int i = 0; i < (int)Math.Round(seconds * 10); i++) Frame(0.1f);
    }

    /// <summary>
    /// Registered under ManagerName.Game so that LogRecord's static methods, which are given no
    /// reference to it, can find it and start or stop its watch.
    /// </summary>
    GameManager RegisteredGameManager()
    {
        var gm = new GameObject("GameManager").AddComponent<GameManager>()!;
        AppFacade.Instance.AddManager(ManagerName.Game, gm);
        return gm;
    }

    [Fact]
    public void TheWatchRecordsAGateTimeOutAfterSixSeconds()
    {
        RegisteredGameManager();
        // The network must count as reachable, or UnConnectCheck would record a failure at once
        // instead of starting the watch.
        Application.OverrideInternetReachability(NetworkReachability.ReachableViaLocalAreaNetwork);
        LogRecord.UnConnectCheck();
        Assert.Empty(Envelopes);

        // Checks on both sides of the limit: nothing after 5.9 s, one record after 6.1 s.
        Seconds(5.9f);
        Assert.Empty(Envelopes);
        Seconds(0.2f);
        Assert.Equal(new[] { "2100410002 gate_fail" }, Envelopes);
        Assert.Equal("timeout", (string)System.Text.Json.Nodes.JsonNode.Parse(EventLog.event_info)!["errorType"]!);
    }

    [Fact]
    public void AGateReachedInTimeStopsEveryRunningWatch()
    {
        var gm = RegisteredGameManager();
        // Two watches are started so that a stop which ends only one of them would let the other
        // record a failure.
        gm.CheckGameServerConnect();
        gm.CheckGameServerConnect();
        Seconds(3f);

        LogRecord.GateConnectSuccessed();
        // 3 s and 4 s make 7 s, past the six-second limit, so a watch still running would have
        // reported by now.
        Seconds(4f);

        Assert.Equal(new[] { "2100210002 gate_success" }, Envelopes);
    }

    [Fact]
    public void TwoWatchesLeftRunningRecordTwice()
    {
        var gm = RegisteredGameManager();
        // A second start does not replace the first: both run to the end and each leaves a record.
        gm.CheckGameServerConnect();
        gm.CheckGameServerConnect();
        Seconds(6.1f);
        Assert.Equal(2, Envelopes.Count);
    }

    [Fact]
    public void TheNetworkDownCheckStopsARunningWatch()
    {
        var gm = RegisteredGameManager();
        gm.CheckGameServerConnect();
        Application.OverrideInternetReachability(NetworkReachability.NotReachable);
        // Records one failure at once; the 6.1 s that follow would add a second if the watch were
        // still running.
        LogRecord.UnConnectCheck();
        Seconds(6.1f);
        Assert.Equal(new[] { "2100410002 gate_fail" }, Envelopes);
    }
}

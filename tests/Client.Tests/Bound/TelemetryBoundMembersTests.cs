/*
 * Verifies the script-visible surface of the debug helpers, latency probe, device queries,
 * developer switches and telemetry records. Rows holds the expectations as data, and the fact
 * below feeds them to BoundMemberProbe.Mismatches together with a Lua state obtained for this
 * test. Nothing in the table calls the members; it only states under which class path, name and
 * kind each should be found. As a member of the ClientStatics collection, the class takes its turn
 * with the others in that collection instead of running beside them.
 */
using static Client.Tests.Bound.BoundKind;

namespace Client.Tests.Bound;

/// <summary>
/// Every member telemetry and the developer tools list as bound is on the class the scripts see,
/// with the listed kind, in a state with the real generated bindings.
/// One row per member: the class path the scripts use, the member, its kind. New work adds rows.
/// </summary>
[Collection(ClientStatics.Name)]
public sealed class TelemetryBoundMembersTests
{
    /// <summary>
    /// Names are matched as written, so near-twins such as GetMacAdessStr and GetMacAdress are two
    /// separate expectations, and odd spellings like nomalNum, warninglNum and
    /// sendEnterFoegroundMessage have to stay in step with the bound classes. Some class paths have
    /// no namespace prefix, for instance TestManager and StatusDebug, and adding one would point
    /// the row at another path. EventName1 to EventName16 are spelled out one by one because a row
    /// stands for a single name; there is no pattern or range, so a further event name needs its
    /// own row. LogManager.Instance is a StaticField here, unlike the StaticReadOnly Instance of
    /// ADController in the services table.
    /// </summary>
    public static readonly BoundMember[] Rows =
    {
        // Debug overlays and the crash-report facade
        new("ScriptApi.BuglyController", "init", Function),
        new("ScriptApi.BuglyController", "updateConfig", Function),
        new("ScriptApi.BuglyController", "setUserId", Function),
        new("ScriptApi.BuglyController", "release", Function),
        new("TestManager", "callTest", Function),
        new("ScriptApi.EngineDebug", "Break", Function),
        new("ScriptApi.TestFpsLog", "getFps", Function),
        new("ScriptApi.TestFpsLog", "show", Field),
        new("simulateSwitchToBackground", "sendEnterBackgroundMessage", Function),
        new("simulateSwitchToBackground", "sendEnterFoegroundMessage", Function),
        new("StatusDebug", "status", Field),
        // Latency probe
        new("ScriptApi.LatencyPing", "CreatePing", Function),
        new("ScriptApi.LatencyPing", "RemovePing", Function),
        new("ScriptApi.LatencyPing", "nomalNum", Field),
        new("ScriptApi.LatencyPing", "warninglNum", Field),
        // Device facts
        new("ScriptApi.Tools", "GetCountryStr", Function),
        new("ScriptApi.Tools", "GetMacAdessStr", Function),
        new("ScriptApi.Tools", "getImei", Function),
        new("ScriptApi.Tools", "getImsi", Function),
        new("ScriptApi.Tools", "getOsVersion", Function),
        new("ScriptApi.Tools", "getModel", Function),
        new("ScriptApi.Tools", "getScreenRes", Function),
        new("ScriptApi.Tools", "GetMacAdress", Function),
        new("ScriptApi.Tools", "GetSystemLanguage", Function),
        new("ScriptApi.Tools", "getOs", Function),
        new("ScriptApi.Tools", "getFCMId", Function),
        new("ScriptApi.Tools", "getNetworkType", Function),
        new("ScriptApi.Tools", "isPointerOverUIObject", Function),
        new("ScriptApi.Tools", "containsInvalidChar", Function),
        new("ScriptApi.Tools", "removeInvalidChar", Function),
        new("ScriptApi.Tools", "GetFontWidth", Function),
        new("ScriptApi.Tools", "getScreenWidth", Function),
        new("ScriptApi.Tools", "getScreenHeight", Function),
        new("ScriptApi.Tools", "setScreenResolution", Function),
        new("ScriptApi.Tools", "setAutoRotate", Function),
        new("ScriptApi.Tools", "pointXY", Function),
        new("ScriptApi.Tools", "purcaseTest1", Function),
        new("ScriptApi.Tools", "purcaseTest2", Function),
        new("ScriptApi.Tools", "purcaseTest3", Function),
        new("ScriptApi.Tools", "purcaseTest", Function),
        new("ScriptApi.Tools", "GetPrice", Function),
        // Developer switches and version line
        new("ScriptApi.DevelopModeController", "isDevelopMode", Function),
        new("ScriptApi.DevelopModeController", "isTester", Function),
        new("ScriptApi.DevelopModeController", "isShowDevelopPanel", Function),
        new("ScriptApi.DevelopModeController", "isNotShowDevPanel", Function),
        new("ScriptApi.DevelopModeController", "isBusinessMode", Function),
        new("ScriptApi.DevelopModeController", "isDisableHotFix", Function),
        new("ScriptApi.DevelopModeController", "isEnableLog", Function),
        new("ScriptApi.DevelopModeController", "getDevelopModeInfo", Function),
        new("ScriptApi.DevelopModeController", "getAppInfo", Function),
        new("ScriptApi.DevelopModeController", "getHotUpdateVersion", Function),
        new("ScriptApi.DevelopModeController", "getServerVersion", Function),
        new("ScriptApi.DevelopModeController", "setServerVersion", Function),
        new("ScriptApi.DevelopModeController", "getBuildAppVersionEqualed", Function),
        new("ScriptApi.DevelopModeController", "updateAppInfo", Function),
        new("ScriptApi.DevelopModeController", "testReconnect", Function),
        new("ScriptApi.DevelopModeController", "RemoveReporter", Function),
        // Telemetry records
        new("ScriptApi.LogRecord", "CheckVersionSuccessed", Function),
        new("ScriptApi.LogRecord", "CheckVersionFailed", Function),
        new("ScriptApi.LogRecord", "GateConnectSuccessed", Function),
        new("ScriptApi.LogRecord", "GateConnectFailed", Function),
        new("ScriptApi.LogRecord", "UnConnectCheck", Function),
        new("ScriptApi.LogRecord", "CdnSuc", Function),
        new("ScriptApi.LogRecord", "CdnFailed", Function),
        new("ScriptApi.LogRecord", "OtherNetFail", Function),
        new("ScriptApi.LogRecord", "GameStart", Function),
        new("ScriptApi.LogRecord", "PatchSuc", Function),
        new("ScriptApi.LogRecord", "PatchFail", Function),
        new("ScriptApi.LogRecord", "DnsFail", Function),
        new("ScriptApi.LogRecord", "GetConnectIP", Function),
        new("ScriptApi.LogRecord", "Log", Function),
        new("ScriptApi.LogRecord", "LogWithParameter", Function),
        new("ScriptApi.LogRecord", "EventName1", StaticField),
        new("ScriptApi.LogRecord", "EventName2", StaticField),
        new("ScriptApi.LogRecord", "EventName3", StaticField),
        new("ScriptApi.LogRecord", "EventName4", StaticField),
        new("ScriptApi.LogRecord", "EventName5", StaticField),
        new("ScriptApi.LogRecord", "EventName6", StaticField),
        new("ScriptApi.LogRecord", "EventName7", StaticField),
        new("ScriptApi.LogRecord", "EventName8", StaticField),
        new("ScriptApi.LogRecord", "EventName9", StaticField),
        new("ScriptApi.LogRecord", "EventName10", StaticField),
        new("ScriptApi.LogRecord", "EventName11", StaticField),
        new("ScriptApi.LogRecord", "EventName12", StaticField),
        new("ScriptApi.LogRecord", "EventName13", StaticField),
        new("ScriptApi.LogRecord", "EventName14", StaticField),
        new("ScriptApi.LogRecord", "EventName15", StaticField),
        new("ScriptApi.LogRecord", "EventName16", StaticField),
        // Event-log envelope
        new("ScriptApi.LogManager", "Instance", StaticField),
        new("ScriptApi.LogManager", "SendLogEventToServerWithParamAndUserInfo", Function),
        new("ScriptApi.LogManager", "SendLogEventToServerWithParamAndUserInfoFromLua", Function),
        new("ScriptApi.LogManager", "SendLoginTestRequest", Function),
        // The game manager's gate-connect watch, which the records start and stop
        new("AppCore.GameManager", "CheckGameServerConnect", Function),
        new("AppCore.GameManager", "StopConnectTimeoutLog", Function),
        new("AppCore.GameManager", "ConnectTimeoutLog", Function),
    };

    /// <summary>
    /// Runs as one case for the whole table, whereas BoundRowTable makes one case per list; a
    /// failure here is therefore narrowed down by the message, not by the case name. The
    /// gate-connect rows at the end of the table repeat ones in ContentBoundMembersTests, so a
    /// change to those members can fail both tests at once.
    /// </summary>
    [Fact]
    public void Every_listed_member_is_bound_with_its_kind()
    {
        // Declared first because the probe takes the state as an argument, and held with using so
        // that it is released on both the passing and the failing path.
        using var lua = BoundMemberProbe.NewState();
        // Collecting the mismatches before asserting lets one run report more than one wrong row,
        // where an assertion per row would stop at the first.
        List<string> wrong = BoundMemberProbe.Mismatches(lua, Rows);
        // The message is built on every run, since arguments are evaluated before the call; with
        // an empty list it is just the heading and is not shown. With entries in the list, each
        // takes a line of its own.
        Assert.True(wrong.Count == 0, "Not bound as listed:\n" + string.Join("\n", wrong));
    }
}

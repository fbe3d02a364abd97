using System.Text.Json.Nodes;
using AppCore;
using ELog = Engine.Logging.Log;

namespace ScriptApi;

/// <summary>
/// Builders of the telemetry records of the network and content road: version check, game-gate
/// connection, content-server probe, patch steps, DNS look-up and the game start. Each builds one
/// event value with fixed keys in a fixed order and hands it to the event log under its code;
/// without an event log the record is dropped, but the builder's other work (the gate-connect
/// watch, its log line) still happens. Times are whole milliseconds, -1 when not measured.
/// </summary>
public static partial class LogRecord
{
    /// <summary>The record format, written into every record that carries "record_version".</summary>
    public static string recordVersion = "v0.2";

    public static string EventName1 { get; set; } = "act_tutorial";
    public static string EventName2 { get; set; } = "act_battle";
    public static string EventName3 { get; set; } = "act_trial_tower";
    public static string EventName4 { get; set; } = "act_agent";
    public static string EventName5 { get; set; } = "act_role";
    public static string EventName6 { get; set; } = "grt_first_purchase_superbundle";
    public static string EventName7 { get; set; } = "grt_first_purchase_commonbundle";
    public static string EventName8 { get; set; } = "grt_battlepass";
    public static string EventName9 { get; set; } = "grt_monthpass";
    public static string EventName10 { get; set; } = "grt_role_level30";
    public static string EventName11 { get; set; } = "grt_purchase_common_monthpass";
    public static string EventName12 { get; set; } = "grt_purchase_elite_monthpass";
    public static string EventName13 { get; set; } = "grt_battle_level50";
    public static string EventName14 { get; set; } = "grt_trial_tower_level120";
    public static string EventName15 { get; set; } = "grt_hero_star6";
    public static string EventName16 { get; set; } = "grt_battle_level50";

    const string Https = "https";
    const string UpdateFileList = "update_filelist";

    public static void CheckVersionSuccessed(string? domain, string? url)
    {
        ELog.Info("CheckVersionSuccessed url = " + url);
        StopGateWatch();
        HandOn(EventCode.GateConnectSuccess, new JsonObject
        {
            ["domain"] = domain ?? "",
            ["resolve_time"] = -1,
            ["connect_ip"] = SocketClient.gateIP,
            ["connect_time"] = GateConnectTime(),
            ["extra"] = "",
            ["record_version"] = recordVersion,
            ["check_version_url"] = url ?? "",
        });
    }

    public static void CheckVersionFailed(string? domain, string? url)
    {
        HandOn(EventCode.GateConnectFail, new JsonObject
        {
            ["domain"] = domain ?? "",
            ["resolve_time"] = -1,
            ["connect_ip"] = SocketClient.gateIP,
            ["connect_time"] = -1,
            ["errorType"] = "timeout",
            ["extra"] = "",
            ["record_version"] = recordVersion,
            ["check_version_url"] = url ?? "",
        });
    }

    /// <summary>The scripts report the gate reached: the watch stops and, with a gate address set, the success is recorded.</summary>
    public static void GateConnectSuccessed()
    {
        StopGateWatch();
        if (string.IsNullOrEmpty(AppConst.SocketAddress)) return;
        ELog.Info("GateConnectSuccessed");
        HandOn(EventCode.GateConnectSuccess, new JsonObject
        {
            ["domain"] = GateDomain(),
            ["resolve_time"] = -1,
            ["connect_ip"] = SocketClient.gateIP,
            ["connect_time"] = GateConnectTime(),
            ["extra"] = "",
            ["record_version"] = recordVersion,
        });
    }

    /// <summary>The gate-connect watch ran out: a time-out is recorded when a gate address is set.</summary>
    public static void GateConnectFailed()
    {
        if (string.IsNullOrEmpty(AppConst.SocketAddress)) return;
        HandOn(EventCode.GateConnectFail, new JsonObject
        {
            ["domain"] = GateDomain(),
            ["resolve_time"] = -1,
            ["connect_ip"] = SocketClient.gateIP,
            ["connect_time"] = -1,
            ["errorType"] = "timeout",
            ["extra"] = "",
            ["record_version"] = recordVersion,
        });
    }

    /// <summary>
    /// Before a gate connect: with the network up (or no gate address yet) only the watch starts;
    /// with the network down the failure is recorded at once and the watch stopped.
    /// </summary>
    public static void UnConnectCheck()
    {
        if (Util.NetAvailable || string.IsNullOrEmpty(AppConst.SocketAddress))
        {
            StartGateWatch();
            return;
        }
        HandOn(EventCode.GateConnectFail, new JsonObject
        {
            ["domain"] = GateDomain(),
            ["resolve_time"] = -1,
            ["connect_ip"] = "",
            ["connect_time"] = -1,
            ["errorType"] = "network_error",
            ["extra"] = "",
            ["record_version"] = recordVersion,
        });
        StopGateWatch();
    }

    public static void CdnSuc(string? host, string? url_path, int downloadTime)
    {
        HandOn(EventCode.CDNDownloadSuccess, new JsonObject
        {
            ["url_protocal"] = Https,
            ["url_host"] = host ?? "",
            ["url_path"] = url_path ?? "",
            ["connect_ip"] = GetConnectIP(host),
            ["resolve_time"] = -1,
            ["connect_time"] = -1,
            ["download_time"] = downloadTime,
            ["res_type"] = UpdateFileList,
            ["new_version"] = "",
            ["extra"] = "",
            ["record_version"] = recordVersion,
        });
    }

    /// <summary>A content-server failure; a failed file download is recorded a second time as an update failure.</summary>
    public static void CdnFailed(string? host, string? url_path, string? errorType, string? isDownLoadFile)
    {
        var value = new JsonObject
        {
            ["url_protocal"] = Https,
            ["url_host"] = host ?? "",
            ["url_path"] = url_path ?? "",
            ["connect_ip"] = GetConnectIP(host),
            ["resolve_time"] = -1,
            ["connect_time"] = -1,
            ["download_time"] = -1,
            ["error_type"] = errorType ?? "",
            ["res_type"] = UpdateFileList,
            ["new_version"] = "",
            ["extra"] = isDownLoadFile ?? "",
            ["record_version"] = recordVersion,
        };
        HandOn(EventCode.CDNDownloadFail, value);
        if (!string.IsNullOrEmpty(isDownLoadFile)) HandOn(EventCode.CDNUpdateFail, value);
    }

    public static void OtherNetFail()
    {
        HandOn(EventCode.OtherNetFailure, new JsonObject
        {
            ["url_protocal"] = Https,
            ["resolve_time"] = -1,
            ["connect_time"] = -1,
            ["download_time"] = -1,
            ["res_type"] = UpdateFileList,
            ["new_version"] = "",
            ["record_version"] = recordVersion,
        });
    }

    /// <summary>The loading screen is done: the time since the scripts' start module ran (-1 before it has).</summary>
    public static void GameStart()
    {
        var started = GameManager.gameStartTime;
        HandOn(EventCode.InitLoadingFinish, new JsonObject
        {
            ["loading_time"] = started is { } t ? TelemetryClock.MillisecondsSince(t) : -1,
        });
    }

    public static void PatchSuc(string? patchVersion, DateTime preTime, long total_size)
    {
        HandOn(EventCode.ClientUpdateSuccess, new JsonObject
        {
            ["total_time"] = TelemetryClock.MillisecondsSince(preTime),
            ["total_size"] = total_size,
            ["total_files"] = 1,
            ["new_version"] = patchVersion ?? "",
            ["record_version"] = recordVersion,
        });
    }

    public static void PatchFail(string? patchVersion, DateTime preTime, long total_size, long haveDownload)
    {
        HandOn(EventCode.ClientUpdateFail, new JsonObject
        {
            ["total_time"] = TelemetryClock.MillisecondsSince(preTime),
            ["total_size"] = total_size,
            ["download_size"] = haveDownload,
            ["total_files"] = 1,
            ["download_files"] = 1,
            ["new_version"] = patchVersion ?? "",
            ["record_version"] = recordVersion,
        });
    }

    public static void DnsFail(string? domain, DateTime preTime, string? errorInfo)
    {
        HandOn(EventCode.DNSParseFail, new JsonObject
        {
            ["domain"] = domain ?? "",
            ["resolve_time"] = TelemetryClock.MillisecondsSince(preTime),
            ["error_type"] = "timeout",
            ["extra"] = errorInfo ?? "",
            ["record_version"] = recordVersion,
        });
    }

    /// <summary>Kept for the scripts; this build has no analytics sink for named events.</summary>
    public static void Log(string? eventName)
    {
    }

    /// <summary>Kept for the scripts; this build has no analytics sink for named events.</summary>
    public static void LogWithParameter(string? eventName, string? key, string? value)
    {
    }

    static string GateDomain() => AppConst.SocketAddress + ":" + AppConst.SocketPort;

    static int GateConnectTime() => TelemetryClock.ElapsedMilliseconds(SocketClient.preRequestTime, SocketClient.afterRequestTime);

    static void HandOn(int code, JsonObject value)
    {
        var log = LogManager.Instance;
        if (log == null) return;
        log.SendLogEventToServerWithParamAndUserInfo(code, value, "");
    }

    static void StopGateWatch() => LuaHelper.GetGameManager()?.StopConnectTimeoutLog();

    static void StartGateWatch() => LuaHelper.GetGameManager()?.CheckGameServerConnect();
}

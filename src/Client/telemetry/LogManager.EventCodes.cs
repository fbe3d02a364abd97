/*
 * Turns a numeric event code into the code, type and name that an envelope carries. Awake fills
 * the table while it is still empty; SendLogEventToServerWithParamAndUserInfo then looks up the
 * handler and calls it with the record's JSON text. The handler leaves its result in the
 * component's event fields, which the sender copies into the envelope straight afterwards, so the
 * handler must run before that copy. Calling a handler directly only sets those fields and builds
 * no envelope.
 */
namespace ScriptApi;

public partial class LogManager
{
    /// <summary>Fills the code table: each code names its event through its handler.</summary>
    void FillEventMapping()
    {
        // A code without an entry here is dropped by the sender without a log line, so a new event
        // needs its constant, its handler and its entry. Assigning through the indexer means a
        // repeated code replaces the earlier handler instead of throwing.
        eventMapping[EventCode.DnsParseSuccess] = SetDnsParseSuccess;
        eventMapping[EventCode.GateConnectSuccess] = SetGateConnectSuccess;
        eventMapping[EventCode.CDNDownloadSuccess] = SetCDNDownloadSuccess;
        eventMapping[EventCode.ClientUpdateSuccess] = SetClientUpdateSuccess;
        eventMapping[EventCode.EnterMainSceneSuccess] = SetEnterMainSceneSuccess;
        eventMapping[EventCode.ClientLaunch] = SetClientLaunch;
        eventMapping[EventCode.InitLoadingFinish] = SetInitLoadingFinish;
        eventMapping[EventCode.AccountLoginStart] = SetAccountLoginStart;
        eventMapping[EventCode.AccountLoginFinish] = SetAccountLoginFinish;
        eventMapping[EventCode.ClickStartButton] = SetClickStartButton;
        eventMapping[EventCode.GameGuide] = SetGameGuide;
        eventMapping[EventCode.ClickShareButton] = SetClickShareButton;
        eventMapping[EventCode.ChangeScreenFailure] = SreenChangeFailure;
        eventMapping[EventCode.DNSParseFail] = SetDNSParseFail;
        eventMapping[EventCode.GateConnectFail] = SetGateConnectFail;
        eventMapping[EventCode.CDNDownloadFail] = SetCDNDownloadFail;
        eventMapping[EventCode.ClientUpdateFail] = SetClientUpdateFail;
        eventMapping[EventCode.CmdTimeOut] = SetCmdTimeOut;
        eventMapping[EventCode.OtherNetFailure] = SetOtherNetFailure;
        eventMapping[EventCode.NotTriggerGuide] = SetNotTriggerGuide;
        eventMapping[EventCode.CDNUpdateFail] = SetCDNUpdateFail;
    }

    /// <summary>
    /// Overwrites the four fields together, so no value of the previous event is left beside the
    /// new code.
    /// </summary>
    void Name(int code, string type, string name, string info)
    {
        event_code = code;
        event_type = type;
        event_name = name;
        event_info = info;
    }

    public void SetDnsParseSuccess(string info) => Name(EventCode.DnsParseSuccess, "event", "dns_success", info);

    /// <summary>
    /// Shared by the version check and the gate connection; only the version check's record carries
    /// "check_version_url".
    /// </summary>
    public void SetGateConnectSuccess(string info) => Name(EventCode.GateConnectSuccess, "event", "gate_success", info);

    public void SetCDNDownloadSuccess(string info) => Name(EventCode.CDNDownloadSuccess, "event", "cdn_success", info);

    public void SetClientUpdateSuccess(string info) => Name(EventCode.ClientUpdateSuccess, "event", "update_success", info);

    public void SetEnterMainSceneSuccess(string info) => Name(EventCode.EnterMainSceneSuccess, "event", "scene", info);

    public void SetClientLaunch(string info) => Name(EventCode.ClientLaunch, "event", "client_launch", info);

    public void SetInitLoadingFinish(string info) => Name(EventCode.InitLoadingFinish, "event", "loading_interface_end", info);

    public void SetAccountLoginStart(string info) => Name(EventCode.AccountLoginStart, "event", "acct_login_start", info);

    public void SetAccountLoginFinish(string info) => Name(EventCode.AccountLoginFinish, "event", "acct_login_end", info);

    public void SetClickStartButton(string info) => Name(EventCode.ClickStartButton, "event", "click_start_button", info);

    public void SetGameGuide(string info) => Name(EventCode.GameGuide, "event", "guide", info);

    public void SetClickShareButton(string info) => Name(EventCode.ClickShareButton, "event", "click", info);

    /// <summary>
    /// The type follows the code's fifth digit: 2100310003 has a 3, hence "fatal", where 2100210001
    /// gives "event" and 2100410001 gives "error".
    /// </summary>
    public void SreenChangeFailure(string info) => Name(EventCode.ChangeScreenFailure, "fatal", "scene_fail", info);

    public void SetDNSParseFail(string info) => Name(EventCode.DNSParseFail, "error", "dns_fail", info);

    /// <summary>
    /// Time-outs and a network that is down both arrive here; the record's "errorType" tells them
    /// apart.
    /// </summary>
    public void SetGateConnectFail(string info) => Name(EventCode.GateConnectFail, "error", "gate_fail", info);

    public void SetCDNDownloadFail(string info) => Name(EventCode.CDNDownloadFail, "error", "cdn_fail", info);

    public void SetClientUpdateFail(string info) => Name(EventCode.ClientUpdateFail, "error", "update_fail", info);

    public void SetCmdTimeOut(string info) => Name(EventCode.CmdTimeOut, "error", "cmd_timeout", info);

    public void SetOtherNetFailure(string info) => Name(EventCode.OtherNetFailure, "error", "net_fail", info);

    public void SetNotTriggerGuide(string info) => Name(EventCode.NotTriggerGuide, "error", "no_triggered_guide", info);

    /// <summary>
    /// After a failed file download, CdnFailed sends the same record under 2100410003 and then
    /// under this code, so this envelope replaces the first.
    /// </summary>
    public void SetCDNUpdateFail(string info) => Name(EventCode.CDNUpdateFail, "error", "cdn_update_fail", info);
}

using LuaHost.Binding;
using ScriptApi;

namespace AppCore.Bindings;

// The telemetry as the scripts see it: every record builder and the sixteen event names, and the
// event log's senders and its instance.
[LuaBindList]
[LuaBind(typeof(LogRecord), Only = new[]
{
    "CheckVersionSuccessed", "CheckVersionFailed", "GateConnectSuccessed", "GateConnectFailed", "UnConnectCheck",
    "CdnSuc", "CdnFailed", "OtherNetFail", "GameStart", "PatchSuc", "PatchFail", "DnsFail", "GetConnectIP",
    "Log", "LogWithParameter",
    "EventName1", "EventName2", "EventName3", "EventName4", "EventName5", "EventName6", "EventName7", "EventName8",
    "EventName9", "EventName10", "EventName11", "EventName12", "EventName13", "EventName14", "EventName15", "EventName16",
})]
[LuaBind(typeof(LogManager), Only = new[]
{
    "Instance", "SendLogEventToServerWithParamAndUserInfo", "SendLogEventToServerWithParamAndUserInfoFromLua",
    "SendLoginTestRequest",
})]
public static partial class TelemetryBindList
{
}

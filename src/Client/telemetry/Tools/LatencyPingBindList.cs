using LuaHost.Binding;

namespace AppCore.Bindings;

// The latency probe: started and ended by the scripts, thresholds read and written by them.
[LuaBindList]
[LuaBind(typeof(ScriptApi.LatencyPing), Only = new[] { "CreatePing", "RemovePing", "nomalNum", "warninglNum" })]
public static partial class LatencyPingBindList
{
}

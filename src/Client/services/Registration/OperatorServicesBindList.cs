using Engine.Net;
using LuaHost.Binding;
using ScriptApi;

namespace AppCore.Bindings;

// The operators' own services the scripts call: visitor registration, the notice pull, and the
// form the moderation check (GameManager.KvHttpContentCheck) sends.
[LuaBindList]
[LuaBind(typeof(RegisiterRoleManager), Only = new[] { "Regisiter" })]
[LuaBind(typeof(ExternalNoticeManager), Only = new[] { "Pull" })]
[LuaBind(typeof(WebForm), Only = new[] { ".ctor", "AddField", "data", "headers" })]
public static partial class OperatorServicesBindList
{
}

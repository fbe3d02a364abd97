using LuaHost.Binding;
using ScriptApi;

namespace AppCore.Bindings;

// The device-services bridge, reached through SdkLoader.Instance.
[LuaBindList]
[LuaBind(typeof(SdkBase))]
[LuaBind(typeof(SdkLoader), Only = new[]
{
    "Instance", "CurrentSdk", "initInstance", "LoginSucessCallBack", "LoginOutSucessCallBack",
    "PaySucessCallBack", "PayFailCallBack", "GetGoodsInfoSucessCallBack", "PayLoginCallBack",
})]
public static partial class SdkBindList
{
}

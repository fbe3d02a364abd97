using LuaHost.Binding;
using ScriptApi;

namespace AppCore.Bindings;

// The developer switches as the scripts see them: the mode questions, the version line and the
// two developer actions.
[LuaBindList]
[LuaBind(typeof(DevelopModeController), Only = new[]
{
    "isDevelopMode", "isTester", "isShowDevelopPanel", "isNotShowDevPanel", "isBusinessMode", "isDisableHotFix",
    "isEnableLog", "getDevelopModeInfo", "getAppInfo", "getHotUpdateVersion", "getServerVersion", "setServerVersion",
    "getBuildAppVersionEqualed", "updateAppInfo", "testReconnect", "RemoveReporter",
})]
public static partial class DevelopModeBindList
{
}

using LuaHost.Binding;

namespace AppCore.Bindings;

// Device facts and small screen services: all 26 operations the scripts call.
[LuaBindList]
[LuaBind(typeof(ScriptApi.Tools), Only = new[]
{
    "GetCountryStr", "GetMacAdessStr", "getImei", "getImsi", "getOsVersion", "getModel", "getScreenRes",
    "GetMacAdress", "GetSystemLanguage", "getOs", "getFCMId", "getNetworkType", "isPointerOverUIObject",
    "containsInvalidChar", "removeInvalidChar", "GetFontWidth", "getScreenWidth", "getScreenHeight",
    "setScreenResolution", "setAutoRotate", "pointXY", "purcaseTest1", "purcaseTest2", "purcaseTest3",
    "purcaseTest", "GetPrice",
})]
public static partial class DeviceToolsBindList
{
}

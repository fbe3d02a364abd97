using LuaHost.Binding;

namespace AppCore.Bindings;

// Rewarded ads (the controller the scene carries, reached through ADController.Instance) and attribution.
[LuaBindList]
[LuaBind(typeof(ADController), Only = new[] { "Instance", "IsRewardedADReady", "ShowRewardedAD", "ShowMediationDebugger", "OnAdRevenuePaidEvent" })]
[LuaBind(typeof(AdjustController), Only = new[]
{
    "AdjustAppToken", "m_LoadGameOver", "StartSDK", "InstallEvent", "InitAdjustEventTokenDict", "LoadGameOver",
    "GetAdjustEventToken", "LogEvent", "AddEventParameter", "TrackIAPPurchase", "TrackADRevenue",
    "ReportPseudoID", "ReportDeviceId",
})]
public static partial class AdsBindList
{
}

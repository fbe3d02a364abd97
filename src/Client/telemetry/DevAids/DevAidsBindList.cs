using LuaHost.Binding;

namespace AppCore.Bindings;

// Developer aids: the crash-report facade and the test hook are the scripts'; the components are
// bound so developer scenes made by scripts can add them and wire their operations to buttons.
[LuaBindList]
[LuaBind(typeof(ScriptApi.BuglyController), Only = new[] { "init", "updateConfig", "setUserId", "release" })]
[LuaBind(typeof(TestManager), Only = new[] { "callTest" })]
[LuaBind(typeof(ScriptApi.EngineDebug), Only = new[] { "Break" })]
[LuaBind(typeof(ScriptApi.TestFpsLog), Only = new[] { "getFps", "show" })]
[LuaBind(typeof(simulateSwitchToBackground), Only = new[] { "sendEnterBackgroundMessage", "sendEnterFoegroundMessage" })]
[LuaBind(typeof(StatusDebug), Only = new[] { "status" })]
public static partial class DevAidsBindList
{
}

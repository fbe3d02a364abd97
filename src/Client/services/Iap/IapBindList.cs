using LuaHost.Binding;
using ScriptApi;

namespace AppCore.Bindings;

// The receipt check. The purchase facade (IAPManager) is reached through the reflection module.
[LuaBindList]
[LuaBind(typeof(IAPCheckManager), Only = new[] { "Check" })]
public static partial class IapBindList
{
}

using LuaHost.Binding;

namespace AppCore.Bindings;

// The badge's key and re-check; registration follows the badge's enable and disable.
[LuaBindList]
[LuaBind(typeof(RedDotControl), Only = new[] { "Check", "dotKey", "mainLua" })]
public static partial class RedDotBindList
{
}

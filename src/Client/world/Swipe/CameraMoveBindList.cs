using LuaHost.Binding;
using ScriptApi;

namespace AppCore.Bindings;

// The pointer pan's slope, limits and sensitivity; the swipe cameras take no calls from the scripts.
[LuaBindList]
[LuaBind(typeof(CameraMoveController), Only = new[] { "adjust", "minX", "maxX", "enableLimit", "mouseSensitive" })]
public static partial class CameraMoveBindList
{
}

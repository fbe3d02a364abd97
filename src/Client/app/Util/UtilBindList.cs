using AppCore;
using LuaHost.Binding;

namespace AppCore.Bindings;

// The utility library, the unit layout asset and the animation-clip queries.
[LuaBindList]
// Util.Add<T> and Util.Get<T> are for native callers only.
[LuaBind(typeof(Util), Exclude = new[] { "Add", "Get" })]
[LuaBind(typeof(UnitInfo))]
[LuaBind(typeof(AnimatorHelper))]
public static partial class UtilBindList
{
}

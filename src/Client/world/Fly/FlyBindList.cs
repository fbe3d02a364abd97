using GamePlay;
using LuaHost.Binding;

namespace AppCore.Bindings;

// The flying-object animations: the two ways to start a flight and the two ways to end them.
[LuaBindList]
[LuaBind(typeof(FlyObjAnimManager), Only = new[] { "PlayFlyObjAnim", "removeFlyObj" })]
public static partial class FlyBindList
{
}

using GamePlay;
using LuaHost.Binding;
using ScriptApi;

namespace AppCore.Bindings;

// Cars and small world helpers: the car's tap marker, the start point's occupancy flags, the recursive layer
// change, facing a target, visibility reports, shadows, and the behaviourless marker.
[LuaBindList]
[LuaBind(typeof(CarController), Only = new[] { "setTapInfo", "getTapInfo" })]
[LuaBind(typeof(CarStartPointDetect), Only = new[] { "getHasCar", "getHasBus", "setHasCar", "setHasBus", "isBus" })]
[LuaBind(typeof(ChangeLayer), Only = new[] { ".ctor", "change" })]
[LuaBind(typeof(LookAtObj), Only = new[] { "setTarget" })]
[LuaBind(typeof(VisibleObj), Only = new[] { "setObjVisibleCallback" })]
[LuaBind(typeof(LightController), Only = new[] { "EnableShadow" })]
[LuaBind(typeof(NormalRotate), Only = new string[0])]
public static partial class HelpersBindList
{
}

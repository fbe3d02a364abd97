using GamePlay;
using LuaHost.Binding;

namespace AppCore.Bindings;

// Carried piles: the scripts add and remove the goods, the component stacks them.
[LuaBindList]
[LuaBind(typeof(CarryObjFollow), Only = new[] { "addCarryObj", "removeCarryObj", "removeAllCarryObj" })]
public static partial class CarryBindList
{
}

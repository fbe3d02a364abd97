using LuaHost.Binding;
using LuaTests.Fixtures;

namespace LuaTests.Generated;

// The fixture types again, bound by the generator under the root ZooGen so the hand-written
// and generated variants can run the same script side by side. Not added to LuaBindings: the
// hand-written variant registers the same C# types, and a type has one binding per state.
[LuaBindList(AutoRegister = false)]
[LuaBind(typeof(Mood), LuaName = "ZooGen.Mood")]
[LuaBind(typeof(Creature), LuaName = "ZooGen.Creature")]
[LuaBind(typeof(Dog.Collar))]
[LuaBind(typeof(Dog), LuaName = "ZooGen.Dog")]
[LuaBind(typeof(Keeper), LuaName = "ZooGen.Keeper")]
internal static partial class ZooGenBindings
{
}

using AppCore;
using LuaHost.Binding;

namespace AppCore.Bindings;

// The framework's base classes reach the scripts only as types (equality tests); everything else
// of the facade stays native: scripts send messages through GameManager.SendMessageCommand and
// reach the managers through LuaHelper.
[LuaBindList]
[LuaBind(typeof(Base), Only = new string[0])]
[LuaBind(typeof(Manager), Only = new string[0])]
public static partial class FrameworkBindList
{
}

using LuaHost.Binding;

namespace AppCore.Bindings;

// The developer panel opens and closes the test scenes by name; the scenes' components stay C#-only.
[LuaBindList]
[LuaBind(typeof(ScriptApi.DevScenes), Only = new[] { "open", "close", "toggle", "isOpen" })]
public static partial class DevScenesBindList
{
}

using LuaHost.Binding;
using ScriptApi;

namespace AppCore.Bindings;

// The bridges between scene objects and script tables: the lifecycle binding, the view binder
// with its editor-filled containers, the focus notice and the scripts' static helper.
[LuaBindList]
[LuaBind(typeof(LuaComponent), Only = new[] { "Bind", "GetLuaComponent", "Cleanup", "LuaModule" })]
[LuaBind(typeof(ComponentsBinder), Only = new[] { "BindView", "GetLuaTable", "BindContainers", "BindGameObjects", "GameObjectKey" })]
[LuaBind(typeof(BindComponentContainer))]
[LuaBind(typeof(BindComponent))]
[LuaBind(typeof(BindGameObject))]
[LuaBind(typeof(ApplicationFocusNotify), Only = new[] { "setInited" })]
[LuaBind(typeof(LuaHelper))]
public static partial class BindingBindList
{
}

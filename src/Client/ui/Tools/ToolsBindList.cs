using LuaHost.Binding;

namespace AppCore.Bindings;

[LuaBindList]
[LuaBind(typeof(ScriptApi.MyTools), Only = new[] { "Instantiate", "DestroyAllItems", "Parent", "Subobject", "SetScrollRect", "ClearList", "tempList" })]
public static partial class ToolsBindList
{
}

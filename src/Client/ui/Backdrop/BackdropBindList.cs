using LuaHost.Binding;

namespace AppCore.Bindings;

// The screen freeze behind a panel, and a camera rendering into a panel's raw image.
[LuaBindList]
[LuaBind(typeof(ScriptApi.ShowUIGlasses), Only = new[] { "ShowRendererScreen", "Instance" })]
[LuaBind(typeof(RenderCamera), Only = new[] { "SetRenderTarget", "ClearRenderTarget", "Camera" })]
public static partial class BackdropBindList
{
}

using LuaHost.Binding;

namespace AppCore.Bindings;

// The bars, the camera fit and the particle scaler work from their templates alone; only the canvas
// channel switch is for the scripts.
[LuaBindList]
[LuaBind(typeof(ScriptApi.CanvasController), Only = new[] { "changeChannels" })]
public static partial class ScreenBindList
{
}

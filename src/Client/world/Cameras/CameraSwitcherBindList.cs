using LuaHost.Binding;
using Vantor.Cameras;

namespace AppCore.Bindings;

// The mode switcher as a scene's scripts drive it: the switch through the blend, which mode is on, how far the
// blend stands and whether it is running, and the switcher of the scene. The perspective mode is bound as a type
// only, so scripts can find it on a camera.
[LuaBindList]
[LuaBind(typeof(CameraModeSwitcher), Only = new[] { "TogglePerspective", "orthoMode", "isBlending", "matrixLerp", "Instance" })]
[LuaBind(typeof(CameraPerspective), Only = new[] { "FocusCameraOnGameObject" })]
public static partial class CameraSwitcherBindList
{
}

using LuaHost.Binding;
using Vantor.Cameras;

namespace AppCore.Bindings;

// The touch camera modes as the scripts see them: the base's focus, follow, reset and target pose with the
// tunable fields (every mode inherits them), the orthographic size and reset pose, and the isometric and
// top-down modes' own members. The perspective mode is reached through the base alone.
[LuaBindList]
[LuaBind(typeof(CameraBase), Only = new[]
{
    "FocusCameraOnGameObject", "FollowGameObject", "StopFollow", "ResetCamera", "DisableCameraMoves", "IsInputMatching",
    "GetMatrix", "EaseOutCubic", "DisableMoves", "FinalOffset", "FinalPosition", "FinalRotation", "FinalDistance",
    "defaultMode", "rightClickDrag", "middleClickDrag", "oneFingerDrag", "disableTranslation", "focusTweenDuration",
    "focusEase", "focusDistanceMultiplier", "focusRadiusMultiplier", "focusLerp", "followRadiusMultiplier", "followLerp",
    "enableTranslationInertia", "translationInertiaDuration", "translationInertiaMultiplier", "enableRotationInertia",
    "rotationInertiaDuration", "rotationInertiaMultiplier",
})]
[LuaBind(typeof(CameraBase.InputMap))]
[LuaBind(typeof(CameraOrthoBase), Only = new[]
{
    "Size", "sizeMinMax", "SetSizeByDistance", "GetDistanceFromSize", "GetMatrix", "SetPositionByOffset", "SetResetValues",
})]
[LuaBind(typeof(CameraIsometricOrtho), Only = new[]
{
    "WorldPointCameraCenter", "FocusCameraOnGameObject", "FollowGameObject", "ResetCamera", "SetResetValues", "Rotate",
    "setFocusOnEnable", "allowPitchRotation", "PitchMinMax", "allowYawRotation", "YawSensitivity", "focusOnAdjust",
})]
[LuaBind(typeof(CameraTopDownOrtho), Only = new[]
{
    "FocusCameraOnGameObject", "FollowGameObject", "ResetCamera", "SetPositionByOffset", "SetResetValues", "setFocusOnEnable",
})]
public static partial class CamerasBindList
{
}

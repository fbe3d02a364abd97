using LuaHost.Binding;

namespace AppCore.Bindings;

// The follow camera (target, offset, rotation and its single instance) and the shake's settings and restart.
[LuaBindList]
[LuaBind(typeof(CameraController), Only = new[] { "target", "SetPositionOffset", "SetTargetEuler", "Instance", "HasInstance" })]
[LuaBind(typeof(CameraShake), Only = new[]
{
    "Restart", "positionShake", "angleShake", "cycleTime", "cycleCount", "fCycleCount", "fixShake", "unscaleTime", "bothDir",
    "autoDisable",
})]
public static partial class CameraFxBindList
{
}

using static Client.Tests.Bound.BoundKind;

namespace Client.Tests.Bound;

public sealed partial class WorldBoundMembersTests
{
    // What a town scene's scripts use of the mode switcher, and the perspective mode they look up on its camera.
    public static IEnumerable<BoundMember> RowsModeSwitcher =>
        Each("Vantor.Cameras.CameraModeSwitcher", Function, "TogglePerspective")
            .Concat(Each("Vantor.Cameras.CameraModeSwitcher", Field, "orthoMode", "matrixLerp"))
            .Append(new BoundMember("Vantor.Cameras.CameraModeSwitcher", "isBlending", ReadOnly))
            .Append(new BoundMember("Vantor.Cameras.CameraModeSwitcher", "Instance", StaticField))
            .Append(new BoundMember("Vantor.Cameras.CameraPerspective", "FocusCameraOnGameObject", Function));
}

/*
 * Row table for the touch cameras as Lua sees them, running from the shared base through the
 * orthographic base to the isometric and top-down modes. The full set of common members is listed
 * once, under the base. Some names come back under a derived path, either because that mode is
 * expected to offer them itself or to prove that lookup climbs the class chain: GetMatrix appears
 * under the base, the orthographic base and the isometric mode. The kind matters as much as the
 * name, so FinalOffset is a Field while FinalPosition is ReadOnly.
 */
using static Client.Tests.Bound.BoundKind;

namespace Client.Tests.Bound;

public sealed partial class WorldBoundMembersTests
{
    /// <summary>
    /// Used for the base's functions, fields and read-only members. The InputMap row spells the
    /// same path out in its own literal, so a renamed or moved base class needs both changed.
    /// </summary>
    const string CameraBasePath = "Vantor.Cameras.CameraBase";

    // The touch camera modes: the base's members (every mode inherits them), the orthographic base, and the
    // isometric and top-down modes' own.
    public static IEnumerable<BoundMember> RowsCameras =>
        Each(CameraBasePath, Function,
                "FocusCameraOnGameObject", "FollowGameObject", "StopFollow", "ResetCamera", "DisableCameraMoves",
                "IsInputMatching", "GetMatrix", "EaseOutCubic")
            .Concat(Each(CameraBasePath, Field,
                "DisableMoves", "FinalOffset", "defaultMode", "rightClickDrag", "middleClickDrag", "oneFingerDrag",
                "disableTranslation", "focusTweenDuration", "focusEase", "focusDistanceMultiplier", "focusRadiusMultiplier",
                "focusLerp", "followRadiusMultiplier", "followLerp", "enableTranslationInertia", "translationInertiaDuration",
                "translationInertiaMultiplier", "enableRotationInertia", "rotationInertiaDuration", "rotationInertiaMultiplier"))
            .Concat(Each(CameraBasePath, ReadOnly, "FinalPosition", "FinalRotation", "FinalDistance"))
            .Append(new BoundMember("Vantor.Cameras.CameraBase.InputMap", "-", Class))
            .Concat(Each("Vantor.Cameras.CameraOrthoBase", Function,
                "SetSizeByDistance", "GetDistanceFromSize", "GetMatrix", "SetPositionByOffset", "SetResetValues"))
            .Append(new BoundMember("Vantor.Cameras.CameraOrthoBase", "Size", ReadOnly))
            .Append(new BoundMember("Vantor.Cameras.CameraOrthoBase", "sizeMinMax", Field))
            .Concat(Each("Vantor.Cameras.CameraIsometricOrtho", Function,
                "WorldPointCameraCenter", "FocusCameraOnGameObject", "FollowGameObject", "ResetCamera", "SetResetValues",
                "Rotate", "setFocusOnEnable",
                // inherited through the class chain
                "StopFollow", "GetMatrix"))
            .Concat(Each("Vantor.Cameras.CameraIsometricOrtho", Field,
                "allowPitchRotation", "PitchMinMax", "allowYawRotation", "YawSensitivity", "focusOnAdjust", "FinalOffset", "sizeMinMax"))
            .Concat(Each("Vantor.Cameras.CameraTopDownOrtho", Function,
                "FocusCameraOnGameObject", "FollowGameObject", "ResetCamera", "SetPositionByOffset", "SetResetValues",
                "setFocusOnEnable"));
}

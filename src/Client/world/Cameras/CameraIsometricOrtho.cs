using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Mathematics;
using Vantor.Designer;
using Vantor.Events;

namespace Vantor.Cameras;

/// <summary>
/// The tilted orthographic view (pitch 30° unless the scene says otherwise): two fingers pan, pinch-zoom and
/// twist, the wheel zooms, one finger turns. It can fit its zoom to a followed object, and glide onto an object on
/// request, stopping short of the edge limits; each finished glide is reported to the hub and to the placement
/// mover's callback.
/// </summary>
public class CameraIsometricOrtho : CameraOrthoBase
{
    /// <summary>How much further along +z than the framing point of its ground centre a raised object is looked at, per unit of height.</summary>
    public const float focusHeightLead = 1.33f;

    /// <summary>Steps of the focus edge search along each axis.</summary>
    public const int focusSearchSteps = 1000;

    /// <summary>The camera height the focus edge search tests at.</summary>
    public const float focusSearchHeight = 10f;

    public bool allowPitchRotation;
    public float PitchSensitivity = 0.25f;
    public bool PitchClamp = true;
    public Vector2 PitchMinMax = new(0f, 90f);
    public bool allowYawRotation = true;
    public float YawSensitivity = 0.25f;
    public Vector2 initialRotation = new(30f, 0f);
    public float maxTranslationSpeed = 10f;
    public bool focusOnEnable;
    public float focusOnAdjust = 10f;

    /// <summary>The shared ground point under the viewport centre.</summary>
    public static Vector3 WorldPointCameraCenter() => worldPointCameraCenter;

    public void setFocusOnEnable(bool value) => focusOnEnable = value;

    public override void Init()
    {
        base.Init();
        if (cam != null) size = initSize = cam.orthographicSize;
        oldSize = size;
        var pos = transform.position;
        var rot = transform.rotation;
        var euler = PitchYaw(rot);
        initialRotation.Y = Yaw = currentYaw = euler.Y;
        Pitch = currentPitch = initialRotation.X;
        initDistance = CalculateDistanceFromPositionAndRotation(pos, rot);
        finalOffset = CalculateOffsetFromPosition(pos, rot, initDistance);
        finalRotation = Rotation.Euler(currentPitch, currentYaw, 0f);
        finalPosition = CalculateNewPosition(finalOffset, finalRotation, finalDistance);
        finalDistance = initDistance;
    }

    protected override void Update()
    {
        if (disableMoves) return;
        RefreshFingerSets();
        worldPointCameraCenter = ClampPointsXZ(ViewportGroundPoint(0.5f, 0.5f));
        float scroll = Inputs.GetScroll();
        Zoom(scroll);
        if (isFocusingOrFollowing) FollowGameObject();

        if (IsInputMatching(InputMap.Translate)) Translate();
        else if (scroll != 1f)
        {
            finalOffset = worldPointCameraCenter;
            finalDistance = fixedDistance;
            finalPosition = CalculateNewPosition(worldPointCameraCenter, finalRotation, finalDistance);
        }
        else
        {
            if (IsInputMatching(InputMap.Rotate))
            {
                Rotate(Inputs.oneFingerScaledPixelDelta);
                CalculateInertia();
            }
            else ApplyInertia();
            finalDistance = fixedDistance;
            finalRotation = Rotation.Euler(currentPitch, currentYaw, 0f);
            finalPosition = CalculateNewPosition(finalOffset, finalRotation, finalDistance);
        }

        if (IsUsingCameraEdgeBoundaries())
        {
            finalPosition = ClampCameraCorners(finalPosition, out bool applied, true, true);
            finalOffset = CalculateOffsetFromPosition(finalPosition, finalRotation, finalDistance);
            if (applied) CalculateInertia();
        }
        if (!initDataSaved) SetResetValues(finalOffset, finalRotation, size);
        PlaceCamera();
    }

    // Two fingers (or the mapped button): pan by the ground movement under them, zoom about them, twist about them.
    void Translate()
    {
        var f = ClampPointsXZ(GroundPoint(Inputs.screenPointAnyFingerCountCenter));
        worldPointFingersCenter = f;
        var d = GroundPoint(Inputs.screenPointAnyFingerCountCenter) - GroundPoint(Inputs.lastScreenPointAnyFingerCountCenter);
        d = LimitLength(d, maxTranslationSpeed);
        if (disableTranslation) d = Vector3.Zero;
        worldPointFingersDelta = d;

        var v = finalPosition - f;
        float length = v.Length();
        v = length > 1e-5f ? v / length * (ZoomFactor() * length) : Vector3.Zero;

        float twist = allowYawRotation && float.IsFinite(Inputs.twistDegrees) ? Inputs.twistDegrees : 0f;
        var t = Quaternion.CreateFromAxisAngle(Vector3.UnitY, twist * Rotation.Deg2Rad);
        twistRot = t;

        finalPosition = f - d + Vector3.Transform(v, t);
        finalRotation = Quaternion.Normalize(t * finalRotation);
        var euler = PitchYaw(finalRotation);
        Pitch = currentPitch = euler.X;
        Yaw = currentYaw = euler.Y;

        finalOffset = CalculateNewCenter(finalPosition, finalRotation);
        finalDistance = fixedDistance;
        finalPosition = CalculateNewPosition(ClampPointsXZ(finalOffset), finalRotation, finalDistance);
        CalculateInertia();
    }

    /// <summary>Turns the view by a drag in scaled pixels: x turns the yaw, y the pitch when allowed.</summary>
    public void Rotate(Vector2 delta)
    {
        float k = GetRotationSensitivity();
        if (allowYawRotation)
        {
            deltaYaw = k * delta.X * YawSensitivity;
            if (float.IsFinite(deltaYaw)) Yaw += deltaYaw;
        }
        if (allowPitchRotation)
        {
            float p = k * delta.Y * PitchSensitivity;
            if (float.IsFinite(p))
            {
                deltaPitch = -p;
                Pitch -= p;
            }
        }
        currentPitch = Pitch;
        currentYaw = Yaw;
        ClampRotation();
    }

    public override void ClampRotation()
    {
        if (PitchClamp) currentPitch = Math.Clamp(Pitch, PitchMinMax.X, MathF.Max(PitchMinMax.X, PitchMinMax.Y));
    }

    public override Quaternion CalculateInitialRotation()
    {
        initRotation = Rotation.Euler(initialRotation.X, initialRotation.Y, 0f);
        return initRotation;
    }

    /// <summary>One follow step now: jump to the followed object, fitting the size to it when asked.</summary>
    public void FollowGameObject()
    {
        if (targetGo == null) return;
        var b = GroundedBounds(targetGo, foldHeight: true, out bool empty);
        if (empty) return;
        if (enableFocusOnGameObject) size = ClampSize(b.size.Length() * followRadiusMultiplier);
        worldPointCameraCenter = finalOffset = b.center;
        finalPosition = CalculateNewPosition(b.center, finalRotation, finalDistance);
    }

    public override void FollowGameObject(GameObject? go, bool andFocus) => base.FollowGameObject(go, andFocus);

    /// <summary>
    /// Glides onto the object, stopping short of the edge limits: two searches of up to 999 test positions each
    /// find where the view would first meet them along x and along z. Does nothing until the scripts call
    /// <see cref="setFocusOnEnable"/>(true).
    /// </summary>
    public override void FocusCameraOnGameObject(GameObject go)
    {
        if (!focusOnEnable || go == null) return;
        var t = go.transform;
        var local = t.localPosition;
        t.localPosition = new Vector3(local.X, 0f, local.Z);
        var b = GroundedBounds(go, foldHeight: false, out bool empty);
        t.localPosition = local;
        if (empty) return;

        var c = b.center;
        StopFollow();
        disableMoves = true;
        lerp = 0f;
        finalOffset = c;
        finalPosition = CalculateNewPosition(c, finalRotation, finalDistance);
        finalPosition.Z += t.position.Y * focusHeightLead;
        var g = finalPosition;
        var s = transform.position;
        var r = FocusStop(s, g);

        float duration = MathF.Min(Vector3.Distance(s, r) / 5f, 1f);
        if (!float.IsFinite(duration)) duration = 0f;
        Log.Info("focusTweenDuration1 = " + duration.ToString(CultureInfo.InvariantCulture));
        StartGlide(duration,
            () =>
            {
                var p = s + (r - s) * Clamp01(lerp);
                finalOffset = finalPosition = p;
                PlaceCamera();
            },
            () =>
            {
                finalOffset = CalculateOffsetFromPosition(finalPosition, finalRotation, finalDistance);
                disableMoves = false;
                CameraEvents.RaiseFocusComplete(go);
                CallFocusCompleteCallBack();
            });
    }

    /// <summary>
    /// The point the focus glide goes to: the target, or on each axis a little short of the first test position
    /// at which the view would meet the edge limits. Each test looks from the camera as it is, moved to the test
    /// position; the camera object itself stays where it is.
    /// </summary>
    public Vector3 FocusStop(Vector3 start, Vector3 target)
    {
        var r = target;
        // Without edge limits no test can apply: the glide goes to the full target.
        if (!IsUsingCameraEdgeBoundaries()) return r;
        var view = ViewState();
        for (int i = 1; i < focusSearchSteps; i++)
        {
            var probe = new Vector3(start.X + i / (float)focusSearchSteps * (target.X - start.X), focusSearchHeight, start.Z);
            view.Position = probe;
            ClampCameraCorners(view, probe, out bool applied, true, true);
            if (!applied) continue;
            r.X = start.X + (target.X - start.X) * Clamp01((i - focusOnAdjust) / focusSearchSteps);
            r.Y = focusSearchHeight;
            r.Z = target.Z;
            break;
        }
        for (int j = 1; j < focusSearchSteps; j++)
        {
            var probe = new Vector3(start.X, focusSearchHeight, start.Z + j / (float)focusSearchSteps * (target.Z - start.Z));
            view.Position = probe;
            ClampCameraCorners(view, probe, out bool applied, true, true);
            if (!applied) continue;
            r.Z = start.Z + (target.Z - start.Z) * Clamp01((j - focusOnAdjust) / focusSearchSteps);
            break;
        }
        return r;
    }

    /// <summary>Glides size, offset and rotation back to the reset pose.</summary>
    public override void ResetCamera()
    {
        StopFollow();
        var keptRotation = finalRotation;
        var keptOffset = finalOffset;
        float keptSize = size;
        disableMoves = true;
        StartGlide(focusTweenDuration,
            () =>
            {
                float k = Clamp01(lerp);
                size = keptSize + (initSize - keptSize) * k;
                finalOffset = keptOffset + (initOffset - keptOffset) * k;
                finalRotation = Quaternion.Slerp(SafeRotation(keptRotation), SafeRotation(initRotation), lerp);
                finalPosition = CalculateNewPosition(finalOffset, finalRotation, finalDistance);
                PlaceCamera();
            },
            () =>
            {
                disableMoves = false;
                Pitch = currentPitch = initialRotation.X;
                Yaw = currentYaw = initialRotation.Y;
            });
        StartDistanceGlide(initDistance, focusTweenDuration);
    }

    public override void SetResetValues(Vector3 offset, Quaternion rotation, float size)
    {
        initOffset = offset;
        initialRotation = PitchYaw(rotation);
        CalculateInitialRotation();
        initSize = size;
        initDataSaved = true;
    }

    public override void OnBeforeSwitchPerspective(bool orthoMode)
    {
        if (orthoMode) return;
        Pitch = currentPitch = initialRotation.X;
        Yaw = currentYaw = initialRotation.Y;
        finalRotation = Rotation.Euler(currentPitch, currentYaw, 0f);
        finalPosition = CalculateNewPosition(finalOffset, finalRotation, finalDistance);
    }

    protected static Vector3 LimitLength(Vector3 v, float max)
    {
        if (!IsFinite(v)) return Vector3.Zero;
        float length = v.Length();
        if (!(length > max)) return v;
        return length > 1e-5f ? v / length * max : Vector3.Zero;
    }
}

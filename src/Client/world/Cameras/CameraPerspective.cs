/*
 * Moves a perspective camera around a ground point, holding its pose as finalOffset, finalRotation
 * and finalDistance, from which finalPosition is rebuilt. Update runs the follow step, then takes
 * one path (pan with pinch and twist, wheel zoom, or orbit with inertia), applies the edge limits
 * and places the camera. The orbit path builds the rotation from currentPitch and currentYaw, so
 * code that turns the camera another way has to bring those angles along. The focus and reset
 * glides write the same pose fields and hold disableMoves so that Update stays out until they
 * finish.
 */
using System.Numerics;
using Engine.Core;
using Engine.Mathematics;
using Vantor.Designer;
using Vantor.Events;

namespace Vantor.Cameras;

/// <summary>
/// The perspective orbit camera: two fingers pan, pinch-zoom and twist, the wheel zooms, one finger orbits; the
/// distance stays between 3 and 30. It follows an object smoothly, fitting its distance to the object's size,
/// and glides onto an object on request.
/// </summary>
public class CameraPerspective : CameraPerspBase
{
    public bool allowPitchRotation = true;
    public float PitchSensitivity = 0.25f;
    public bool PitchClamp = true;
    public Vector2 PitchMinMax = new(5f, 90f);
    /// <summary>
    /// Pitch in X and yaw in Y, in degrees, for the reset pose; Init replaces them with the
    /// transform's own angles.
    /// </summary>
    public Vector2 initialRotation = new(35f, 0f);
    public bool allowYawRotation = true;
    public float YawSensitivity = 0.25f;
    /// <summary>
    /// Longest ground movement one Translate call accepts, in world units; it is not scaled by
    /// frame time.
    /// </summary>
    public float maxTranslationSpeed = 10f;

    /// <summary>
    /// The base goes first because it writes a default pose that the transform's pose then
    /// replaces. The distance comes before the offset, which is computed from it, and the position
    /// is rebuilt last from pitch and yaw alone, so a roll on the transform is dropped.
    /// </summary>
    public override void Init()
    {
        base.Init();
        var pos = transform.position;
        var rot = transform.rotation;
        initialRotation = PitchYaw(rot);
        CalculateInitialRotation();
        initDistance = CalculateDistanceFromPositionAndRotation(pos, rot);
        initOffset = CalculateOffsetFromPosition(pos, rot, initDistance);
        currentPitch = Pitch = initialRotation.X;
        currentYaw = Yaw = initialRotation.Y;
        finalDistance = initDistance;
        finalOffset = initOffset;
        finalRotation = Rotation.Euler(initialRotation.X, initialRotation.Y, 0f);
        finalPosition = CalculateNewPosition(finalOffset, finalRotation, finalDistance);
    }

    protected override void Update()
    {
        if (disableMoves) return;
        RefreshFingerSets();
        // Taken before the follow step, which overwrites it with finalOffset, so that a wheel zoom
        // while following closes in on the followed point and not on the screen centre.
        worldPointCameraCenter = ClampPointsXZ(ViewportGroundPoint(0.5f, 0.5f));
        float pinch = Inputs.pinchRatio;
        // The negated test catches NaN as well as zero and negative ratios; 1 leaves the distance
        // unchanged.
        if (!(pinch > 0f) || !float.IsFinite(pinch)) pinch = 1f;
        float scroll = Inputs.GetScroll();
        if (isFocusingOrFollowing) HandleFocusAndFollow();

        if (IsInputMatching(InputMap.Translate)) Translate(pinch);
        else if (scroll != 1f)
        {
            finalOffset = worldPointCameraCenter;
            // The wheel value is a ratio: from 10 units away, 1.2 gives 12, while from 28 it gives
            // 33.6, which the default limits cut to 30.
            finalDistance = ClampDistance(Vector3.Distance(finalPosition, worldPointCameraCenter) * scroll);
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
            finalRotation = Rotation.Euler(currentPitch, currentYaw, 0f);
            finalPosition = CalculateNewPosition(finalOffset, finalRotation, finalDistance);
        }

        if (IsUsingCameraEdgeBoundaries())
        {
            // The horizon side is checked only when the view looks down steeply enough to keep it on the ground.
            finalPosition = ClampCameraCorners(finalPosition, out bool applied, true, currentPitch > 60f);
            // The offset is worked back from the corrected position; otherwise the next orbit pass
            // would rebuild the position from the old offset and undo the correction.
            finalOffset = CalculateOffsetFromPosition(finalPosition, finalRotation, finalDistance);
            if (applied) CalculateInertia();
        }
        PlaceCamera();
    }

    void Translate(float pinch)
    {
        var f = ClampPointsXZ(GroundPoint(Inputs.screenPointAnyFingerCountCenter));
        worldPointFingersCenter = f;
        var d = GroundPoint(Inputs.screenPointAnyFingerCountCenter) - GroundPoint(Inputs.lastScreenPointAnyFingerCountCenter);
        if (!IsFinite(d)) d = Vector3.Zero;
        float dl = d.Length();
        // A longer step keeps its direction and is cut to the limit, so with a limit of 10 a jump
        // of 25 units moves 10. The inner test avoids dividing by a near-zero length when the
        // limit is zero or less.
        if (dl > maxTranslationSpeed) d = dl > 1e-5f ? d / dl * maxTranslationSpeed : Vector3.Zero;
        if (disableTranslation) d = Vector3.Zero;
        worldPointFingersDelta = d;

        // The arm from the ground point under the fingers to the camera is scaled by the pinch and
        // turned by the twist, which keeps that point as the pivot. With a pinch of 0.5, an arm of
        // (0, 10, -8) becomes (0, 5, -4), and subtracting d then pans.
        var v = finalPosition - f;
        float length = v.Length();
        v = length > 1e-5f ? v / length * (pinch * length) : Vector3.Zero;

        float twist = allowYawRotation && float.IsFinite(Inputs.twistDegrees) ? Inputs.twistDegrees : 0f;
        var t = Quaternion.CreateFromAxisAngle(Vector3.UnitY, twist * Rotation.Deg2Rad);
        twistRot = t;

        finalPosition = f - d + Vector3.Transform(v, t);
        // Multiplying from the left turns about the world's up axis, so a twist changes the
        // heading and not the tilt. The angles are read back below so that the next orbit
        // continues from this view.
        finalRotation = Quaternion.Normalize(t * finalRotation);
        var euler = PitchYaw(finalRotation);
        Pitch = currentPitch = euler.X;
        Yaw = currentYaw = euler.Y;

        finalOffset = CalculateNewCenter(finalPosition, finalRotation);
        finalDistance = ClampDistance(Vector3.Distance(finalPosition, finalOffset));
        // Rebuilt because the distance may just have been limited: a pinch past the limit stops at
        // it instead of leaving the camera at the unlimited position.
        finalPosition = CalculateNewPosition(ClampPointsXZ(finalOffset), finalRotation, finalDistance);
        CalculateInertia();
    }

    /// <summary>Orbits by a drag in scaled pixels, scaled by the field of view.</summary>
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
                // A positive vertical drag lowers the pitch: with k at 1, a drag of 20 and a
                // sensitivity of 0.25, 35 degrees becomes 30.
                Pitch -= p;
            }
        }
        currentPitch = Pitch;
        currentYaw = Yaw;
        ClampRotation();
    }

    public override void ClampRotation()
    {
        // Limits currentPitch and leaves Pitch as summed, so a Pitch of 100 is shown as 90. The
        // inner Max keeps the upper bound from falling below the lower one, which Math.Clamp would
        // answer with an exception.
        if (PitchClamp) currentPitch = Math.Clamp(Pitch, PitchMinMax.X, MathF.Max(PitchMinMax.X, PitchMinMax.Y));
    }

    public override Quaternion CalculateInitialRotation()
    {
        initRotation = Rotation.Euler(initialRotation.X, initialRotation.Y, 0f);
        return initRotation;
    }

    /// <summary>One follow step: close a part of each gap to the followed object, fitting the distance when asked.</summary>
    public void HandleFocusAndFollow()
    {
        if (targetGo == null) return;
        var b = GroundedBounds(targetGo, foldHeight: true, out bool empty);
        if (empty) return;
        var c = b.center;
        float framing = FramingSine();
        if (enableFocusOnGameObject)
        {
            // The bounds' diagonal over the framing sine gives the distance: at a 55 degree field
            // of view on a wide screen, a diagonal of 4 with both multipliers at 1 gives 4 /
            // 0.462, about 8.7.
            float target = ClampDistance(followDistanceMultiplier * (b.size.Length() * followRadiusMultiplier / framing));
            finalDistance += (target - finalDistance) * Clamp01(focusLerp);
        }
        // A share of the remaining gap is closed per call, whatever the frame time: with 0.1, a
        // gap of 10 shrinks to 9, then 8.1.
        finalOffset += (c - finalOffset) * Clamp01(followLerp);
        worldPointCameraCenter = finalOffset;
        finalPosition += (CalculateNewPosition(finalOffset, finalRotation, finalDistance) - finalPosition) * Clamp01(followLerp);
        PlaceCamera();
    }

    /// <summary>Glides offset and distance onto the object, tracking it while it moves; the rotation is kept.</summary>
    public override void FocusCameraOnGameObject(GameObject go)
    {
        if (go == null) return;
        var b = GroundedBounds(go, foldHeight: true, out bool empty);
        if (empty) return;
        var o = b.center;
        float dt = ClampDistance(b.size.Length() * focusRadiusMultiplier / FramingSine() * focusDistanceMultiplier);
        StopFollow();
        // Already in place, so no glide starts and no completion event is raised; following has
        // still been stopped above.
        if (Vector3.DistanceSquared(o, finalOffset) < 1e-10f && finalDistance == dt) return;

        disableMoves = true;
        float startDistance = finalDistance;
        var startOffset = finalOffset;
        StartGlide(focusTweenDuration,
            () =>
            {
                if (go != null)
                {
                    var now = GroundedBounds(go, foldHeight: true, out bool gone);
                    // An object that is destroyed or loses its bounds on the way leaves the last
                    // known centre as the goal, so the glide still ends.
                    if (!gone) o = now.center;
                }
                float k = Clamp01(lerp);
                // Blended from the captured start and not from the current value, so a goal that
                // moves does not disturb the progress. The distance goal dt stays as computed at
                // the start.
                finalOffset = startOffset + (o - startOffset) * k;
                finalDistance = startDistance + (dt - startDistance) * k;
                finalPosition = CalculateNewPosition(finalOffset, finalRotation, finalDistance);
                PlaceCamera();
            },
            () =>
            {
                disableMoves = false;
                CameraEvents.RaiseFocusComplete(go);
            });
    }

    /// <summary>Glides offset, rotation and distance back to the reset pose.</summary>
    public override void ResetCamera()
    {
        StopFollow();
        var keptRotation = finalRotation;
        float keptDistance = finalDistance;
        var keptOffset = finalOffset;
        disableMoves = true;
        StartGlide(focusTweenDuration,
            () =>
            {
                float k = Clamp01(lerp);
                finalOffset = keptOffset + (initOffset - keptOffset) * k;
                finalRotation = Quaternion.Slerp(SafeRotation(keptRotation), SafeRotation(initRotation), lerp);
                finalDistance = keptDistance + (initDistance - keptDistance) * k;
                finalPosition = CalculateNewPosition(finalOffset, finalRotation, finalDistance);
                PlaceCamera();
            },
            () =>
            {
                disableMoves = false;
                // Without this the next orbit pass would rebuild the rotation from the angles held
                // before the reset and turn the view away again.
                currentPitch = Pitch = initialRotation.X;
                currentYaw = Yaw = initialRotation.Y;
            });
        StartDistanceGlide(initDistance, focusTweenDuration);
    }

    /// <summary>
    /// Stores the pose for a later reset without moving the camera. The rotation passes through
    /// pitch and yaw, so initialRotation and initRotation agree and any roll is lost.
    /// </summary>
    public override void SetResetValues(Vector3 offset, Quaternion rotation, float distance)
    {
        initOffset = offset;
        initDistance = distance;
        initialRotation = PitchYaw(rotation);
        CalculateInitialRotation();
        initDataSaved = true;
    }

    /// <summary>
    /// Entering perspective restores the reset angles but keeps the current offset and distance; a
    /// switch to orthographic changes nothing here.
    /// </summary>
    public override void OnBeforeSwitchPerspective(bool orthoMode)
    {
        if (orthoMode) return;
        Pitch = currentPitch = initialRotation.X;
        Yaw = currentYaw = initialRotation.Y;
        finalRotation = Rotation.Euler(currentPitch, currentYaw, 0f);
        finalPosition = CalculateNewPosition(finalOffset, finalRotation, finalDistance);
    }
}

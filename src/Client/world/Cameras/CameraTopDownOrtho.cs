/*
 * Keeps an orthographic camera at the fixed height fixedDistance above finalOffset, so that
 * zooming changes size and panning changes X and Z. Update starts from the transform's position,
 * applies the wheel and the follow step, then pans or lets inertia run, applies the edge limits
 * and places the camera. finalOffset and finalPosition have to share X and Z, because a frame
 * without a pan rebuilds the position from the offset. Focus and reset run as glides that hold
 * disableMoves, which keeps Update from writing the same fields meanwhile.
 */
using System.Numerics;
using Engine.Core;
using Engine.Mathematics;
using Vantor.Designer;
using Vantor.Events;

namespace Vantor.Cameras;

/// <summary>
/// The straight-down orthographic view: two fingers pan, pinch and twist, one finger pans when so mapped; it has
/// its own focus glide whose edge search stops where the limits push back.
/// </summary>
public class CameraTopDownOrtho : CameraOrthoBase
{
    /// <summary>
    /// Yaw of the reset pose in degrees, taken from the transform in Init and replaced by
    /// SetResetValues.
    /// </summary>
    public float initialRotationY;
    /// <summary>
    /// Pitch of the reset pose in degrees; 90 looks straight down.
    /// </summary>
    public float topDownRotation = 90f;
    /// <summary>Set by <see cref="setFocusOnEnable"/>; this mode focuses whatever it holds.</summary>
    public bool focusOnEnable;

    public void setFocusOnEnable(bool value) => focusOnEnable = value;

    /// <summary>
    /// The camera's own orthographic size becomes both the current and the reset size; without a
    /// camera the existing values stay. The transform gives X, Z and yaw, while its height is
    /// replaced by fixedDistance. The yaw has to be read before the initial rotation is built from
    /// it.
    /// </summary>
    public override void Init()
    {
        base.Init();
        if (cam != null) size = initSize = cam.orthographicSize;
        oldSize = size;
        var pos = transform.position;
        initialRotationY = PitchYaw(transform.rotation).Y;
        initOffset = finalOffset = new Vector3(pos.X, 0f, pos.Z);
        finalPosition = new Vector3(pos.X, fixedDistance, pos.Z);
        finalRotation = CalculateInitialRotation();
    }

    public override Quaternion CalculateInitialRotation()
    {
        initRotation = Rotation.Euler(topDownRotation, initialRotationY, 0f);
        return initRotation;
    }

    protected override void Update()
    {
        if (disableMoves) return;
        RefreshFingerSets();
        var pos = transform.position;
        finalPosition = new Vector3(pos.X, fixedDistance, pos.Z);
        Zoom(Inputs.GetScroll());
        // Runs after the wheel zoom, so with enableFocusOnGameObject the size fitted to the object
        // replaces the one the wheel left.
        if (isFocusingOrFollowing) FollowGameObject();

        bool translate = IsInputMatching(InputMap.Translate);
        // The translate mapping can match with one finger or two, so the two-finger filter
        // decides; the other path moves without pinch or twist.
        if (translate && Inputs.TwoFingerFilter.fingers.Count > 0) TwoFingerPan(pos);
        else if (translate)
        {
            var d = GroundPoint(Inputs.screenPointOneFingerCenter) - GroundPoint(Inputs.lastScreenPointOneFingerCenter);
            if (!IsFinite(d)) d = Vector3.Zero;
            // Subtracted so that the ground keeps up with the finger: a drag of 2 units to +X on
            // the ground moves the camera 2 units to -X.
            finalPosition.X -= d.X;
            finalPosition.Z -= d.Z;
            finalPosition.Y = fixedDistance;
            finalPosition = ClampPointsXZ(finalPosition);
            finalOffset = new Vector3(finalPosition.X, 0f, finalPosition.Z);
            CalculateInertia();
        }
        else
        {
            ApplyInertia();
            // Replaces the position read from the transform above, so finalOffset alone decides
            // where the camera stands when no pan is active.
            finalPosition = new Vector3(finalOffset.X, fixedDistance, finalOffset.Z);
        }

        if (IsUsingCameraEdgeBoundaries())
        {
            finalPosition = ClampCameraCorners(finalPosition, out bool applied, true, true);
            // The pushed-back position is copied into the offset; otherwise the next frame without
            // a pan would return to the place outside the limits.
            finalOffset = new Vector3(finalPosition.X, 0f, finalPosition.Z);
            if (applied) CalculateInertia();
        }
        finalDistance = finalPosition.Y;
        PlaceCamera();
    }

    void TwoFingerPan(Vector3 pos)
    {
        var centre = Inputs.screenPointTwoFingersCenter;
        var p = ClampPointsXZ(GroundPoint(centre));
        var d = GroundPoint(centre) - GroundPoint(Inputs.lastScreenPointTwoFingersCenter);
        // Only the pan is dropped here; pinch and twist below still act around the fingers' ground
        // point.
        if (disableTranslation || !IsFinite(d)) d = Vector3.Zero;
        float zoom = ZoomFactor();
        // Scales the camera's ground distance from the fingers' point p: with a factor of 0.5, a
        // camera 10 units beside p comes to 5 units beside it. This keeps p under the fingers
        // while the size changes.
        var q = ClampPointsXZ(new Vector3(p.X + zoom * (pos.X - p.X), fixedDistance, p.Z + zoom * (pos.Z - p.Z)));
        finalOffset = ClampPointsXZ(p - d);
        float twist = float.IsFinite(Inputs.twistDegrees) ? Inputs.twistDegrees : 0f;
        var t = Quaternion.CreateFromAxisAngle(Vector3.UnitY, twist * Rotation.Deg2Rad);
        twistRot = t;
        finalPosition = finalOffset + Vector3.Transform(q - p, t);
        // The twist is applied about the world's up axis, and the angles are read back below so
        // that they match the new rotation.
        finalRotation = Quaternion.Normalize(t * finalRotation);
        finalPosition = ClampPointsXZ(finalPosition);
        finalOffset = new Vector3(finalPosition.X, 0f, finalPosition.Z);
        var euler = PitchYaw(finalRotation);
        Pitch = currentPitch = euler.X;
        Yaw = currentYaw = euler.Y;
        CalculateInertia();
    }

    /// <summary>One follow step now: jump above the followed object, fitting the size to it when asked.</summary>
    public void FollowGameObject()
    {
        if (targetGo == null) return;
        var b = GroundedBounds(targetGo, foldHeight: true, out bool empty);
        if (empty) return;
        // The bounds' diagonal sets the size directly, with no field of view involved: a diagonal
        // of 4 and a multiplier of 1.5 ask for 6 before the limits. Unlike the perspective mode,
        // this step jumps without easing.
        if (enableFocusOnGameObject) size = ClampSize(b.size.Length() * followRadiusMultiplier);
        var c = b.center;
        finalOffset = new Vector3(c.X, 0f, c.Z);
        finalPosition = new Vector3(c.X, fixedDistance, c.Z);
    }

    public override void FollowGameObject(GameObject? go, bool andFocus) => base.FollowGameObject(go, andFocus);

    /// <summary>
    /// Glides above the object; when the view would meet the edge limits on the way, it stops where the limits
    /// push it back. An object already framed only calls the placement mover's callback.
    /// </summary>
    public override void FocusCameraOnGameObject(GameObject go)
    {
        if (go == null) return;
        var b = GroundedBounds(go, foldHeight: true, out bool empty);
        if (empty) return;
        var c = b.center;
        var o = new Vector3(c.X, 0f, c.Z);
        StopFollow();
        // Within about 0.00001 units and with the size already fitting, no glide starts: the
        // callback still runs, but the focus event is not raised.
        if (Vector3.DistanceSquared(o, finalOffset) < 1e-10f && size == ClampSize(b.size.Length() * focusRadiusMultiplier))
        {
            CallFocusCompleteCallBack();
            return;
        }

        disableMoves = true;
        float startSize = size;
        var startOffset = finalOffset;
        lerp = 0f;
        var fresh = GroundedBounds(go, foldHeight: true, out _).center;
        o = new Vector3(fresh.X, 0f, fresh.Z);
        finalOffset = o;
        finalPosition = new Vector3(o.X, fixedDistance, o.Z);
        var s = transform.position;
        // The search runs from where the camera stands now to the spot above the object. Its
        // result is fixed before the glide starts, so an object that moves later is not tracked.
        o = FocusStop(s, finalPosition, o);

        StartGlide(focusTweenDuration,
            () =>
            {
                float k = Clamp01(lerp);
                finalOffset = startOffset + (o - startOffset) * k;
                // Size is held at its starting value, so this glide moves the view without
                // zooming.
                size = startSize;
                finalPosition = new Vector3(finalOffset.X, fixedDistance, finalOffset.Z);
                PlaceCamera();
            },
            () =>
            {
                disableMoves = false;
                CameraEvents.RaiseFocusComplete(go);
                CallFocusCompleteCallBack();
            });
    }

    // The edge search: each test looks from the camera moved to the test position; the object stays put.
    Vector3 FocusStop(Vector3 s, Vector3 target, Vector3 o)
    {
        // Without edge limits the goal is used unchanged.
        if (!IsUsingCameraEdgeBoundaries()) return o;
        var view = ViewState();
        // X and Z are searched separately, each with the other axis left at the start, so a limit
        // met on one does not shorten the move on the other. The probes exclude both the start and
        // the goal. Going from X 0 to 10 in 10 steps, the third probe is at 3; if the limits push
        // it back to 2.8, the goal's X becomes 2.8. When no probe is pushed, the goal's coordinate
        // stays.
        for (int i = 1; i < CameraIsometricOrtho.focusSearchSteps; i++)
        {
            float k = i / (float)CameraIsometricOrtho.focusSearchSteps;
            var probe = new Vector3(s.X + k * (target.X - s.X), s.Y + k * (target.Y - s.Y), s.Z);
            view.Position = probe;
            var clamped = ClampCameraCorners(view, probe, out bool applied, true, true);
            if (!applied) continue;
            // Only across: the target stays a ground point (the clamp's height is the camera's, not the ground's).
            o.X = clamped.X;
            break;
        }
        for (int j = 1; j < CameraIsometricOrtho.focusSearchSteps; j++)
        {
            float k = j / (float)CameraIsometricOrtho.focusSearchSteps;
            var probe = new Vector3(s.X, s.Y + k * (target.Y - s.Y), s.Z + k * (target.Z - s.Z));
            view.Position = probe;
            var clamped = ClampCameraCorners(view, probe, out bool applied, true, true);
            if (!applied) continue;
            o.Z = clamped.Z;
            break;
        }
        return o;
    }

    /// <summary>Glides size, offset and rotation back to the reset pose, straight down.</summary>
    public override void ResetCamera()
    {
        StopFollow();
        // Taken from the transform because finalRotation is overwritten just below; the glide
        // blends from this captured rotation.
        var keptRotation = transform.rotation;
        var keptOffset = finalOffset;
        float keptSize = size;
        finalRotation = initRotation = CalculateInitialRotation();
        disableMoves = true;
        StartGlide(focusTweenDuration,
            () =>
            {
                float k = Clamp01(lerp);
                size = keptSize + (initSize - keptSize) * k;
                finalOffset = keptOffset + (initOffset - keptOffset) * k;
                finalPosition = new Vector3(finalOffset.X, fixedDistance, finalOffset.Z);
                finalRotation = Quaternion.Slerp(SafeRotation(keptRotation), SafeRotation(initRotation), lerp);
                PlaceCamera();
            },
            () => disableMoves = false);
    }

    /// <summary>
    /// Stores the pose for a later reset. The size parameter hides the field, so the current size
    /// is untouched. The reset rotation takes its yaw from here and its pitch from topDownRotation,
    /// whatever pitch is passed in.
    /// </summary>
    public override void SetResetValues(Vector3 offset, Quaternion rotation, float size)
    {
        initOffset = offset;
        var euler = PitchYaw(rotation);
        Pitch = currentPitch = euler.X;
        initialRotationY = Yaw = currentYaw = euler.Y;
        CalculateInitialRotation();
        initSize = size;
        initDataSaved = true;
    }

    /// <summary>
    /// Updates finalPosition alone; the camera itself moves at the next PlaceCamera.
    /// </summary>
    public override void SetPositionByOffset() => finalPosition = new Vector3(finalOffset.X, fixedDistance, finalOffset.Z);
}

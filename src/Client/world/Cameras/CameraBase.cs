using System.Numerics;
using Engine.Core;
using Engine.Input.Gestures;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Tweening;
using Vantor.Designer;
using Vantor.Events;
using InputState = Engine.Input.Input;

namespace Vantor.Cameras;

/// <summary>
/// The base of every touch camera mode. It holds the camera's target pose (the looked-at ground point, rotation,
/// distance and position), the input mapping, the focus and follow state and the inertia state, and the geometry
/// all modes share: ground points, the limits, the edge clamp and the inertia glide. A mode computes its target
/// pose each frame from the gesture hub; a standalone mode (no mode switcher on the object) places the camera
/// from it, under a switcher the switcher does.
/// </summary>
public abstract partial class CameraBase : Behaviour
{
    /// <summary>What an input does to the camera.</summary>
    public enum InputMap { Translate = 0, Rotate = 1 }

    public bool defaultMode;
    public bool standalone;
    public ScreenDepth HeightScreenDepth;
    public Camera? cam;
    public CameraBoundaries? camBounds;

    public bool initDataSaved;
    public Vector3 initOffset;
    public Quaternion initRotation;

    public Vector3 finalOffset;
    public Vector3 finalPosition;
    public Quaternion finalRotation;
    public float finalDistance;

    public bool disableMoves;
    public float currentPitch, currentYaw;
    public float Pitch, Yaw;
    public float deltaYaw, deltaPitch;
    public Quaternion twistRot;

    /// <summary>The ground point under the viewport centre, refreshed by the modes each frame; shared by every mode.</summary>
    public static Vector3 worldPointCameraCenter;
    public Vector3 worldPointFingersCenter;
    public Vector3 worldPointFingersDelta;

    public InputMap rightClickDrag = InputMap.Translate;
    public InputMap middleClickDrag = InputMap.Translate;
    public InputMap oneFingerDrag = InputMap.Rotate;
    public InputMap twoFingerDrag = InputMap.Translate;

    public float groundHeight;
    public bool disableTranslation;
    public bool firstUpdateDone;

    public float focusTweenDuration = 1f;
    public Ease focusEase = Ease.InOutCubic;
    public float focusDistanceMultiplier = 1f;
    public float focusRadiusMultiplier = 1f;
    public float focusLerp = 0.1f;
    public float followRadiusMultiplier = 1f;
    public float followLerp = 0.1f;
    public GameObject? targetGo;
    public bool enableFocusOnGameObject;
    public bool enableFollowGameObject;
    public bool isFocusingOrFollowing;

    bool _subscribed;

    public bool DisableMoves
    {
        get => disableMoves;
        set => disableMoves = value;
    }

    public Vector3 FinalOffset
    {
        get => finalOffset;
        set => finalOffset = value;
    }

    public Vector3 FinalPosition => finalPosition;
    public Quaternion FinalRotation => finalRotation;
    public float FinalDistance => finalDistance;

    /// <summary>(end − start) × ((value − 1)³ + 1) + start.</summary>
    public static float EaseOutCubic(float start, float end, float value)
    {
        value--;
        return (end - start) * (value * value * value + 1f) + start;
    }

    // ---- lifecycle -----------------------------------------------------------------------------

    protected override void Start()
    {
        cam = GetComponent<Camera>();
        camBounds = GetComponent<CameraBoundaries>();
        standalone = GetComponent<CameraModeSwitcher>() == null;
        Init();
        Subscribe();
    }

    protected override void LateUpdate()
    {
        if (firstUpdateDone) return;
        firstUpdateDone = true;
        // Under a switcher only the default mode stays on after its first frame; the switcher turns the other on.
        enabled = defaultMode || standalone;
    }

    protected override void OnDestroy()
    {
        KillGlides();
        Unsubscribe();
    }

    // Subscribing is idempotent: a second first-frame step (or an Init from the scripts) never doubles a handler.
    void Subscribe()
    {
        Unsubscribe();
        CameraEvents.OnBeforeSwitchPerspective += OnBeforeSwitchPerspective;
        CameraEvents.OnAfterSwitchPerspective += OnAfterSwitchPerspective;
        if (standalone)
        {
            CameraEvents.OnRequestButtonAction += OnRequestButtonAction;
            CameraEvents.OnRequestObjectFocus += FocusCameraOnGameObject;
            CameraEvents.OnRequestObjectFollow += FollowGameObject;
        }
        _subscribed = true;
    }

    void Unsubscribe()
    {
        CameraEvents.OnBeforeSwitchPerspective -= OnBeforeSwitchPerspective;
        CameraEvents.OnAfterSwitchPerspective -= OnAfterSwitchPerspective;
        CameraEvents.OnRequestButtonAction -= OnRequestButtonAction;
        CameraEvents.OnRequestObjectFocus -= FocusCameraOnGameObject;
        CameraEvents.OnRequestObjectFollow -= FollowGameObject;
        _subscribed = false;
    }

    /// <summary>True while this mode's handlers are on the camera event hub.</summary>
    public bool subscribed => _subscribed;

    void OnRequestButtonAction(CameraEvents.Action action, bool active)
    {
        switch (action)
        {
            case CameraEvents.Action.DisableCameraMoves: DisableCameraMoves(active); break;
            case CameraEvents.Action.ResetCameraPositionRotation: ResetCamera(); break;
        }
    }

    // ---- virtual operations ----------------------------------------------------------------------

    /// <summary>Sets the screen-to-ground conversion onto the plane y = <see cref="groundHeight"/>.</summary>
    public virtual void Init() => HeightScreenDepth = new ScreenDepth(groundHeight);

    public virtual void OnBeforeSwitchPerspective(bool orthoMode) { }

    public virtual void OnAfterSwitchPerspective(bool orthoMode) { }

    /// <summary>The mode's projection matrix.</summary>
    public virtual Matrix4x4 GetMatrix() => default;

    public virtual void DisableCameraMoves(bool active) => disableMoves = active;

    public virtual Quaternion CalculateInitialRotation() => initRotation;

    public virtual void ClampRotation() { }

    /// <summary>The mode's glide back to the reset pose.</summary>
    public virtual void ResetCamera() { }

    /// <summary>The mode's glide onto an object.</summary>
    public virtual void FocusCameraOnGameObject(GameObject go) { }

    /// <summary>Starts following <paramref name="go"/> (none stops); <paramref name="andFocus"/> also fits the zoom to it.</summary>
    public virtual void FollowGameObject(GameObject? go, bool andFocus)
    {
        targetGo = go;
        isFocusingOrFollowing = go != null;
        enableFollowGameObject = true;
        enableFocusOnGameObject = andFocus;
    }

    public void StopFollow() => FollowGameObject(null, false);

    // ---- input -----------------------------------------------------------------------------------

    /// <summary>Whether the input mapped to <paramref name="action"/> is being made this frame.</summary>
    public bool IsInputMatching(InputMap action)
    {
        bool right = InputState.GetMouseButton(1), middle = InputState.GetMouseButton(2);
        if (middleClickDrag == action && middle) return true;
        if (rightClickDrag == action && right) return true;
        if (twoFingerDrag == action && Inputs.TwoFingerFilter.fingers.Count == 2) return true;
        return oneFingerDrag == action && PrimaryHeld() && !right && !middle && Inputs.OneFingerFilter.fingers.Count == 1;
    }

    // The first touch counts as the primary button, as the mouse's left button does.
    static bool PrimaryHeld()
    {
        if (InputState.GetMouseButton(0)) return true;
        var fingers = GestureInput.fingers;
        for (int i = 0; i < fingers.Count; i++) if (!fingers[i].isMouse) return true;
        return false;
    }

    /// <summary>Refreshes the hub's two finger sets before their counts are read.</summary>
    protected static void RefreshFingerSets()
    {
        Inputs.TwoFingerFilter.UpdateAndGetFingers();
        Inputs.OneFingerFilter.UpdateAndGetFingers();
    }

    /// <summary>1 while the camera is orthographic, else its field of view / 90.</summary>
    public float GetRotationSensitivity()
    {
        if (cam == null || cam.orthographic) return 1f;
        return cam.fieldOfView / 90f;
    }

    // ---- placing -----------------------------------------------------------------------------------

    /// <summary>A standalone mode puts the camera object at the target pose.</summary>
    protected virtual void PlaceCamera()
    {
        if (!standalone) return;
        if (IsFinite(finalPosition)) transform.position = finalPosition;
        if (IsFinite(finalRotation) && finalRotation.LengthSquared() > 1e-12f) transform.rotation = finalRotation;
    }

    protected static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    protected static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    protected static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : (float.IsNaN(v) ? 0f : v);

    /// <summary>Normalised (pitch, yaw) of a rotation in degrees, each in [0, 360).</summary>
    protected static Vector2 PitchYaw(Quaternion q)
    {
        if (q.LengthSquared() < 1e-12f || !IsFinite(q)) return Vector2.Zero;
        var e = Rotation.ToEuler(q);
        return new Vector2(e.X, e.Y);
    }
}

using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Engine.Tweening;
using Vantor.Designer;
using Vantor.Events;

namespace Vantor.Cameras;

/// <summary>
/// Lets one world camera change between its orthographic and its perspective mode with a one-second blend. Both
/// modes only compute target poses while it is there; each frame it places the camera between the two poses and
/// sets the projection to the element-by-element blend of the two modes' matrices. It also answers the camera
/// event hub's requests for the active mode.
/// </summary>
public class CameraModeSwitcher : Behaviour
{
    /// <summary>Length of a switch's blend, in seconds.</summary>
    public const float blendDuration = 1f;

    public static CameraModeSwitcher? Instance;

    public CameraOrthoBase? camOrtho;
    public CameraPerspBase? camPersp;
    public Camera? cam;
    /// <summary>0 = orthographic, 1 = perspective.</summary>
    public float matrixLerp;
    public bool orthoMode = true;
    public Matrix4x4 orthoMatrix, perspectiveMatrix;

    Tween? _blend;

    /// <summary>True while a switch's blend runs.</summary>
    public bool isBlending => _blend is { } b && b.IsActive();

    protected override void Awake()
    {
        Instance = this;
        camOrtho = GetComponent<CameraOrthoBase>();
        camPersp = GetComponent<CameraPerspBase>();
        cam = GetComponent<Camera>();
        if (camOrtho == null || camPersp == null)
            Log.Error("Error: the camera mode switcher needs an orthographic and a perspective camera mode on its object!");
        bool orthoDefault = camOrtho != null && camOrtho.defaultMode, perspDefault = camPersp != null && camPersp.defaultMode;
        if (orthoDefault && perspDefault)
        {
            Log.Error("Error: only one camera mode can be marked as defaultMode!");
            if (camPersp != null) camPersp.defaultMode = false;
        }
        else if (!orthoDefault && !perspDefault)
        {
            Log.Error("Error: no camera mode is marked as defaultMode!");
            if (camOrtho != null) camOrtho.defaultMode = true;
        }
        orthoMode = camOrtho == null || camOrtho.defaultMode || camPersp == null;
        matrixLerp = orthoMode ? 0f : 1f;
        CameraEvents.RaiseBeforeSwitchPerspective(orthoMode);
        CameraEvents.RaiseAfterSwitchPerspective(orthoMode);
        Subscribe();
    }

    protected override void OnDestroy()
    {
        _blend?.Kill();
        _blend = null;
        Unsubscribe();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    void Subscribe()
    {
        Unsubscribe();
        CameraEvents.OnRequestButtonAction += OnRequestButtonAction;
        CameraEvents.OnRequestObjectFocus += FocusCameraOnGameObject;
        CameraEvents.OnRequestObjectFollow += FollowGameObject;
    }

    void Unsubscribe()
    {
        CameraEvents.OnRequestButtonAction -= OnRequestButtonAction;
        CameraEvents.OnRequestObjectFocus -= FocusCameraOnGameObject;
        CameraEvents.OnRequestObjectFollow -= FollowGameObject;
    }

    protected override void LateUpdate()
    {
        if (camOrtho == null || camPersp == null) return;
        orthoMatrix = camOrtho.GetMatrix();
        perspectiveMatrix = camPersp.GetMatrix();
        if (Inputs.ChangePlanMode()) TogglePerspective();
        if (cam != null) cam.projectionMatrix = MatrixLerp(orthoMatrix, perspectiveMatrix, matrixLerp);
        float t = Math.Clamp(float.IsFinite(matrixLerp) ? matrixLerp : 0f, 0f, 1f);
        var rotation = Quaternion.Slerp(CameraMath.SafeRotation(camOrtho.finalRotation), CameraMath.SafeRotation(camPersp.finalRotation), t);
        if (float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W)) transform.rotation = rotation;
        var position = Vector3.Lerp(camOrtho.finalPosition, camPersp.finalPosition, t);
        if (!float.IsNaN(position.X) && !float.IsNaN(position.Y) && !float.IsNaN(position.Z)) transform.position = position;
    }

    /// <summary>
    /// Switches to the other mode with a blend from where the blend stands now. A switch during a blend replaces
    /// the running one, so only the newest switch ever finishes (and enables its mode).
    /// </summary>
    public void TogglePerspective()
    {
        orthoMode = !orthoMode;
        bool target = orthoMode;
        OnBeforeSwitch(target);
        _blend?.Kill();
        Tween? blend = null;
        blend = Tweens.To(() => matrixLerp, v => matrixLerp = v, target ? 0f : 1f, blendDuration)
            .SetEase(Ease.InOutCubic)
            .SetTarget(this)
            .OnComplete(() =>
            {
                if (!ReferenceEquals(_blend, blend) || orthoMode != target) return;
                _blend = null;
                OnAfterSwitch(target);
            });
        _blend = blend;
    }

    void OnBeforeSwitch(bool orthoOn)
    {
        if (camOrtho == null || camPersp == null) return;
        if (orthoOn)
        {
            camOrtho.finalOffset = camPersp.finalOffset;
            camOrtho.size = Math.Clamp(camPersp.finalDistance * CameraOrthoBase.distanceToSize, camOrtho.sizeMinMax.X, MathF.Max(camOrtho.sizeMinMax.X, camOrtho.sizeMinMax.Y));
            camOrtho.SetPositionByOffset();
            camPersp.enabled = false;
        }
        else
        {
            camPersp.finalOffset = camOrtho.finalOffset;
            camPersp.SetPositionByDistance(camOrtho.size / CameraOrthoBase.distanceToSize);
            camOrtho.enabled = false;
        }
        CameraEvents.RaiseBeforeSwitchPerspective(orthoOn);
    }

    void OnAfterSwitch(bool orthoOn)
    {
        if (camOrtho == null || camPersp == null) return;
        if (orthoOn) camOrtho.enabled = true;
        else camPersp.enabled = true;
        if (cam != null) cam.orthographic = orthoOn;
        CameraEvents.RaiseAfterSwitchPerspective(orthoOn);
    }

    void OnRequestButtonAction(CameraEvents.Action action, bool active)
    {
        switch (action)
        {
            case CameraEvents.Action.SwitchPerspective: TogglePerspective(); break;
            case CameraEvents.Action.DisableCameraMoves: DisableCameraMoves(active); break;
            case CameraEvents.Action.ResetCameraPositionRotation: ResetCamera(); break;
        }
    }

    /// <summary>Sets <c>disableMoves</c> on both modes.</summary>
    public void DisableCameraMoves(bool active)
    {
        if (camOrtho != null) camOrtho.disableMoves = active;
        if (camPersp != null) camPersp.disableMoves = active;
    }

    /// <summary>Both modes stop following; the active one glides back to its reset pose.</summary>
    public void ResetCamera()
    {
        camOrtho?.StopFollow();
        camPersp?.StopFollow();
        Active()?.ResetCamera();
    }

    /// <summary>Records the reset pose on both modes.</summary>
    public void SetResetValues(Vector3 offset, Quaternion rotation, float distance, float size)
    {
        camOrtho?.SetResetValues(offset, rotation, size);
        camPersp?.SetResetValues(offset, rotation, distance);
    }

    /// <summary>Both modes follow the object.</summary>
    public void FollowGameObject(GameObject? go, bool focusOnFollow)
    {
        camOrtho?.FollowGameObject(go, focusOnFollow);
        camPersp?.FollowGameObject(go, focusOnFollow);
    }

    /// <summary>Both modes stop following; the active one focuses.</summary>
    public void FocusCameraOnGameObject(GameObject go)
    {
        if (go == null) return;
        camOrtho?.StopFollow();
        camPersp?.StopFollow();
        Active()?.FocusCameraOnGameObject(go);
    }

    CameraBase? Active() => orthoMode ? camOrtho : camPersp;

    /// <summary>Each of the 16 elements from + (to − from) × time, with time kept in [0, 1].</summary>
    public static Matrix4x4 MatrixLerp(Matrix4x4 from, Matrix4x4 to, float time)
    {
        float t = float.IsNaN(time) ? 0f : Math.Clamp(time, 0f, 1f);
        return from + (to - from) * t;
    }
}

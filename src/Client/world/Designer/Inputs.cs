using System.Numerics;
using Engine.App;
using Engine.Core;
using Engine.Input;
using Engine.Input.Gestures;
using Engine.UI.Events;
using InputState = Engine.Input.Input;

namespace Vantor.Designer;

/// <summary>
/// Turns the fingers into the few numbers the touch camera modes read each frame: pinch ratio, twist, the centres
/// of the one- and two-finger sets and the one-finger drag in scaled pixels, plus the wheel zoom factor and the
/// key that switches between orthographic and perspective. Placed once in the world scene; its frame step
/// writes static state, which stays at its last values when the component is gone.
/// </summary>
public class Inputs : Behaviour
{
    /// <summary>The wheel as an axis: one notch of the wheel reads 0.1.</summary>
    public const float wheelAxisPerNotch = 0.1f;

    /// <summary>Every finger that did not begin over the UI, when there is exactly one.</summary>
    public static readonly FingerFilter OneFingerFilter = new(ignoreStartedOverGui: true, requiredFingerCount: 1);

    /// <summary>Every finger that did not begin over the UI, when there are exactly two.</summary>
    public static readonly FingerFilter TwoFingerFilter = new(ignoreStartedOverGui: true, requiredFingerCount: 2);

    public static float pinchRatio = 1f;
    public static float twistDegrees;
    public static Vector2 screenPointTwoFingersCenter, lastScreenPointTwoFingersCenter;
    public static Vector2 screenPointOneFingerCenter, lastScreenPointOneFingerCenter;
    public static Vector2 screenPointAnyFingerCountCenter, lastScreenPointAnyFingerCountCenter;
    public static Vector2 oneFingerScaledPixelDelta;

    // One pointer record and hit list for every over-UI question: asked for each finger that goes down.
    static readonly List<RaycastResult> s_hits = new();
    static PointerEventData? s_data;
    static EventSystem? s_dataSystem;

    /// <summary>True when an event system exists and the pointer is over one of its UI objects.</summary>
    public static bool IsOverUI
    {
        get
        {
            var system = EventSystem.current;
            return system is not null && system.IsPointerOverGameObject();
        }
    }

    /// <summary>1 over the UI; otherwise 1 minus this frame's wheel axis (so a notch up gives 0.9).</summary>
    public static float GetScroll() => IsOverUI ? 1f : 1f - InputState.mouseScrollDelta.Y * wheelAxisPerNotch;

    /// <summary>True in the frame the Space key goes down, unless the pointer is over the UI.</summary>
    public static bool ChangePlanMode() => InputState.GetKeyDown(Key.Space) && !IsOverUI;

    /// <summary>
    /// Whether a ray cast of the current event system at a screen point hits any UI; what the gesture layer asks
    /// when a finger goes down. False without an event system.
    /// </summary>
    public static bool IsScreenPointOverUI(Vector2 point)
    {
        var system = EventSystem.current;
        if (system is null) return false;
        if (s_data is null || !ReferenceEquals(s_dataSystem, system))
        {
            s_data = new PointerEventData(system);
            s_dataSystem = system;
        }
        s_data.position = point;
        system.RaycastAll(s_data, s_hits);
        bool hit = s_hits.Count > 0;
        s_hits.Clear();
        return hit;
    }

    /// <summary>Back to the initial values: ratio 1, everything else zero.</summary>
    public static void ResetState()
    {
        pinchRatio = 1f;
        twistDegrees = 0f;
        screenPointTwoFingersCenter = lastScreenPointTwoFingersCenter = Vector2.Zero;
        screenPointOneFingerCenter = lastScreenPointOneFingerCenter = Vector2.Zero;
        screenPointAnyFingerCountCenter = lastScreenPointAnyFingerCountCenter = Vector2.Zero;
        oneFingerScaledPixelDelta = Vector2.Zero;
        s_data = null;
        s_dataSystem = null;
    }

    protected override void Awake()
    {
        // The gesture layer reads the fingers in the input phase once it is installed; it asks the UI here.
        GestureInput.Install();
        GestureInput.overUiTest ??= IsScreenPointOverUI;
    }

    protected override void Start()
    {
        if (GestureInput.installed) GestureInput.simulateMouse = !Application.isMobilePlatform;
    }

    protected override void Update()
    {
        var two = TwoFingerFilter.UpdateAndGetFingers();
        var one = OneFingerFilter.UpdateAndGetFingers();

        pinchRatio = GestureMath.GetPinchRatio(two, 0f);
        twistDegrees = GestureMath.GetTwistDegrees(two);

        lastScreenPointTwoFingersCenter = GestureMath.GetLastScreenCenter(two);
        screenPointTwoFingersCenter = GestureMath.GetScreenCenter(two);
        lastScreenPointOneFingerCenter = GestureMath.GetLastScreenCenter(one);
        screenPointOneFingerCenter = GestureMath.GetScreenCenter(one);

        oneFingerScaledPixelDelta = (screenPointOneFingerCenter - lastScreenPointOneFingerCenter) * GestureInput.scalingFactor;

        screenPointAnyFingerCountCenter = IsZero(screenPointTwoFingersCenter) ? screenPointOneFingerCenter : screenPointTwoFingersCenter;
        lastScreenPointAnyFingerCountCenter = IsZero(lastScreenPointTwoFingersCenter) ? lastScreenPointOneFingerCenter : lastScreenPointTwoFingersCenter;
    }

    static bool IsZero(Vector2 v) => v.LengthSquared() < 1e-10f;
}

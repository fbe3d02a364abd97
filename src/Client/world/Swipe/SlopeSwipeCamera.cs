using System.Numerics;
using Engine.App;
using Engine.Core;
using Engine.Input;
using Engine.Logging;
using Engine.Rendering;
using Engine.Tweening;
using ScriptApi;
using Input = Engine.Input.Input;

/// <summary>
/// What the main city's two vertical swipe cameras share: a one-finger vertical swipe moves <see cref="mainCamera"/>
/// up or down between two heights, one world unit per 4% of the screen height, each step a 0.2 s tween. The move
/// uses the adjustment worked out on the previous move event, one event behind the finger. While the camera follows
/// the finger <see cref="DragEvent.isDraged"/> is up, so the scripts can tell the end of a swipe from a tap.
/// </summary>
public abstract class SlopeSwipeCamera : Behaviour
{
    // Finger travel that counts as a swipe, in pixels from where the swipe began.
    const float Threshold = 0.2f;
    // Share of the screen height that moves the camera one world unit.
    const float ScreenShare = 0.04f;
    const float StepSeconds = 0.2f;

    public Camera? mainCamera;
    public float posAdjust;
    public float prevPos = -1f;
    public Vector3 prevCameraPosition;
    public float inputYPosition;

    [DoNotClone] bool _warnedNoCamera;

    /// <summary>The lowest height a backward step may reach.</summary>
    protected abstract float MinY { get; }

    /// <summary>The highest height a forward step may reach.</summary>
    protected abstract float MaxY { get; }

    /// <summary>Where a step at height y takes the camera, from the swipe's start position.</summary>
    protected abstract Vector3 StepTarget(float y);

    protected override void Update()
    {
        if (UITouchDetect.isTouchOnUI() || Input.touchCount == 0) return;
        var touch = Input.GetTouch(0);
        if (touch.phase == TouchPhase.Moved) moveFinger(touch.position.Y);
        else if (touch.phase == TouchPhase.Ended) releaseFinger();
    }

    Transform? CameraTransform()
    {
        if (EngineObject.IsAlive(mainCamera)) return mainCamera!.transform;
        if (!_warnedNoCamera) Log.Warning(GetType().Name + " on '" + name + "': no main camera set; the swipe moves nothing");
        _warnedNoCamera = true;
        return null;
    }

    internal void moveFinger(float inputY)
    {
        var camera = CameraTransform();
        if (camera is null) return;
        inputYPosition = inputY;
        if (prevPos != -1f)
        {
            float moved = inputY - prevPos;
            if (moved > Threshold) doBackward();
            else if (moved < -Threshold) doForward();
            posAdjust = (prevPos - inputY) / (Screen.height * ScreenShare);
            return;
        }
        Tweens.Kill(camera);
        prevPos = inputY;
        prevCameraPosition = camera.localPosition;
    }

    void doBackward()
    {
        DragEvent.isDraged = true;
        moveCamera(false);
    }

    void doForward()
    {
        DragEvent.isDraged = true;
        moveCamera(true);
    }

    void moveCamera(bool forward)
    {
        var camera = CameraTransform();
        if (camera is null) return;
        DragEvent.isDraged = true;
        float y = prevCameraPosition.Y + posAdjust;
        posAdjust = 0f;
        // At a limit the swipe starts over from the limit, so the camera stays pinned while the finger goes on and
        // turning the finger back moves it back at once. (Starting over from where the camera stood mid-step would
        // pull it back off the limit on the next move and make it bounce while the finger keeps going.)
        bool belowMin = y < MinY && !forward, aboveMax = y > MaxY && forward;
        var target = StepTarget(belowMin ? MinY : aboveMax ? MaxY : y);
        if (belowMin || aboveMax)
        {
            prevPos = inputYPosition;
            prevCameraPosition = target;
        }
        Tweens.Kill(camera);
        camera.TweenLocalMove(target, StepSeconds);
    }

    internal void releaseFinger()
    {
        DragEvent.isDraged = false;
        posAdjust = 0f;
        prevPos = -1f;
        if (EngineObject.IsAlive(mainCamera)) prevCameraPosition = mainCamera!.transform.localPosition;
    }
}

/// <summary>The main city's swipe camera on its slope: heights 1.315863 to 27, with z = y / 1.7692.</summary>
public class MainCityCameraController : SlopeSwipeCamera
{
    internal const float Lowest = 1.315863f, Highest = 27f, Slope = 1.7692f;

    protected override float MinY => Lowest;
    protected override float MaxY => Highest;
    protected override Vector3 StepTarget(float y) => new(prevCameraPosition.X, y, y / Slope);
}

/// <summary>The swipe camera that only rises and falls: heights 0 to 9, z as at the swipe's start.</summary>
public class MainCityTouch2 : SlopeSwipeCamera
{
    internal const float Lowest = 0f, Highest = 9f;

    protected override float MinY => Lowest;
    protected override float MaxY => Highest;
    protected override Vector3 StepTarget(float y) => new(prevCameraPosition.X, y, prevCameraPosition.Z);
}

/// <summary>A touch listener that reads the first touch and does nothing with it.</summary>
public class MapDragListener : Behaviour
{
    protected override void Update()
    {
        if (Input.touchCount > 0) _ = Input.GetTouch(0).phase;
    }
}

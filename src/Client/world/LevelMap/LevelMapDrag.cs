/*
 * Turns the first touch into camera movement, event by event. Update passes a moved touch to
 * moveFinger, which notes where finger and camera started on the first event and afterwards has
 * moveCamera apply the pending posAdjust before it works out the next one. releaseFinger drops
 * what is pending and clears the start markers, so the next drag measures afresh. While
 * touchEnable is false no touch is read and nothing here moves the camera.
 */
using System.Numerics;
using Engine.App;
using Engine.Core;
using Engine.Input;
using Engine.Logging;
using Engine.Rendering;
using Input = Engine.Input.Input;

namespace ScriptApi;

/// <summary>
/// One-finger browsing of the level map: horizontal drags move <see cref="mainCamera"/> along x between −26 and 25,
/// vertical drags move it along a straight rail in (y, z). Each axis measures from where the drag began, 5% of the
/// screen per world unit, and a move uses the adjustment of the previous move event. The camera is set directly.
/// While <see cref="touchEnable"/> is false the component waits for the camera to arrive at
/// <see cref="targetCameraPosition"/>.
/// </summary>
public class LevelMapDrag : Behaviour
{
    const float Threshold = 0.2f;
    const float ScreenShare = 0.05f;
    const float MinX = -26f, MaxX = 25f;
    const float NoDrag = -1f, NoCameraX = -100f;
    /// <summary>
    /// Unit vector from RailLow to RailHigh; in all three, X holds the camera's y and Y its z.
    /// </summary>
    internal static readonly Vector2 RailDirection = new(0.38160285f, 0.92432636f);
    internal static readonly Vector2 RailLow = new(19.77f, -11.95f), RailHigh = new(24.13232f, -1.381722f);

    public Camera? mainCamera;
    public Vector3 posAdjust;
    public Vector3 prevPos = new(NoDrag, NoDrag, NoDrag);
    public Vector3 prevCameraPosition = new(NoCameraX, 0f, 0f);
    public float inputXPosition;
    public float inputYPosition;
    public bool touchEnable = true;
    public Vector3 targetCameraPosition;

    [DoNotClone] bool _warnedNoCamera;

    protected override void Update()
    {
        var camera = CameraTransform();
        if (camera is null) return;
        if (!touchEnable)
        {
            if (Vector3.Distance(camera.localPosition, targetCameraPosition) < 0.2f)
            {
                touchEnable = true;
                prevCameraPosition = targetCameraPosition;
            }
            return;
        }
        if (Input.touchCount == 0) return;
        var touch = Input.GetTouch(0);
        if (touch.phase == TouchPhase.Moved) moveFinger(touch.position.X, touch.position.Y);
        else if (touch.phase == TouchPhase.Ended) releaseFinger();
    }

    Transform? CameraTransform()
    {
        if (EngineObject.IsAlive(mainCamera)) return mainCamera!.transform;
        // Update asks for the camera every frame, so the flag keeps this to one warning per
        // component.
        if (!_warnedNoCamera) Log.Warning("LevelMapDrag on '" + name + "': no main camera set; the drag moves nothing");
        _warnedNoCamera = true;
        return null;
    }

    internal void moveFinger(float inputX, float inputY)
    {
        var camera = CameraTransform();
        if (camera is null) return;
        inputXPosition = inputX;
        inputYPosition = inputY;
        // Has to come before the markers are filled below, since they are what tells that a drag
        // is only starting.
        if (prevPos.X == NoDrag || prevPos.Y == NoDrag) prevCameraPosition = camera.localPosition;

        if (prevPos.X == NoDrag) prevPos.X = inputX;
        else
        {
            // Measured from the start of the drag, not from the last event, so a slow drag also
            // gets past the threshold.
            float moved = inputX - prevPos.X;
            if (moved > Threshold || moved < -Threshold) moveCamera(camera);
            // On a screen 1000 pixels wide, 50 pixels are one unit: a finger going from 500 to 400
            // gives +2, so the camera moves against the finger.
            posAdjust.X = (prevPos.X - inputX) / (Screen.width * ScreenShare);
        }

        if (prevPos.Y == NoDrag) prevPos.Y = inputY;
        else
        {
            float moved = inputY - prevPos.Y;
            // In a diagonal drag this second call already applies the x worked out just above; the
            // pending y went with the first call.
            if (moved > Threshold || moved < -Threshold) moveCamera(camera);
            float along = (prevPos.Y - inputY) / (Screen.height * ScreenShare);
            posAdjust.Y = RailDirection.X * along;
            posAdjust.Z = RailDirection.Y * along;
        }
    }

    void moveCamera(Transform camera)
    {
        if (prevCameraPosition.X == NoCameraX) return;
        ScriptApi.DragEvent.isDraged = true;
        var p = camera.localPosition;
        if (posAdjust.X != 0f)
        {
            // posAdjust holds the whole distance since the drag began, so it is added to the
            // camera's starting position, not its current one.
            p.X = prevCameraPosition.X + posAdjust.X;
            posAdjust.X = 0f;
        }
        if (posAdjust.Y != 0f)
        {
            p.Y = prevCameraPosition.Y + posAdjust.Y;
            p.Z = prevCameraPosition.Z + posAdjust.Z;
            posAdjust.Y = 0f;
        }
        if (p.X < MinX) p.X = MinX;
        else if (p.X > MaxX) p.X = MaxX;
        // Only y is tested; z is set along with it so that the camera stops exactly on the rail's
        // end.
        if (p.Y < RailLow.X) (p.Y, p.Z) = (RailLow.X, RailLow.Y);
        else if (p.Y > RailHigh.X) (p.Y, p.Z) = (RailHigh.X, RailHigh.Y);
        camera.localPosition = p;
    }

    internal void releaseFinger()
    {
        ScriptApi.DragEvent.isDraged = false;
        // Z can keep its value because moveCamera reads it only when Y is not 0.
        posAdjust.X = posAdjust.Y = 0f;
        prevPos.X = prevPos.Y = NoDrag;
        if (EngineObject.IsAlive(mainCamera)) prevCameraPosition = mainCamera!.transform.localPosition;
    }
}

using Engine.App;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;

/// <summary>
/// Widens the view of the camera on its object on its first frame for screens narrower than the reference:
/// the value is the larger of <see cref="cameraAdjust"/> and reference aspect / aspect × <see cref="cameraAdjust"/>,
/// taken as the orthographic size or, for a perspective camera, the field of view. Wider screens keep
/// <see cref="cameraAdjust"/>.
/// </summary>
public class CameraAutoFit : Behaviour
{
    /// <summary>The orthographic size or field of view at the reference aspect.</summary>
    public float cameraAdjust = 16.2f;

    protected override void Start() => Fit(Screen.width, Screen.height);

    /// <summary>The value for a screen of the given aspect.</summary>
    public static float ValueFor(float adjust, float aspect) => Math.Max(adjust, ScreenFit.ReferenceAspect / aspect * adjust);

    public void Fit(int screenWidth, int screenHeight)
    {
        var camera = GetComponent<Camera>();
        if (camera == null)
        {
            Log.Warning($"CameraAutoFit on '{name}': there is no camera on this object");
            return;
        }
        float value = ValueFor(cameraAdjust, ScreenFit.Aspect(screenWidth, screenHeight));
        if (camera.orthographic) camera.orthographicSize = value;
        else camera.fieldOfView = value;
    }
}

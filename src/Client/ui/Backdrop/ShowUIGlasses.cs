using System.Collections;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Engine.Routines;
using Engine.UI;
using LuaHost;
using LuaHost.References;

namespace ScriptApi;

/// <summary>
/// Freezes the screen into a texture that a screen shows behind itself (a backdrop a blurring or frosting
/// material in the content works on). A show waits for the end of the frame, so the picture is the whole
/// finished frame, then copies it into a render texture the size of the screen, without depth.
/// </summary>
/// <remarks>
/// One capture is alive at a time: a second show releases the earlier capture once the new one is on the
/// image, and a hide cancels a capture still waiting for its frame's end, so a hide in the show's own frame
/// is not overtaken by it. A released capture is forgotten at once, so nothing releases it twice.
/// </remarks>
public class ShowUIGlasses : Behaviour
{
    public const string BgCameraPath = "UI/BgCamera";

    /// <summary>The first backdrop host created (the one the scripts use).</summary>
    public static ShowUIGlasses? Instance { get; private set; }

    /// <summary>The camera of "UI/BgCamera", found on the first frame; kept for the scripts.</summary>
    public static Camera? BgCamera { get; set; }

    /// <summary>The captured frame shown by the image, until the matching hide.</summary>
    public RenderTexture? mRender;

    public LuaFunction? onFinishFunc;

    Coroutine? _pending;
    // The image the capture went on, so a capture replaced while another image still shows it is taken off there.
    RawImage? _shownOn;

    protected override void Awake()
    {
        if (Instance == null || !IsAlive(Instance)) Instance = this;
    }

    protected override void Start()
    {
        BgCamera = GameObject.Find(BgCameraPath)?.GetComponent<Camera>();
    }

    protected override void OnDestroy()
    {
        CancelPending();
        ReleaseCapture();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>
    /// With <paramref name="show"/>: at the end of this frame, captures the screen onto <paramref name="rawImage"/>
    /// and calls <paramref name="onFinish"/>. Without: clears the image, calls <paramref name="onFinish"/> and
    /// releases the capture.
    /// </summary>
    public void ShowRendererScreen(RawImage? rawImage, bool show, LuaFunction? onFinish)
    {
        onFinishFunc = onFinish;
        if (rawImage == null) Log.Warning($"ShowUIGlasses.ShowRendererScreen({(show ? "true" : "false")}): no raw image; nothing will show the capture");
        CancelPending();
        if (show)
        {
            if (!IsAlive(this) || !gameObject.activeInHierarchy)
            {
                Log.Warning("ShowUIGlasses.ShowRendererScreen: the host is not active; no capture");
                return;
            }
            _pending = StartCoroutine(CaptureAtEndOfFrame(rawImage));
            return;
        }
        if (rawImage != null && IsAlive(rawImage)) rawImage.texture = null;
        CallFinish();
        ReleaseCapture();
    }

    IEnumerator CaptureAtEndOfFrame(RawImage? rawImage)
    {
        yield return new WaitForEndOfFrame();
        _pending = null;
        int w = Engine.App.Screen.width, h = Engine.App.Screen.height;
        if (w <= 0 || h <= 0)
        {
            Log.Warning($"ShowUIGlasses: the screen is {w}x{h}; no capture");
            yield break;
        }
        var capture = new RenderTexture(w, h, 0) { name = "ui glasses" };
        capture.Create();
        if (!ScreenCapture.CaptureScreenshotIntoRenderTexture(capture))
            Log.Warning("ShowUIGlasses: the screen could not be captured; the backdrop stays empty");
        var earlier = mRender;
        var earlierImage = _shownOn;
        mRender = capture;
        _shownOn = rawImage;
        if (rawImage != null && IsAlive(rawImage)) rawImage.texture = capture.texture;
        // The earlier capture is off every image that showed it from this show on.
        if (earlier != null)
        {
            if (earlierImage != null && IsAlive(earlierImage) && ReferenceEquals(earlierImage.texture, earlier.texture)) earlierImage.texture = null;
            earlier.Release();
        }
        CallFinish();
    }

    void CancelPending()
    {
        if (_pending == null) return;
        if (IsAlive(this)) StopCoroutine(_pending);
        _pending = null;
    }

    void ReleaseCapture()
    {
        var capture = mRender;
        var image = _shownOn;
        mRender = null;
        _shownOn = null;
        if (capture == null) return;
        if (image != null && IsAlive(image) && ReferenceEquals(image.texture, capture.texture)) image.texture = null;
        capture.Release();
    }

    void CallFinish()
    {
        var f = onFinishFunc;
        if (f is not { IsAlive: true }) return;
        try { f.Call(); }
        catch (LuaException ex) { Log.Error($"ShowUIGlasses.onFinish failed: {ex.Message}"); }
    }

    /// <summary>Forgets the shared instance and camera, for a restart.</summary>
    public static void ResetStatics()
    {
        Instance = null;
        BgCamera = null;
    }
}

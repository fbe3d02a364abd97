/*
 * Tests ShowUIGlasses, which freezes the screen into a RawImage, and RenderCamera, which shows a
 * camera's view in one. The constructor builds a 60 by 100 headless screen with a green square,
 * hooks drawing into the frame loop and hands the objects to Lua. Tests call the components mostly
 * through Lua, advance frames so that drawing and pending captures run, and then check pixels,
 * released textures and the callback counter. Dispose removes the backend and the static instance.
 */
using System.Numerics;
using Client.Tests.UI;
using Engine.App;
using Engine.Core;
using Engine.Loop;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.UI;
using ScriptApi;

namespace Client.Tests.Ui.Backdrop;

/// <summary>
/// Screen freezes and camera previews as a screen script drives them, over the headless back end: a green
/// square in the middle of a black screen is what a capture has to hold.
/// </summary>
public sealed class BackdropTests : UiWorldTest
{
    const int W = 60, H = 100;
    readonly HeadlessBackend _backend = new(W, H);
    readonly RawImage _raw;
    readonly ShowUIGlasses _glasses;

    /// <summary>
    /// The metrics and the backend are set before anything is laid out, and the draw hook makes
    /// each Frame render. Settle comes last so that layout is finished before a test asks for a
    /// capture.
    /// </summary>
    public BackdropTests()
    {
        Screen.SetMetrics(W, H, 96f);
        RenderSystem.backend = _backend;
        FrameLoop.AddHook(FramePhase.Draw, RenderSystem.DrawFrame, 0, "draw");
        // The square spans x 20 to 40 and y 40 to 60, so its centre is pixel (30, 50) and pixel
        // (5, 5) stays black.
        var square = Box("Square", Canvas.transform, 20, 40, 20, 20, typeof(Image)).GetComponent<Image>()!;
        square.color = Color.green;
        // The backdrop image sits off-screen so the frames keep drawing the same picture.
        _raw = Box("Backdrop", Canvas.transform, -200, -200, 10, 10, typeof(RawImage)).GetComponent<RawImage>()!;
        _glasses = new GameObject("Glasses").AddComponent<ShowUIGlasses>()!;
        Set("glasses", _glasses);
        Set("raw", _raw);
        Run("finished = 0; onFinish = function() finished = finished + 1 end");
        Settle();
    }

    /// <summary>
    /// Backend and instance are static, so they are cleared here to keep the next test from drawing
    /// to this backend or finding this host.
    /// </summary>
    public override void Dispose()
    {
        RenderSystem.backend = null;
        ShowUIGlasses.ResetStatics();
        base.Dispose();
    }

    double Finished => Convert.ToDouble(Lua.GetGlobal("finished"));

    [Fact]
    public void Show_captures_the_finished_frame_and_hide_clears_it_each_calling_back_once()
    {
        Run("glasses:ShowRendererScreen(raw, true, onFinish)");
        // Showing is deferred: until a frame has been drawn there is nothing to capture, so
        // neither the callback nor the texture is there yet.
        Assert.Equal(0, Finished);
        Assert.Null(_raw.texture);

        Frame();
        Assert.Equal(1, Finished);
        var capture = _glasses.mRender;
        Assert.NotNull(capture);
        Assert.Equal((W, H, 0), (capture!.width, capture.height, capture.depth));
        Assert.Same(capture.texture, _raw.texture);
        Assert.Equal(new Color32(0, 255, 0, 255), capture.texture.GetPixel32(30, 50));
        Assert.Equal(new Color32(0, 0, 0, 255), capture.texture.GetPixel32(5, 5));

        Run("glasses:ShowRendererScreen(raw, false, onFinish)");
        // Hiding works at once, without a frame; the extra frame below shows that no second
        // callback follows.
        Assert.Equal(2, Finished);
        Assert.Null(_raw.texture);
        Assert.Null(_glasses.mRender);
        Assert.False(capture.IsCreated());
        Frame();
        Assert.Equal(2, Finished);
    }

    [Fact]
    public void Hide_without_a_show_clears_the_image_and_calls_back()
    {
        // The image holds a texture that did not come from a capture, and hiding must clear that
        // too.
        _raw.texture = new Texture2D(2, 2);
        Run("glasses:ShowRendererScreen(raw, false, onFinish)");
        Assert.Null(_raw.texture);
        Assert.Equal(1, Finished);
    }

    [Fact]
    public void A_hide_in_the_show_frame_cancels_the_pending_capture()
    {
        // Both calls run in one chunk with no frame between them. The count of 1 belongs to the
        // hide, and two more frames show that the cancelled show does not call back later.
        Run("glasses:ShowRendererScreen(raw, true, onFinish); glasses:ShowRendererScreen(raw, false, onFinish)");
        Assert.Equal(1, Finished);
        Frames(2);
        Assert.Equal(1, Finished);
        Assert.Null(_raw.texture);
        Assert.Null(_glasses.mRender);
    }

    [Fact]
    public void A_second_show_replaces_and_releases_the_first_capture()
    {
        Run("glasses:ShowRendererScreen(raw, true, onFinish)");
        Frame();
        var first = _glasses.mRender!;
        Run("glasses:ShowRendererScreen(raw, true, onFinish)");
        Frame();
        var second = _glasses.mRender!;
        Assert.NotSame(first, second);
        // The component owns its capture, so replacing it must release the old render texture or
        // it would stay allocated.
        Assert.False(first.IsCreated());
        Assert.True(second.IsCreated());
        Assert.Same(second.texture, _raw.texture);
        Assert.Equal(2, Finished);
    }

    /// <summary>
    /// The second show names a different image, so the component has to remember where the first
    /// capture went; otherwise that image would keep a released texture.
    /// </summary>
    [Fact]
    public void A_capture_replaced_or_released_is_taken_off_the_image_that_still_showed_it()
    {
        var other = Box("Other", Canvas.transform, -300, -300, 10, 10, typeof(RawImage)).GetComponent<RawImage>()!;
        Set("other", other);
        Run("glasses:ShowRendererScreen(other, true, onFinish)");
        Frame();
        Assert.NotNull(other.texture);
        Run("glasses:ShowRendererScreen(raw, true, onFinish)");
        Frame();
        Assert.Null(other.texture);
        Assert.NotNull(_raw.texture);

        // Destruction takes effect in the next frame, which must also empty the image that still
        // shows the capture.
        EngineObject.Destroy(_glasses.gameObject);
        Frame();
        Assert.Null(_raw.texture);
    }

    /// <summary>
    /// A later host does not displace the first, and when the first is destroyed Instance becomes
    /// null and does not pass to the survivor. The show here also passes nil as its callback, which
    /// must be accepted.
    /// </summary>
    [Fact]
    public void The_first_host_is_the_instance_and_destroying_it_releases_its_capture()
    {
        var second = new GameObject("Other").AddComponent<ShowUIGlasses>()!;
        Assert.Same(_glasses, Run("return ScriptApi.ShowUIGlasses.Instance"));
        Run("glasses:ShowRendererScreen(raw, true, nil)");
        Frame();
        var capture = _glasses.mRender!;
        EngineObject.Destroy(_glasses.gameObject);
        Frame();
        Assert.False(capture.IsCreated());
        Assert.Null(ShowUIGlasses.Instance);
        Assert.NotNull(second);
    }

    /// <summary>
    /// The callback must come even without an image, since a script waiting for it would otherwise
    /// hang.
    /// </summary>
    [Fact]
    public void A_missing_image_is_logged_and_the_capture_still_calls_back()
    {
        Run("glasses:ShowRendererScreen(nil, true, onFinish)");
        Frame();
        Assert.Equal(1, Finished);
        Assert.NotNull(_glasses.mRender);
        Assert.True(LoggedWarning("no raw image"));
    }

    /// <summary>
    /// The wall is a cube stretched to 50 by 50 at z 5, so the sampled centre pixel is red once a
    /// frame has been drawn.
    /// </summary>
    RenderCamera PreviewCamera(out Camera cam)
    {
        var go = new GameObject("Preview", typeof(Camera), typeof(RenderCamera));
        cam = go.GetComponent<Camera>()!;
        // A red wall filling the preview camera's view.
        var wall = Primitives.CreatePrimitive(PrimitiveType.Cube, "Wall");
        wall.transform.position = new Vector3(0, 0, 5);
        wall.transform.localScale = new Vector3(50, 50, 1);
        wall.GetComponent<MeshRenderer>()!.material.color = Color.red;
        return go.GetComponent<RenderCamera>()!;
    }

    [Fact]
    public void A_camera_renders_into_the_preview_image_until_cleared()
    {
        var preview = PreviewCamera(out var cam);
        Set("preview", preview);
        // The count of lent textures is shared by the whole process, so checks compare with this
        // starting value and not with zero.
        var lentBefore = RenderTexture.TemporaryCounts.Lent;
        Run("preview:SetRenderTarget(raw, 16, 8)");
        Assert.Same(cam, Run("return preview.Camera"));
        var rt = preview.m_RenderTexture!;
        Assert.Equal((16, 8, RenderCamera.TargetDepth), (rt.width, rt.height, rt.depth));
        Assert.Same(rt, cam.targetTexture);
        Assert.Same(rt.texture, _raw.texture);
        Frame();
        Assert.Equal(new Color32(255, 0, 0, 255), rt.texture.GetPixel32(8, 4));

        // A repeated call gives the earlier texture back instead of keeping it lent.
        Run("preview:SetRenderTarget(raw, 32, 16)");
        // One above the start, not two: the 16 by 8 texture went back when the 32 by 16 one was
        // lent.
        Assert.Equal(lentBefore + 1, RenderTexture.TemporaryCounts.Lent);
        Assert.Equal(32, cam.targetTexture!.width);

        Run("preview:ClearRenderTarget()");
        Assert.Equal(lentBefore, RenderTexture.TemporaryCounts.Lent);
        Assert.Null(cam.targetTexture);
        Assert.Null(_raw.texture);
        Assert.Null(preview.m_Target);
        // A second clear has nothing to return; giving the texture back twice would push the count
        // below its start.
        Run("preview:ClearRenderTarget()");
        Assert.Equal(lentBefore, RenderTexture.TemporaryCounts.Lent);
    }

    /// <summary>
    /// Without a camera the call must stop before borrowing a texture, since no later clear would
    /// be expected to return it.
    /// </summary>
    [Fact]
    public void Without_a_camera_the_preview_logs_and_lends_nothing()
    {
        var preview = new GameObject("NoCamera").AddComponent<RenderCamera>()!;
        var lent = RenderTexture.TemporaryCounts.Lent;
        preview.SetRenderTarget(_raw, 16, 16);
        Assert.Equal(lent, RenderTexture.TemporaryCounts.Lent);
        Assert.Null(_raw.texture);
        Assert.True(LoggedWarning("no camera"));
        Assert.Null(preview.Camera);
    }
}

/*
 * Checks that the finished frame can be captured into a new texture or copied into a render
 * texture, and that both fail with a logged warning when something needed is absent. The drawing
 * tests set a 64 by 64 screen, install a headless back end of the same size and hook DrawFrame
 * into the Draw phase before building a canvas. A capture is then requested, and one Frame call
 * both draws the canvas and completes the capture.
 */
using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class CaptureTests : UITest
{
    /// <summary>
    /// An empty behaviour that gives the end-of-frame coroutines an object to run on.
    /// </summary>
    public class Host : Behaviour { }

    [Fact]
    public void End_of_frame_capture_holds_the_drawn_canvas()
    {
        SetScreen(64, 64);
        var backend = new HeadlessBackend(64, 64);
        RenderSystem.backend = backend;
        FrameLoop.AddHook(FramePhase.Draw, RenderSystem.DrawFrame);
        var canvas = MakeCanvas(scaler: false);
        var img = Make<Image>("img", canvas.transform);
        img.rectTransform.sizeDelta = new Vector2(20, 20);
        img.color = Color.green;

        Texture2D? shot = null;
        var host = new GameObject("host").AddComponent<Host>()!;
        // This only schedules the capture; shot stays null until the callback runs during the
        // Frame call below.
        ScreenCapture.CaptureAtEndOfFrame(host, t => shot = t);
        Frame();

        Assert.NotNull(shot);
        Assert.Equal(new Color32(0, 255, 0, 255), shot!.GetPixel32(32, 32));
        Assert.Equal(new Color32(0, 0, 0, 255), shot.GetPixel32(5, 5));
    }

    [Fact]
    public void Without_a_back_end_capture_logs_and_returns_nothing()
    {
        Assert.Null(ScreenCapture.CaptureScreenshotAsTexture());
        Assert.True(LoggedWarning("no render back end"));
    }

    [Fact]
    public void End_of_frame_copy_into_a_render_texture_shows_through_a_raw_image()
    {
        SetScreen(64, 64);
        var backend = new HeadlessBackend(64, 64);
        RenderSystem.backend = backend;
        FrameLoop.AddHook(FramePhase.Draw, RenderSystem.DrawFrame);
        var canvas = MakeCanvas(scaler: false);
        var img = Make<Image>("img", canvas.transform);
        img.rectTransform.sizeDelta = new Vector2(20, 20);
        img.color = Color.green;

        // Half the size: the copy is stretched down, still the right way up.
        var rt = new RenderTexture(32, 32, 0);
        var host = new GameObject("host").AddComponent<Host>()!;
        var copied = false;
        host.StartCoroutine(CopyAtEnd(rt, ok => copied = ok));
        Frame();
        Assert.True(copied);
        // A centred 20 pixel square spans 22 to 42 on the screen, so about 11 to 21 at half size:
        // (16, 16) is inside it and (2, 2) outside.
        Assert.Equal(new Color32(0, 255, 0, 255), rt.texture.GetPixel32(16, 16));
        Assert.Equal(new Color32(0, 0, 0, 255), rt.texture.GetPixel32(2, 2));

        // With the image hidden, green in the next frame can only come from the copied texture.
        img.gameObject.SetActive(false);
        var raw = Make<RawImage>("raw", canvas.transform);
        raw.rectTransform.sizeDelta = new Vector2(64, 64);
        raw.texture = rt.texture;
        Frame();
        Assert.Equal(new Color32(0, 255, 0, 255), backend.GetPixel(32, 32));
        Assert.Equal(new Color32(0, 0, 0, 255), backend.GetPixel(4, 60));
    }

    static System.Collections.IEnumerator CopyAtEnd(RenderTexture rt, Action<bool> done)
    {
        // Waiting for the end of the frame puts the copy after the Draw phase, so it reads the
        // picture of this frame.
        yield return new Engine.Routines.WaitForEndOfFrame();
        done(ScreenCapture.CaptureScreenshotIntoRenderTexture(rt));
    }

    [Fact]
    public void Copying_without_a_back_end_or_a_target_logs_and_fails()
    {
        Assert.False(ScreenCapture.CaptureScreenshotIntoRenderTexture(new RenderTexture(4, 4)));
        // With a back end present, the next call gets as far as the missing target, which has its
        // own warning.
        RenderSystem.backend = new HeadlessBackend(8, 8);
        Assert.False(ScreenCapture.CaptureScreenshotIntoRenderTexture(null));
        Assert.True(LoggedWarning("no render texture"));
    }
}

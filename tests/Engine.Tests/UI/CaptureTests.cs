using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class CaptureTests : UITest
{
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
}

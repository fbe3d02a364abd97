using System.Diagnostics;
using System.Numerics;
using Demo.Ui;
using Engine.App;
using Engine.Core;
using Engine.Loop;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Text;
using Engine.UI;

namespace Engine.Raylib.Tests;

/// <summary>
/// Runs the demo canvas on a back end and checks what it drew: colours at known points and ink where the text is.
/// Shared by the window test (under a display) and the headless one.
/// </summary>
internal static class UiDemoKit
{
    /// <summary>What a run found: the checks that failed, the rows built, the capture's size and the frame rate.</summary>
    public sealed record Run(List<string> Failures, int Rows, int Width, int Height, double FramesPerSecond);

    /// <summary>
    /// Builds the demo in a fresh world, draws <paramref name="frames"/> frames, captures and checks the picture
    /// (while the objects still live), then times <paramref name="timedFrames"/> more and tears the world down.
    /// </summary>
    public static Run Render(IRenderBackend backend, int frames, int timedFrames, string? screenshotPath = null)
    {
        EngineRuntime.Reset();
        RenderSystem.Reset();
        try
        {
            Screen.SetMetrics(backend.ScreenWidth, backend.ScreenHeight, 96f);
            RenderSystem.backend = backend;
            RenderSystem.clearColor = Color.black;
            FrameLoop.AddHook(FramePhase.Draw, RenderSystem.DrawFrame, 0, "draw");
            var font = new Font("Demo", RaylibFontLoader.Shared.LoadDefaultChain().ToArray());
            var demo = UiDemoCanvas.Build(font);
            for (int i = 0; i < frames; i++) FrameLoop.RunFrame(1f / 60f);
            var shot = backend.CaptureScreen() ?? throw new InvalidOperationException("no capture");
            if (screenshotPath is not null) backend.SaveScreenshot(screenshotPath);
            var failures = Check(shot, demo);
            int rows = demo.scrollView.content!.childCount;

            // Keep the scroll view moving so the timed frames do real work: batches patch, rows slide under the clip.
            var clock = Stopwatch.StartNew();
            for (int i = 0; i < timedFrames; i++)
            {
                demo.scrollView.velocity = new Vector2(0, 600);
                FrameLoop.RunFrame(1f / 60f);
            }
            double seconds = clock.Elapsed.TotalSeconds;
            return new Run(failures, rows, shot.width, shot.height, timedFrames > 0 && seconds > 0 ? timedFrames / seconds : 0);
        }
        finally
        {
            EngineRuntime.Reset();
            RenderSystem.backend = null;
            RenderSystem.Reset();
            Screen.ResetForTests();
        }
    }

    /// <summary>The centre of a rect on screen (overlay canvas: world space is screen pixels, y up).</summary>
    public static Vector2 Centre(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
    }

    public static (Vector2 min, Vector2 max) Box(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return (new Vector2(c[0].X, c[0].Y), new Vector2(c[2].X, c[2].Y));
    }

    /// <summary>Every check that failed, as a line; empty when the picture is right.</summary>
    static List<string> Check(Texture2D shot, UiDemoCanvas demo)
    {
        var failures = new List<string>();
        Color32 At(Vector2 p) => shot.GetPixel32(Math.Clamp((int)p.X, 0, shot.width - 1), Math.Clamp((int)p.Y, 0, shot.height - 1));
        void Expect(string what, Color32 expected, Vector2 at, int tolerance = 6)
        {
            var got = At(at);
            if (Math.Abs(got.r - expected.r) > tolerance || Math.Abs(got.g - expected.g) > tolerance || Math.Abs(got.b - expected.b) > tolerance)
                failures.Add($"{what} at {at}: expected {expected}, got {got}");
        }

        Expect("the swatch image", UiDemoCanvas.SwatchColor, Centre(demo.swatch.rectTransform));
        var (bmin, bmax) = Box((RectTransform)demo.button.transform);
        Expect("the button", UiDemoCanvas.ButtonColor, new Vector2(bmin.X + 8, (bmin.Y + bmax.Y) / 2));
        var (smin, smax) = Box((RectTransform)demo.slider.transform);
        Expect("the slider fill", UiDemoCanvas.FillColor, new Vector2(smin.X + (smax.X - smin.X) * 0.2f, (smin.Y + smax.Y) / 2));
        var (fmin, fmax) = Box(demo.frame.rectTransform);
        Expect("the sliced frame's edge", UiDemoCanvas.FrameEdgeColor, new Vector2(fmin.X + 1.5f, (fmin.Y + fmax.Y) / 2));
        Expect("the sliced frame's middle", UiDemoCanvas.FrameFillColor, new Vector2(fmax.X - 12, (fmin.Y + fmax.Y) / 2));
        Expect("the background", UiDemoCanvas.BackgroundColor, new Vector2(4, bmin.Y - 6));

        foreach (var label in demo.greetings.Append(demo.buttonLabel))
        {
            var (min, max) = Box(label.rectTransform);
            int ink = 0;
            for (int y = (int)min.Y; y < (int)max.Y; y++)
                for (int x = (int)min.X; x < (int)max.X; x++)
                {
                    var p = shot.GetPixel32(Math.Clamp(x, 0, shot.width - 1), Math.Clamp(y, 0, shot.height - 1));
                    if (p.r > 160 && p.g > 160 && p.b > 160) ink++;
                }
            if (ink < 15) failures.Add($"text \"{label.text}\" left {ink} light pixels in {min}..{max}");
        }
        return failures;
    }
}

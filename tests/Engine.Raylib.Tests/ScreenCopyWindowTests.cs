/*
 * Checks that CopyScreenTo puts the finished frame into a render texture, upright and scaled to
 * the target's size. Each test draws marks, copies the screen, draws the copy over a second frame
 * and captures that, so the copy is judged by what it shows. GPU work runs inside the fixture's
 * Run, and the captured textures are compared after it returns.
 */
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.Raylib.Tests;

/// <summary>Copies of the finished frame into render textures, read back through a second frame that shows them.</summary>
[Collection("window")]
public class ScreenCopyWindowTests
{
    readonly WindowFixture _fixture;

    public ScreenCopyWindowTests(WindowFixture fixture) { _fixture = fixture; }

    /// <summary>
    /// Allows a difference of 3 per channel for rounding on the way through the GPU, and ignores
    /// alpha.
    /// </summary>
    static bool Near(Color32 a, Color32 b) => Math.Abs(a.r - b.r) <= 3 && Math.Abs(a.g - b.g) <= 3 && Math.Abs(a.b - b.b) <= 3;

    /// <summary>
    /// Puts different colours in opposite corners, so a copy flipped on either axis moves a mark to
    /// where the tests expect another colour.
    /// </summary>
    static void DrawMarks(RaylibBackend b)
    {
        b.BeginFrame(new Color32(40, 40, 40, 255));
        b.DrawRect(new Rect(0, 0, 100, 80), Color.red);           // bottom-left
        b.DrawRect(new Rect(b.ScreenWidth - 100, b.ScreenHeight - 80, 100, 80), Color.blue); // top-right
        b.EndFrame();
    }

    [DisplayFact]
    public void A_copy_after_the_frame_holds_the_screen_pixels_the_right_way_up()
    {
        var (before, after, width, height) = _fixture.Run(() =>
        {
            var b = _fixture.Backend!;
            DrawMarks(b);
            var before = b.CaptureScreen()!;
            var rt = new RenderTexture(b.ScreenWidth, b.ScreenHeight, 0) { name = "backdrop" };
            Assert.True(b.CopyScreenTo(rt));

            // Black differs from the grey 40 background by more than Near allows, so a copy that
            // draws nothing can't pass.
            b.BeginFrame(Color.black);
            // At equal sizes, point filtering shows each copied texel as it is, with no blending
            // of neighbours to blur the comparison.
            rt.texture.filterMode = FilterMode.Point;
            b.DrawTexture(new Rect(0, 0, b.ScreenWidth, b.ScreenHeight), rt.texture, new Rect(0, 0, 1, 1), Color.white);
            b.EndFrame();
            var after = b.CaptureScreen()!;
            rt.Release();
            return (before, after, b.ScreenWidth, b.ScreenHeight);
        });

        var checkedPixels = 0;
        // Samples a grid, 13 pixels apart across and 17 down, instead of comparing the whole
        // screen.
        for (var y = 0; y < height; y += 17)
            for (var x = 0; x < width; x += 13)
            {
                Assert.True(Near(before.GetPixel32(x, y), after.GetPixel32(x, y)), $"pixel ({x}, {y}): {before.GetPixel32(x, y)} became {after.GetPixel32(x, y)}");
                checkedPixels++;
            }
        Assert.True(Near(new Color32(255, 0, 0, 255), after.GetPixel32(10, 10)), "red stays bottom-left");
        Assert.True(Near(new Color32(0, 0, 255, 255), after.GetPixel32(width - 10, height - 10)), "blue stays top-right");
    }

    [DisplayFact]
    public void A_smaller_target_gets_the_screen_stretched_down()
    {
        var shown = _fixture.Run(() =>
        {
            var b = _fixture.Backend!;
            DrawMarks(b);
            var rt = new RenderTexture(b.ScreenWidth / 2, b.ScreenHeight / 2, 0) { name = "half" };
            Assert.True(b.CopyScreenTo(rt));
            b.BeginFrame(Color.black);
            b.DrawTexture(new Rect(0, 0, b.ScreenWidth, b.ScreenHeight), rt.texture, new Rect(0, 0, 1, 1), Color.white);
            b.EndFrame();
            var shot = b.CaptureScreen()!;
            rt.Release();
            return shot;
        });
        // The sample points lie well inside the 100 by 80 marks, away from edges that scaling down
        // and up again may blend.
        Assert.True(Near(new Color32(255, 0, 0, 255), shown.GetPixel32(30, 30)));
        Assert.True(Near(new Color32(0, 0, 255, 255), shown.GetPixel32(shown.width - 30, shown.height - 30)));
        Assert.True(Near(new Color32(40, 40, 40, 255), shown.GetPixel32(shown.width / 2, shown.height / 2)));
    }
}

/*
 * Draws known scenes through the back end into the shared window and checks the pixels read back,
 * along with draw calls, uploads, the clipboard and resizing. Drawing goes through
 * WindowFixture.Run and so happens on the window thread; what the job returns is then judged on
 * the test's thread. Frame wraps the common case of one black frame drawn and captured, while
 * AssertNear, Ink and Centroid judge a capture. Coordinates count from the bottom-left corner with
 * y up. Sampled points rely on the window being 414 by 896, so a test that resizes it must restore
 * that size.
 */
using System.Numerics;
using Engine.Imaging;
using Engine.Mathematics;
using Engine.Raylib;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Raylib.Tests;

[Collection("window")]
public class WindowRenderingTests
{
    static readonly Color Background = new Color32(40, 40, 40, 255);
    readonly WindowFixture _fixture;

    public WindowRenderingTests(WindowFixture fixture) { _fixture = fixture; }

    /// <summary>
    /// Compares red, green and blue within the tolerance, which absorbs rounding in blending; alpha
    /// is not looked at.
    /// </summary>
    static void AssertNear(Color32 expected, Color32 actual, string where, int tolerance = 3)
    {
        var ok = Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance && Math.Abs(expected.b - actual.b) <= tolerance;
        Assert.True(ok, $"{where}: expected {expected}, got {actual}");
    }

    /// <summary>
    /// Row 0 is the bottom row, so the texels are red and green below, blue and white above. Point
    /// filtering keeps each quadrant one flat colour when the texture is stretched, which lets a
    /// test sample its middle.
    /// </summary>
    static Texture2D Quadrants()
    {
        var t = new Texture2D(2, 2) { filterMode = FilterMode.Point, name = "quadrants" };
        t.SetPixel32(0, 0, new Color32(255, 0, 0, 255));
        t.SetPixel32(1, 0, new Color32(0, 255, 0, 255));
        t.SetPixel32(0, 1, new Color32(0, 0, 255, 255));
        t.SetPixel32(1, 1, new Color32(255, 255, 255, 255));
        t.Apply();
        return t;
    }

    static UIVertex V(float x, float y, Color32 c) => new(new Vector3(x, y, 0), c, Vector4.Zero);

    /// <summary>
    /// Latin, Thai and CJK in one string, so that drawing it needs glyphs from all three scripts.
    /// </summary>
    const string Greeting = "Hello ก 中";
    /// <summary>
    /// The top-left corner of the text: with y up, the line hangs below 860, and the ink is looked
    /// for between 820 and 860.
    /// </summary>
    static readonly Vector2 TextAt = new(20, 860);
    const float TextSize = 32;

    static void DrawScene(RaylibBackend b, Texture2D tex)
    {
        b.BeginFrame(Background);
        b.DrawRect(new Rect(20, 20, 100, 100), Color.red);
        b.DrawTexture(new Rect(150, 20, 100, 100), tex, new Rect(0, 0, 1, 1), Color.white);
        var green = new Color32(0, 255, 0, 255);
        UIVertex[] quad = [V(280, 20, green), V(280, 120, green), V(380, 120, green), V(380, 20, green)];
        // Two triangles share the diagonal from corner 0 to corner 2. With no texture given, the
        // vertex colours alone must show, hence the plain green expected at (330, 70).
        b.DrawMesh(quad, [0, 1, 2, 2, 3, 0], null);
        b.DrawRect(new Rect(20, 140, 100, 50), Color.red);
        // Must follow the red rectangle it blends with: half white over red gives 255 in red and
        // about 0.5 * 255 = 128 in green and blue.
        b.DrawRect(new Rect(20, 140, 100, 50), new Color(1, 1, 1, 0.5f));
        // The yellow rectangle covers the whole window, but may only show between 300 and 350 on
        // both axes. Were the clip ignored, it would paint over the shapes drawn before it.
        b.PushScissor(new Rect(300, 300, 50, 50));
        b.DrawRect(new Rect(0, 0, 414, 896), Color.yellow);
        b.PopScissor();
        b.DrawTextSimple(Greeting, TextAt, TextSize, Color.white);
    }

    [DisplayFact]
    public void A_frame_of_quads_meshes_and_text_reaches_the_screenshot()
    {
        var dir = Directory.CreateTempSubdirectory("window-shot");
        try
        {
            var path = Path.Combine(dir.FullName, "frame.png");
            var (shot, capture, width, height, calls) = _fixture.Run(() =>
            {
                var b = _fixture.Backend!;
                var tex = Quadrants();
                // The same scene is drawn three times and only the last frame is saved, before its
                // EndFrame; the capture is taken after it. Both must hold the same pixels.
                for (var i = 0; i < 3; i++)
                {
                    DrawScene(b, tex);
                    if (i == 2) Assert.True(b.SaveScreenshot(path));
                    b.EndFrame();
                }
                return (File.ReadAllBytes(path), b.CaptureScreen()!, b.ScreenWidth, b.ScreenHeight, b.DrawCallCount);
            });

            Assert.Equal((WindowFixture.Width, WindowFixture.Height), (width, height));
            // Decoded bottom row first, to match the row order of the capture; otherwise the
            // comparison of the raw pixels below would fail on a flipped picture.
            Assert.True(Png.TryDecode(shot, out var image, RowOrder.BottomUp), "the screenshot is a PNG");
            Assert.Equal((width, height), (image.Width, image.Height));
            Assert.Equal(capture.pixels, image.Rgba); // the file and the capture agree
            Color32 At(int x, int y) => capture.GetPixel32(x, y);

            AssertNear(new Color32(255, 0, 0, 255), At(70, 70), "coloured quad");
            // The texture is drawn from (150, 20) at 100 by 100, so each texel fills 50 by 50
            // pixels and the first one has its middle at (175, 45).
            AssertNear(new Color32(255, 0, 0, 255), At(175, 45), "texture, bottom-left texel");
            AssertNear(new Color32(0, 255, 0, 255), At(225, 45), "texture, bottom-right texel");
            AssertNear(new Color32(0, 0, 255, 255), At(175, 95), "texture, top-left texel");
            AssertNear(new Color32(255, 255, 255, 255), At(225, 95), "texture, top-right texel");
            AssertNear(new Color32(0, 255, 0, 255), At(330, 70), "UI mesh");
            AssertNear(new Color32(255, 128, 128, 255), At(70, 165), "half-white over red");
            AssertNear((Color32)Color.yellow, At(325, 325), "inside the scissor");
            AssertNear((Color32)Background, At(290, 325), "left of the scissor");
            AssertNear((Color32)Background, At(325, 360), "above the scissor");
            AssertNear((Color32)Background, At(200, 500), "empty background");
            // DrawCallCount is read after EndFrame and still tells of the last frame.
            Assert.InRange(calls, 3, 12);

            // Each script of the greeting left ink where the layout put it.
            var text = _fixture.Run(() => _fixture.Backend!.TextRenderer);
            // Widths of growing prefixes give the place of each script: the Thai letter starts
            // where "Hello " ends, and the CJK one where "Hello ก " ends. The trailing spaces
            // belong to the prefixes, or the ranges would start too early.
            var hello = text.Measure("Hello ", TextSize).X;
            var thai = text.Measure("Hello ก ", TextSize).X;
            var all = text.Measure(Greeting, TextSize).X;
            var top = (int)TextAt.Y;
            Assert.True(Ink(capture, (int)TextAt.X, (int)(TextAt.X + hello), top - 40, top) > 100, "Latin text is blank");
            Assert.True(Ink(capture, (int)(TextAt.X + hello), (int)(TextAt.X + thai), top - 40, top) > 20, "Thai text is blank");
            Assert.True(Ink(capture, (int)(TextAt.X + thai), (int)(TextAt.X + all) + 2, top - 40, top) > 40, "CJK text is blank");
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// Counts bright pixels with x0 and y0 included, x1 and y1 left out. Red alone is enough to
    /// tell white text from the background, whose red is 40 and thus below the threshold of 128.
    /// </summary>
    static int Ink(Texture2D shot, int x0, int x1, int y0, int y1)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                if (shot.GetPixel32(x, y).r > 128) n++;
        return n;
    }

    /// <summary>
    /// Runs draw between BeginFrame and EndFrame on the window thread and returns the finished
    /// picture. It can also be called from inside a job, as Run then makes the call directly.
    /// </summary>
    static Texture2D Frame(WindowFixture f, Action<RaylibBackend> draw) => f.Run(() =>
    {
        var b = f.Backend!;
        b.BeginFrame(Color.black);
        draw(b);
        b.EndFrame();
        return b.CaptureScreen()!;
    });

    /// <summary>
    /// The mean position of the pixels within 7 steps of the colour in each channel, or null when
    /// fewer than 20 match, so that a few stray pixels do not count as a shape. Matches spread
    /// evenly over x 200 to 209 give 204.5.
    /// </summary>
    static (float X, float Y)? Centroid(Texture2D shot, Color32 c)
    {
        long sx = 0, sy = 0, n = 0;
        for (var y = 0; y < shot.height; y++)
            for (var x = 0; x < shot.width; x++)
            {
                var p = shot.GetPixel32(x, y);
                if (Math.Abs(p.r - c.r) < 8 && Math.Abs(p.g - c.g) < 8 && Math.Abs(p.b - c.b) < 8) { sx += x; sy += y; n++; }
            }
        return n < 20 ? null : (sx / (float)n, sy / (float)n);
    }

    [DisplayFact]
    public void Cameras_look_along_plus_z_with_x_right_y_up_and_depth()
    {
        var shot = Frame(_fixture, b =>
        {
            b.SetCamera(CameraState.Perspective(Vector3.Zero, Quaternion.Identity) with { Background = Color.black });
            b.DrawCube(new Vector3(0, 0, 5), Vector3.One, Color.red);
            // Drawn after the red cube on purpose of the check: by draw order alone, white would
            // cover the centre.
            b.DrawCube(new Vector3(0, 0, 9), new Vector3(3, 3, 1), Color.white); // behind the red one: hidden by depth
            b.DrawCube(new Vector3(2, 0, 8), Vector3.One, Color.green);
            b.DrawCube(new Vector3(0, 2.5f, 8), Vector3.One, Color.blue);
        });
        float cx = shot.width / 2f, cy = shot.height / 2f;
        AssertNear(new Color32(255, 0, 0, 255), shot.GetPixel32((int)cx, (int)cy), "the cube ahead is in the centre");
        var green = Centroid(shot, new Color32(0, 255, 0, 255));
        var blue = Centroid(shot, new Color32(0, 0, 255, 255));
        // A cube moved along one axis must appear more than 20 pixels off the centre that way and
        // stay within 20 on the other. HasValue comes first, so a cube that was not found fails
        // the check instead of throwing on Value.
        Assert.True(green.HasValue && green.Value.X > cx + 20 && MathF.Abs(green.Value.Y - cy) < 20, $"+x is to the right: {green}");
        Assert.True(blue.HasValue && blue.Value.Y > cy + 20 && MathF.Abs(blue.Value.X - cx) < 20, $"+y is up: {blue}");

        var turned = Frame(_fixture, b =>
        {
            // The yaw turns the view from +z to +x, so a cube 5 units along +x must now fill the
            // centre.
            b.SetCamera(CameraState.Perspective(Vector3.Zero, Rotation.Euler(0, 90, 0)) with { Background = Color.black });
            b.DrawCube(new Vector3(5, 0, 0), Vector3.One, Color.red);
        });
        AssertNear(new Color32(255, 0, 0, 255), turned.GetPixel32(turned.width / 2, turned.height / 2), "a yaw of 90 looks along +x");
    }

    [DisplayFact]
    public void Render_textures_are_camera_targets_and_texture_sources()
    {
        var rt = new RenderTexture(64, 64) { name = "preview" };
        var shot = Frame(_fixture, b =>
        {
            // A half height of 5 on a square target shows -5 to 5 on both axes. The red rectangle
            // spans x -5 to 0 and so fills the left half, while the green background remains on
            // the right.
            b.SetCamera(CameraState.Ortho(new Vector3(0, 0, -10), Quaternion.Identity, 5f) with { Target = rt, Background = Color.green });
            b.DrawRect(new Rect(-5, -5, 5, 10), Color.red); // left half of the target
            // Leaves the camera and its target: the rectangles that follow are in window pixels
            // and draw the target's texture to the window.
            b.SetScreenSpace();
            rt.texture.filterMode = FilterMode.Point;
            b.DrawTexture(new Rect(0, 0, 200, 200), rt.texture, new Rect(0, 0, 1, 1), Color.white);
            // The uv rectangle picks the lower-left quarter of the target, which lies wholly in
            // the red half, so even the middle of this square must be red.
            b.DrawTexture(new Rect(200, 200, 100, 100), rt.texture, new Rect(0, 0, 0.5f, 0.5f), Color.white);
        });
        AssertNear(new Color32(255, 0, 0, 255), shot.GetPixel32(50, 100), "left half red");
        AssertNear(new Color32(0, 255, 0, 255), shot.GetPixel32(150, 100), "right half green");
        AssertNear(new Color32(255, 0, 0, 255), shot.GetPixel32(250, 250), "uv sub-rect of the target");
        // Black here shows that the camera's green background cleared the target and not the
        // window.
        AssertNear(new Color32(0, 0, 0, 255), shot.GetPixel32(350, 500), "screen outside");
        rt.Release();
    }

    [DisplayFact]
    public void Textures_are_uploaded_again_when_changed_and_freed_when_released()
    {
        var tex = new Texture2D(1, 1) { filterMode = FilterMode.Point };
        tex.SetPixel32(0, 0, new Color32(255, 0, 0, 255));
        tex.Apply();
        var first = Frame(_fixture, b => b.DrawTexture(new Rect(0, 0, 50, 50), tex, new Rect(0, 0, 1, 1), Color.white));
        AssertNear(new Color32(255, 0, 0, 255), first.GetPixel32(25, 25), "first upload");

        // Changes the pixels of a texture that has been drawn already; Apply must cause exactly
        // one new upload when it is next drawn.
        tex.SetPixel32(0, 0, new Color32(0, 0, 255, 255));
        tex.Apply();
        var (second, uploads, liveBefore) = _fixture.Run(() =>
        {
            // Textures that earlier tests let go are swept with the next batch; sweep them now so the
            // count below moves by this texture alone.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            // An empty frame gives the back end its chance to sweep before the counter is read.
            // The nested Frame calls run directly, as this job is already on the window thread.
            Frame(_fixture, _ => { });
            var before = _fixture.Backend!.TextureUploads;
            var shot = Frame(_fixture, b => b.DrawTexture(new Rect(0, 0, 50, 50), tex, new Rect(0, 0, 1, 1), Color.white));
            return (shot, _fixture.Backend.TextureUploads - before, _fixture.Backend.LiveTextureCount);
        });
        AssertNear(new Color32(0, 0, 255, 255), second.GetPixel32(25, 25), "after Apply");
        Assert.Equal(1, uploads);

        tex.Release();
        var liveAfter = _fixture.Run(() =>
        {
            // Draws with the texture after its release: the count must still drop by one, so this
            // draw may not bring it back to life.
            Frame(_fixture, b => b.DrawTexture(new Rect(0, 0, 50, 50), tex, new Rect(0, 0, 1, 1), Color.white));
            return _fixture.Backend!.LiveTextureCount;
        });
        Assert.Equal(liveBefore - 1, liveAfter);
    }

    [DisplayFact]
    public void Alpha8_textures_tint_white_by_coverage()
    {
        // One byte per texel: 255 lets the blue tint through and 0 leaves the black background.
        // Stretched to 100 pixels, the left 50 are covered and the right 50 are not.
        var mask = new Texture2D(2, 1, TextureFormat.Alpha8) { filterMode = FilterMode.Point };
        mask.pixels[0] = 255;
        mask.pixels[1] = 0;
        mask.Apply();
        var shot = Frame(_fixture, b => b.DrawTexture(new Rect(0, 0, 100, 50), mask, new Rect(0, 0, 1, 1), Color.blue));
        AssertNear(new Color32(0, 0, 255, 255), shot.GetPixel32(25, 25), "covered");
        AssertNear(new Color32(0, 0, 0, 255), shot.GetPixel32(75, 25), "uncovered");
    }

    [DisplayFact]
    public void Draw_calls_batch_by_texture()
    {
        var (same, alternating) = _fixture.Run(() =>
        {
            var b = _fixture.Backend!;
            var t1 = Quadrants();
            var t2 = Quadrants();
            b.BeginFrame(Color.black);
            for (var i = 0; i < 10; i++) b.DrawTexture(new Rect(i * 10, 0, 10, 10), t1, new Rect(0, 0, 1, 1), Color.white);
            // Read in mid-frame, so the count already includes the batch still being filled: ten
            // draws with one texture make 1.
            var one = b.DrawCallCount;
            for (var i = 0; i < 10; i++) b.DrawTexture(new Rect(i * 10, 20, 10, 10), i % 2 == 0 ? t1 : t2, new Rect(0, 0, 1, 1), Color.white);
            var many = b.DrawCallCount - one;
            b.EndFrame();
            return (one, many);
        });
        Assert.Equal(1, same);
        // The first of the alternating draws uses t1 and can join the batch left open above. The
        // nine switches after it each need a new call, hence at least 9.
        Assert.True(alternating >= 9, $"{alternating}");
    }

    [DisplayFact]
    public void Clipboard_round_trips_and_input_polls()
    {
        var (text, frame) = _fixture.Run(() =>
        {
            var input = new RaylibInput(_fixture.Window!);
            // Thai and CJK characters show that the text survives the trip to the clipboard and
            // back as more than ASCII.
            input.ClipboardText = "copied ก 中";
            var f = new Engine.Input.InputFrame();
            input.Poll(f);
            return (input.ClipboardText, f);
        });
        Assert.Equal("copied ก 中", text);
        Assert.Empty(frame.KeysHeld);
        Assert.False(frame.ButtonsHeld[0]);
    }

    [DisplayFact]
    public void Resizing_is_reported_and_the_frame_follows()
    {
        var (reported, frameWidth, frameHeight, restored) = _fixture.Run(() =>
        {
            var w = _fixture.Window!;
            var b = _fixture.Backend!;
            (int, int)? seen = null;
            void OnResize(int width, int height) => seen = (width, height);
            w.Resized += OnResize;
            try
            {
                // A new size arrives through window events, so frames and polls are run until it
                // shows, for at most 100 rounds with a 10 ms pause in each. The result tells
                // whether the size was reached.
                bool WaitFor(int width, int height)
                {
                    for (var i = 0; i < 100 && (w.Width != width || w.Height != height); i++)
                    {
                        b.BeginFrame(Color.black);
                        b.EndFrame();
                        w.PollEvents();
                        Thread.Sleep(10);
                    }
                    w.PollEvents();
                    return w.Width == width && w.Height == height;
                }
                w.SetSize(300, 500);
                WaitFor(300, 500);
                // The size is read inside a frame begun after the change, which shows that the
                // back end has followed the window.
                b.BeginFrame(Color.black);
                var size = (b.ScreenWidth, b.ScreenHeight);
                b.EndFrame();
                // Copied before the size is put back, as that resize raises the event again and
                // overwrites seen.
                var report = seen;
                // The window is shared with the other tests of the collection, which expect its
                // first size.
                w.SetSize(WindowFixture.Width, WindowFixture.Height);
                return (report, size.ScreenWidth, size.ScreenHeight, WaitFor(WindowFixture.Width, WindowFixture.Height));
            }
            finally { w.Resized -= OnResize; }
        });
        Assert.Equal((300, 500), reported);
        Assert.Equal((300, 500), (frameWidth, frameHeight));
        Assert.True(restored, "the window went back to its first size");
    }
}

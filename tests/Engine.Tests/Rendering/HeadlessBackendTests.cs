/*
 * Checks HeadlessBackend, which renders in memory, by drawing and then reading pixels and
 * counters. A test calls BeginFrame, chooses a space with SetCamera or SetScreenSpace, and draws
 * into whatever target that choice selected. Pixel rows count from the bottom, so a larger y is
 * higher on the screen. Requested screenshots are written only at EndFrame.
 */
using System.Numerics;
using Engine.Imaging;
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class HeadlessBackendTests
{
    static readonly Color32 Red = new(255, 0, 0, 255), Green = new(0, 255, 0, 255), Black = new(0, 0, 0, 255);

    [Fact]
    public void Draws_sharing_texture_and_blend_batch_into_one_call()
    {
        var b = new HeadlessBackend(32, 32);
        var t1 = new Texture2D(1, 1);
        var t2 = new Texture2D(1, 1);
        b.BeginFrame(Color.black);
        b.DrawTexture(new Rect(0, 0, 4, 4), t1, new Rect(0, 0, 1, 1), Color.white);
        b.DrawTexture(new Rect(4, 0, 4, 4), t1, new Rect(0, 0, 1, 1), Color.white);
        Assert.Equal(1, b.DrawCallCount);
        // A new texture starts one call, and the next draw returns to t1 but changes the blend
        // mode, which starts another.
        b.DrawTexture(new Rect(8, 0, 4, 4), t2, new Rect(0, 0, 1, 1), Color.white);
        b.DrawTexture(new Rect(12, 0, 4, 4), t1, new Rect(0, 0, 1, 1), Color.white, BlendMode.Additive);
        Assert.Equal(3, b.DrawCallCount);
        b.SetScissor(new Rect(0, 0, 10, 10));
        // Texture and blend match the previous draw, so the scissor alone breaks the batch. The
        // rectangle lies wholly outside the scissor and is still counted.
        b.DrawTexture(new Rect(12, 0, 4, 4), t1, new Rect(0, 0, 1, 1), Color.white, BlendMode.Additive);
        Assert.Equal(4, b.DrawCallCount);
        b.DrawCube(Vector3.Zero, Vector3.One, Color.red);
        Assert.Equal(5, b.DrawCallCount);
        // Five textured rectangles at two triangles plus a cube at twelve.
        Assert.Equal(5 * 2 + 12, b.TriangleCount);
        b.EndFrame();

        // The count survives EndFrame and starts over with the next frame.
        Assert.Equal(5, b.DrawCallCount);
        b.BeginFrame(Color.black);
        Assert.Equal(0, b.DrawCallCount);
    }

    static Color32 Centre(HeadlessBackend b) => b.GetPixel(b.ScreenWidth / 2, b.ScreenHeight / 2);

    /// <summary>
    /// With a yaw of 90 the camera's forward is +x and its right is -z, which is why a cube at +z
    /// shows up on the left.
    /// </summary>
    public static TheoryData<string, float, float, float, float, int, int> CubePlacements => new()
    {
        // camera yaw, cube x, y, z; expected screen quadrant sign (x, y) relative to the centre
        { "straight ahead", 0, 0, 0, 5, 0, 0 },
        { "to the right", 0, 2, 0, 6, 1, 0 },
        { "above", 0, 0, 2, 6, 0, 1 },
        { "camera turned right looks along +x", 90, 5, 0, 0, 0, 0 },
        { "camera turned right, +z is now on the left", 90, 6, 0, 2, -1, 0 },
    };

    [Theory]
    [MemberData(nameof(CubePlacements))]
    public void Perspective_cameras_look_along_plus_z_with_x_right_and_y_up(string what, float yaw, float x, float y, float z, int sx, int sy)
    {
        var b = new HeadlessBackend(200, 100);
        b.BeginFrame(Color.black);
        b.SetCamera(CameraState.Perspective(Vector3.Zero, Rotation.Euler(0, yaw, 0)) with { Background = Color.black });
        b.DrawCube(new Vector3(x, y, z), Vector3.One, Color.red);
        b.EndFrame();

        var found = FindColour(b, Red);
        Assert.True(found.HasValue, $"{what}: cube not on screen");
        var (cx, cy) = found.Value;
        // Dividing by 10 and rounding gives a dead zone of about 5 pixels round the centre, so a
        // centroid of 99.5 still counts as 0.
        Assert.Equal(sx, Math.Sign(Math.Round((cx - 100) / 10f)));
        Assert.Equal(sy, Math.Sign(Math.Round((cy - 50) / 10f)));
    }

    /// <summary>
    /// Returns the average position of the pixels that match the colour exactly, or null when there
    /// are none. Pixels of another shade do not pull the average.
    /// </summary>
    static (float X, float Y)? FindColour(HeadlessBackend b, Color32 c)
    {
        long sx = 0, sy = 0, n = 0;
        for (var y = 0; y < b.ScreenHeight; y++)
            for (var x = 0; x < b.ScreenWidth; x++)
                if (b.GetPixel(x, y) == c) { sx += x; sy += y; n++; }
        return n == 0 ? null : (sx / (float)n, sy / (float)n);
    }

    [Fact]
    public void A_cube_behind_the_camera_is_not_drawn()
    {
        var b = new HeadlessBackend(64, 64);
        b.BeginFrame(Color.black);
        b.SetCamera(CameraState.Perspective(Vector3.Zero, Quaternion.Identity) with { Background = Color.black });
        b.DrawCube(new Vector3(0, 0, -5), Vector3.One, Color.red);
        Assert.Null(FindColour(b, Red));
    }

    [Fact]
    public void Orthographic_size_is_half_the_view_height()
    {
        var b = new HeadlessBackend(100, 100);
        b.BeginFrame(Color.black);
        b.SetCamera(CameraState.Ortho(new Vector3(0, 0, -10), Quaternion.Identity, 5f) with { Background = Color.black });
        // World rect from y = 0 to y = 5 fills the top half of the screen.
        b.DrawRect(new Rect(-5, 0, 10, 5), Color.green);
        // The scale is 10 pixels a unit, so the rectangle covers rows 50 to 99. The second sample,
        // near the corner, shows that it reaches the edges.
        Assert.Equal(Green, b.GetPixel(50, 75));
        Assert.Equal(Green, b.GetPixel(1, 98));
        Assert.Equal(Black, b.GetPixel(50, 25));
    }

    [Fact]
    public void Viewports_limit_clearing_and_drawing()
    {
        var b = new HeadlessBackend(100, 50);
        b.BeginFrame(Color.black);
        var cam = CameraState.Ortho(new Vector3(0, 0, -10), Quaternion.Identity, 5f) with { Viewport = new Rect(0.5f, 0, 0.5f, 1), Background = Color.green };
        b.SetCamera(cam);
        // The rectangle is far larger than the view, so only the viewport can keep it out of the
        // left half.
        b.DrawRect(new Rect(-100, -100, 200, 200), Color.red);
        Assert.Equal(Black, b.GetPixel(25, 25));
        Assert.Equal(Red, b.GetPixel(75, 25));

        // SetCamera clears as it is called, so the effect can be read before anything else is
        // drawn.
        b.SetCamera(cam with { ClearFlags = CameraClearFlags.Depth });
        Assert.Equal(Red, b.GetPixel(75, 25)); // a depth-only clear keeps colour
        b.SetCamera(cam);
        Assert.Equal(Green, b.GetPixel(75, 25));
    }

    [Fact]
    public void Cameras_draw_into_render_textures_that_are_then_drawn_as_textures()
    {
        var rt = new RenderTexture(16, 16);
        var b = new HeadlessBackend(64, 64);
        b.BeginFrame(Color.black);
        b.SetCamera(CameraState.Ortho(new Vector3(0, 0, -10), Quaternion.Identity, 5f) with { Target = rt, Background = Color.green });
        // World x from -5 to 0 is the left half of a square view that is 10 units wide.
        b.DrawRect(new Rect(-5, -5, 5, 10), Color.red); // left half of the target
        Assert.Equal(Black, b.GetPixel(4, 4));       // the screen is untouched

        // Drawing has to leave the render texture before its texture is used as a source for the
        // screen.
        b.SetScreenSpace();
        b.DrawTexture(new Rect(0, 0, 64, 64), rt.texture, new Rect(0, 0, 1, 1), Color.white);
        // The 16 pixel target is stretched four times, so x 10 falls in its red left half and x 50
        // in the green right half.
        Assert.Equal(Red, b.GetPixel(10, 32));
        Assert.Equal(Green, b.GetPixel(50, 32));

        // Screen space can also address a render texture, and coordinates are then that target's
        // own pixels.
        b.SetScreenSpace(rt);
        b.DrawRect(new Rect(0, 0, 16, 16), Color.black);
        Assert.Equal(Black, rt.texture.GetPixel32(8, 8));
        b.EndFrame();
    }

    [Fact]
    public void Screenshots_taken_in_a_frame_are_written_when_it_ends()
    {
        var dir = Directory.CreateTempSubdirectory("headless-shot");
        try
        {
            // The "sub" folder does not exist yet, so saving has to create it.
            var path = Path.Combine(dir.FullName, "sub", "shot.png");
            var b = new HeadlessBackend(20, 10);
            b.BeginFrame(new Color(0, 0, 0, 0));
            b.DrawRect(new Rect(0, 0, 5, 10), Color.red);
            // Success here means that the request was accepted. The file appears at EndFrame and
            // so includes what is drawn later in the frame.
            Assert.True(b.SaveScreenshot(path));
            Assert.False(File.Exists(path));
            b.DrawRect(new Rect(15, 0, 5, 10), Color.green); // still part of the frame
            b.EndFrame();

            // Decoding bottom-up puts the lowest screen row first, matching the backend's own row
            // order.
            Assert.True(Png.TryDecode(File.ReadAllBytes(path), out var image, RowOrder.BottomUp));
            Assert.Equal((20, 10), (image.Width, image.Height));
            Assert.Equal(new byte[] { 255, 0, 0, 255 }, image.Rgba[..4]);
            // Byte 796 starts the last pixel of the top row, which lies inside the green bar drawn
            // after the request.
            Assert.Equal(new byte[] { 0, 255, 0, 255 }, image.Rgba[(10 * 20 * 4 - 4)..]);
            // Pixel 10 of the first row lies between the bars at 0 to 5 and 15 to 20, so it shows
            // only the clear colour.
            Assert.Equal(new byte[] { 0, 0, 0, 255 }, image.Rgba[(10 * 4)..(10 * 4 + 4)]); // opaque even where cleared to transparent
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void Screenshots_to_an_unwritable_place_fail_cleanly()
    {
        var b = new HeadlessBackend(4, 4);
        var file = Path.GetTempFileName();
        try
        {
            // A file stands where the parent folder should be, so the folder cannot be created.
            // The call must return false at once instead of throwing.
            Assert.False(b.SaveScreenshot(Path.Combine(file, "inside-a-file.png")));
            Assert.False(b.SaveScreenshot(""));
        }
        finally { File.Delete(file); }
    }
}

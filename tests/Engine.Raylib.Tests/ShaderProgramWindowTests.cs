using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Raylib.Tests;

/// <summary>
/// The engine's own programs in the window: the material clip rectangle (in a program and by the scissor that
/// stands in for it), the tutorial overlay's moving window and the circular hole.
/// </summary>
[Collection("window")]
public class ShaderProgramWindowTests
{
    const int W = WindowFixture.Width, H = WindowFixture.Height;
    static readonly Color32 White = new(255, 255, 255, 255);
    static readonly Color32 Red = new(255, 0, 0, 255);
    readonly WindowFixture _fixture;

    public ShaderProgramWindowTests(WindowFixture fixture) { _fixture = fixture; }

    static UIVertex V(float x, float y, Color32 c) => new(new Vector3(x, y, 0), c, Vector4.Zero);

    // Quads of one colour covering (x0, y0)-(x1, y1), split into columns so a batch holds many of them.
    static void Quads(RaylibBackend b, float x0, float y0, float x1, float y1, Color32 c, Material? m, int columns = 1)
    {
        var step = (x1 - x0) / columns;
        var verts = new UIVertex[columns * 4];
        for (var i = 0; i < columns; i++)
        {
            float a = x0 + i * step, z = a + step;
            verts[i * 4] = V(a, y0, c); verts[i * 4 + 1] = V(a, y1, c); verts[i * 4 + 2] = V(z, y1, c); verts[i * 4 + 3] = V(z, y0, c);
        }
        b.DrawQuads(verts, null, m);
    }

    static Material ClipMaterial(Vector4 rect)
    {
        var m = new Material("clipped effect");
        m.SetVector(ShaderProgram.ClipRect, rect);
        m.SetFloat(ShaderProgram.UseClipRect, 1f);
        return m;
    }

    (Texture2D shot, int binds, int scissored, bool available) Frame(bool programs, Action<RaylibBackend> draw) => _fixture.Run(() =>
    {
        var b = _fixture.Backend!;
        b.UseShaderPrograms = programs;
        try
        {
            b.BeginFrame(Color.black);
            draw(b);
            var counts = (b.ProgramBinds, b.ScissorClipCount);
            b.EndFrame();
            return (b.CaptureScreen()!, counts.ProgramBinds, counts.ScissorClipCount, b.IsProgramAvailable(ShaderProgram.Clip));
        }
        finally { b.UseShaderPrograms = true; }
    });

    static void AssertColour(Color32 expected, Color32 actual, string where, int tolerance = 4)
    {
        var ok = Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance && Math.Abs(expected.b - actual.b) <= tolerance;
        Assert.True(ok, $"{where}: expected {expected}, got {actual}");
    }

    [DisplayFact]
    public void A_clipped_effect_draws_nothing_outside_its_clip_in_the_program_and_in_the_scissor_fallback()
    {
        foreach (var programs in new[] { true, false })
        {
            var clip = ClipMaterial(new Vector4(100, 200, 300, 400));
            var (shot, binds, scissored, available) = Frame(programs, b =>
            {
                // Many quads, one material: one program bind for all of them.
                Quads(b, 0, 0, W, H, Red, clip, columns: 40);
                // Screen space through a camera: world units, projected; the clip follows the world rectangle.
                var cam = CameraState.Ortho(new Vector3(0, 0, -10), Quaternion.Identity, H / 2f);
                cam.ClearFlags = CameraClearFlags.Nothing;
                b.SetCamera(cam);
                Quads(b, -200, -400, 200, -300, Red, ClipMaterial(new Vector4(-50, -400, 50, -350)), columns: 4);
                b.SetScreenSpace();
                Quads(b, 380, 860, 410, 890, White, null);
            });
            var mode = programs ? "program" : "scissor";
            Assert.True(available, "the clip program compiles in this window");
            Assert.Equal(programs ? (2, 0) : (0, 2), (binds, scissored));
            AssertColour(Red, shot.GetPixel32(200, 300), mode + ": inside the clip");
            AssertColour(new Color32(0, 0, 0, 255), shot.GetPixel32(50, 300), mode + ": left of the clip");
            AssertColour(new Color32(0, 0, 0, 255), shot.GetPixel32(200, 450), mode + ": above the clip");
            AssertColour(White, shot.GetPixel32(395, 875), mode + ": a plain draw after the clipped ones");
            // The camera's clip: world x -50..50 and y -400..-350 are pixels 157..257 and 48..98.
            AssertColour(Red, shot.GetPixel32(207, 70), mode + ": inside the camera clip");
            AssertColour(new Color32(0, 0, 0, 255), shot.GetPixel32(120, 70), mode + ": beside the camera clip");
            Assert.Equal(0, RedOutsideBoth(shot));
        }
    }

    // Red pixels outside both clip rectangles (a pixel of slack at the camera clip's projected edges).
    static int RedOutsideBoth(Texture2D shot)
    {
        var n = 0;
        for (var y = 0; y < shot.height; y++)
            for (var x = 0; x < shot.width; x++)
            {
                bool inFirst = x >= 100 && x < 300 && y >= 200 && y < 400;
                bool inSecond = x >= 156 && x < 258 && y >= 47 && y < 99;
                if (!inFirst && !inSecond && shot.GetPixel32(x, y).r > 128 && shot.GetPixel32(x, y).g < 128) n++;
            }
        return n;
    }

    static Material Guide(Vector2 from, Vector2 to, float speed, float elapsed)
    {
        var m = new Material("guide") { shaderName = ShaderProgram.GuideShaderName };
        m.SetVector("_Center", new Vector4(to, 0, 0));
        m.SetVector("_InitCenter", new Vector4(from, 0, 0));
        m.SetFloat("_Width", 120); m.SetFloat("_InitWidth", 120);
        m.SetFloat("_Height", 80); m.SetFloat("_InitHeight", 80);
        m.SetFloat("_Ellipse", 0); m.SetFloat("_InitEllipse", 0);
        m.SetFloat("_Speed", speed);
        m.SetFloat("_StarTime", Engine.Time.Time.timeSinceLevelLoad - elapsed);
        // Local units: the screen's middle is (0, 0), one unit a pixel.
        m.SetVector("_GuideSpace", new Vector4(W / 2f, H / 2f, 1, 1));
        return m;
    }

    static readonly Color32 Dim = new(0, 0, 0, 160);

    static void Overlay(RaylibBackend b, Material m)
    {
        Quads(b, 0, 0, W, H, White, null);
        Quads(b, 0, 0, W, H, Dim, m);
    }

    [DisplayFact]
    public void The_tutorial_overlay_leaves_its_window_bright_where_the_animation_has_got_to()
    {
        // From 200 left of the middle to 200 right at 100 units a second, 2 s in: the window is in the middle.
        var (shot, binds, _, _) = Frame(true, b => Overlay(b, Guide(new Vector2(-200, 0), new Vector2(200, 0), 100, 2)));
        Assert.True(_fixture.Run(() => _fixture.Backend!.IsProgramAvailable(ShaderProgram.Guide)), "the guide program compiles");
        Assert.Equal(1, binds);
        int cx = W / 2, cy = H / 2;
        AssertColour(White, shot.GetPixel32(cx, cy), "the window's middle");
        AssertColour(White, shot.GetPixel32(cx + 55, cy + 35), "inside the window's corner");
        var dimmed = shot.GetPixel32(cx + 70, cy);
        AssertColour(new Color32(95, 95, 95, 255), dimmed, "right of the window", 6);
        AssertColour(dimmed, shot.GetPixel32(cx, cy + 50), "above the window", 6);
        AssertColour(dimmed, shot.GetPixel32(cx - 200, cy), "where the window started");

        // Arrived (and past the time): the window stays at its target.
        var (arrived, _, _, _) = Frame(true, b => Overlay(b, Guide(new Vector2(-200, 0), new Vector2(200, 0), 100, 60)));
        AssertColour(White, arrived.GetPixel32(cx + 200 - 1, cy), "at the target");
        AssertColour(dimmed, arrived.GetPixel32(cx, cy), "the middle once the window has moved on", 6);
    }

    [DisplayFact]
    public void Through_a_camera_the_window_is_placed_in_world_units()
    {
        // A camera canvas: world units with the screen's middle at the origin, two pixels a unit.
        var m = Guide(new Vector2(-40, 0), new Vector2(-40, 0), 1, 0);
        m.SetVector("_GuideSpace", new Vector4(10, 20, 0.5f, 0.5f));
        var (shot, _, _, _) = Frame(true, b =>
        {
            var cam = CameraState.Ortho(new Vector3(0, 0, -10), Quaternion.Identity, H / 4f);
            cam.ClearFlags = CameraClearFlags.Nothing;
            b.SetCamera(cam);
            Quads(b, -W / 4f, -H / 4f, W / 4f, H / 4f, White, null);
            Quads(b, -W / 4f, -H / 4f, W / 4f, H / 4f, Dim, m);
        });
        // Local (-40, 0) is world (10 - 20, 20) = pixel (207 - 20, 448 + 40); a local unit is half a world unit,
        // one pixel, so the 120 x 80 window covers 120 x 80 pixels.
        int cx = W / 2 - 20, cy = H / 2 + 40;
        AssertColour(White, shot.GetPixel32(cx, cy), "the window's middle");
        AssertColour(White, shot.GetPixel32(cx + 55, cy + 35), "inside the window's corner");
        AssertColour(new Color32(95, 95, 95, 255), shot.GetPixel32(cx + 66, cy), "right of the window", 6);
        AssertColour(new Color32(95, 95, 95, 255), shot.GetPixel32(cx, cy + 46), "above the window", 6);
        AssertColour(new Color32(95, 95, 95, 255), shot.GetPixel32(cx, cy - 50), "below the window", 6);
    }

    [DisplayFact]
    public void The_hole_overlay_is_clear_inside_its_circle_only()
    {
        var m = new Material("hole") { shaderName = ShaderProgram.HoleShaderName };
        m.SetFloat("_MaskType", 0);
        m.SetVector("_Origin", new Vector4(50, -100, 60, 0));
        m.SetVector("_GuideSpace", new Vector4(W / 2f, H / 2f, 1, 1));
        var (shot, _, _, _) = Frame(true, b => Overlay(b, m));
        int cx = W / 2 + 50, cy = H / 2 - 100;
        AssertColour(White, shot.GetPixel32(cx, cy), "the hole's middle");
        AssertColour(White, shot.GetPixel32(cx + 40, cy + 40), "inside the circle, off the axes");
        AssertColour(new Color32(95, 95, 95, 255), shot.GetPixel32(cx + 45, cy + 45), "outside the circle, inside its box", 6);
        AssertColour(new Color32(95, 95, 95, 255), shot.GetPixel32(20, 20), "far from the hole", 6);
    }
}

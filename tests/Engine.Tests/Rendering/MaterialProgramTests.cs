/*
 * Checks how a Material turns its shader name and clip properties into a draw state, and how
 * HeadlessBackend acts on that state. The first tests read drawState directly: which program is
 * chosen, whether a clip applies and to what rectangle. The later ones draw full-size quads with
 * such materials and look at pixels and at the back end's counters. Clip rectangles are held as
 * minimum x, minimum y, maximum x, maximum y, unlike Rect, which takes a position and a size.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.Rendering;

/// <summary>Which program a material selects, the clip it asks for, and how the headless back end stands in for them.</summary>
public class MaterialProgramTests
{
    /// <summary>
    /// Marks a property that the test leaves unset. NaN fits because no real rectangle contains it.
    /// </summary>
    static readonly Vector4 NoRect = new(float.NaN);

    /// <summary>
    /// The intersection takes the larger minimum and the smaller maximum: (10, 20, 300, 400) with
    /// (0, 50, 100, 100) gives (10, 50, 100, 100). Rectangles that do not meet give an inverted
    /// result, such as (50, 50, 30, 40), which still counts as clipping. A flag of 0.5 is enough to
    /// switch the clip rectangle on, and the area works without the flag.
    /// </summary>
    public static TheoryData<string, float, Vector4, Vector4, bool, Vector4> Clips => new()
    {
        // shader, _UseClipRect, _ClipRect, _Area, clips, effective rectangle
        { "UI/Default", 0f, NoRect, NoRect, false, default },
        { "UI/Default", 1f, new(10, 20, 30, 40), NoRect, true, new(10, 20, 30, 40) },
        { "UI/Default", 0f, new(10, 20, 30, 40), NoRect, false, default },
        { "Effects/Glow", 0.5f, new(10, 20, 30, 40), NoRect, true, new(10, 20, 30, 40) },
        { "Effects/Glow", 0f, NoRect, new(0, 0, 100, 100), true, new(0, 0, 100, 100) },
        { "Effects/Glow", 1f, new(10, 20, 300, 400), new(0, 50, 100, 100), true, new(10, 50, 100, 100) },
        { "Effects/Glow", 1f, new(10, 20, 30, 40), new(50, 50, 60, 60), true, new(50, 50, 30, 40) },
        { "Effects/Glow", 1f, new(float.NaN, 0, 1, 1), NoRect, false, default },
        { "UI/Default", 1f, NoRect, NoRect, false, default },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void The_clip_rectangle_and_the_area_intersect_into_one_world_rectangle(string shader, float use, Vector4 clipRect, Vector4 area, bool clips, Vector4 rect)
    {
        var m = new Material { shaderName = shader };
        // A flag of 0 is not written, so those rows exercise a material on which the property was
        // never set.
        if (use != 0f) m.SetFloat(ShaderProgram.UseClipRect, use);
        // Testing Y and not X lets the row with NaN in X alone through, so a broken rectangle
        // really reaches the material; the expected outcome is no clip.
        if (!float.IsNaN(clipRect.Y)) m.SetVector(ShaderProgram.ClipRect, clipRect);
        if (!float.IsNaN(area.X)) m.SetVector(ShaderProgram.Area, area);
        var state = m.drawState;
        Assert.Equal(clips, state.clips);
        Assert.Equal(rect, state.clipRect);
        Assert.Equal(clips ? ShaderProgram.Clip : null, state.effectiveProgram);
        // A clip with no width or no height, or an inverted one, hides everything. For (50, 50,
        // 30, 40) the maximum x of 30 is below the minimum of 50.
        Assert.Equal(clips && !(rect.Z > rect.X && rect.W > rect.Y), state.clipsEverything);
    }

    /// <summary>
    /// A material with a program of its own keeps it when a clip is added; the plain clip program
    /// steps in just where the shader name selects none.
    /// </summary>
    [Theory]
    [InlineData(ShaderProgram.GuideShaderName, "guide")]
    [InlineData(ShaderProgram.HoleShaderName, "hole")]
    [InlineData("UI/Default", null)]
    public void The_shader_name_picks_the_program_and_a_clip_keeps_it(string shader, string? program)
    {
        var m = new Material { shaderName = shader };
        Assert.Equal(program, m.drawState.program?.name);
        m.SetFloat(ShaderProgram.UseClipRect, 1f);
        m.SetVector(ShaderProgram.ClipRect, new Vector4(0, 0, 1, 1));
        Assert.Equal(program ?? "clip", m.drawState.effectiveProgram?.name);
    }

    [Fact]
    public void The_draw_state_follows_every_change_and_copies_start_on_their_own()
    {
        var m = new Material();
        var v = m.version;
        m.SetFloat(ShaderProgram.UseClipRect, 1f);
        // The flag without a rectangle is not a clip yet; both properties have to be present.
        Assert.False(m.drawState.clips);
        m.SetVector(ShaderProgram.ClipRect, new Vector4(0, 0, 5, 5));
        Assert.True(m.drawState.clips);
        Assert.True(m.version > v);
        var copy = new Material(m);
        Assert.True(copy.drawState.clips);
        // The copy took over the values it was made from, so switching the original off must not
        // reach it.
        m.SetFloat(ShaderProgram.UseClipRect, 0f);
        Assert.False(m.drawState.clips);
        Assert.True(copy.drawState.clips);
        m.shaderName = ShaderProgram.GuideShaderName;
        Assert.Same(ShaderProgram.Guide, m.drawState.program);
    }

    static UIVertex V(float x, float y) => new(new Vector3(x, y, 0), new Color32(255, 0, 0, 255), Vector4.Zero);
    /// <summary>
    /// Two triangles that cover the whole 64 x 64 target in red, so any pixel left black was
    /// clipped.
    /// </summary>
    static readonly UIVertex[] Screen = [V(0, 0), V(0, 64), V(64, 64), V(64, 0)];
    static readonly int[] Quad = [0, 1, 2, 2, 3, 0];

    /// <summary>
    /// Sets the flag together with the rectangle, since the rectangle has no effect without it.
    /// </summary>
    static Material Clipped(Vector4 rect)
    {
        var m = new Material("clipped");
        m.SetFloat(ShaderProgram.UseClipRect, 1f);
        m.SetVector(ShaderProgram.ClipRect, rect);
        return m;
    }

    [Fact]
    public void Headless_clips_by_scissor_inside_the_current_scissor_and_restores_it()
    {
        var b = new HeadlessBackend(64, 64);
        b.BeginFrame(Color.black);
        b.PushScissor(new Rect(0, 0, 40, 64));
        // The material clips to x 10 to 50, y 20 to 30, and the pushed scissor ends at x 40, so
        // red may appear in x 10 to 40, y 20 to 30.
        b.DrawMesh(Screen, Quad, null, Clipped(new Vector4(10, 20, 50, 30)));
        // This bar lies above the material's clip. It would vanish if that clip stayed active
        // after the mesh, and it would reach x 45 if the pushed scissor had been lost.
        b.DrawRect(new Rect(0, 50, 64, 4), Color.green);
        b.PopScissor();
        b.EndFrame();

        Assert.Equal(1, b.ScissorClipCount);
        Assert.Equal(1, b.GetProgramDrawCount(ShaderProgram.Clip));
        Assert.Equal(255, b.GetPixel(15, 25).r);
        Assert.Equal(255, b.GetPixel(39, 29).r);
        Assert.Equal(0, b.GetPixel(40, 25).r); // the outer scissor still holds
        Assert.Equal(0, b.GetPixel(15, 31).r);
        Assert.Equal(0, b.GetPixel(15, 19).r);
        Assert.Equal(255, b.GetPixel(20, 51).g); // after the clipped draw: the outer scissor again
        Assert.Equal(0, b.GetPixel(45, 51).g);
    }

    [Fact]
    public void Headless_projects_a_world_clip_through_the_camera()
    {
        var b = new HeadlessBackend(64, 64);
        b.BeginFrame(Color.black);
        // A half-height of 32 on a 64 pixel target makes one unit one pixel, with the world origin
        // at pixel (32, 32). The clip from (-8, 0) to (8, 16) therefore lands on x 24 to 40, y 32
        // to 48. Used as raw screen coordinates it would miss pixel (32, 40).
        var cam = CameraState.Ortho(new Vector3(0, 0, -10), Quaternion.Identity, 32f);
        cam.ClearFlags = CameraClearFlags.Nothing;
        b.SetCamera(cam);
        UIVertex[] world = [V(-32, -32), V(-32, 32), V(32, 32), V(32, -32)];
        b.DrawMesh(world, Quad, null, Clipped(new Vector4(-8, 0, 8, 16)));
        b.EndFrame();
        Assert.Equal(255, b.GetPixel(32, 40).r);
        Assert.Equal(0, b.GetPixel(20, 40).r);
        Assert.Equal(0, b.GetPixel(32, 28).r);
    }

    [Fact]
    public void Headless_counts_program_draws_and_breaks_the_batch_only_when_program_values_change()
    {
        var b = new HeadlessBackend(64, 64);
        var guide = new Material("guide") { shaderName = ShaderProgram.GuideShaderName };
        b.BeginFrame(Color.black);
        b.DrawMesh(Screen, Quad, null, guide);
        b.DrawMesh(Screen, Quad, null, guide);
        Assert.Equal(1, b.DrawCallCount);
        // The material object stays the same and one value changes, which must start a new batch;
        // comparing materials by reference would miss it.
        guide.SetFloat("_Width", 10);
        b.DrawMesh(Screen, Quad, null, guide);
        Assert.Equal(2, b.DrawCallCount);
        b.DrawMesh(Screen, Quad, null, null);
        Assert.Equal(3, b.DrawCallCount);
        b.DrawMesh(Screen, Quad, null, null);
        Assert.Equal(3, b.DrawCallCount);
        // Program draws count mesh calls and not batches: the three guide draws took two draw
        // calls.
        Assert.Equal(3, b.GetProgramDrawCount(ShaderProgram.Guide));
        b.DrawMesh(Screen, Quad, null, Clipped(new Vector4(0, 0, 0, 10)));
        Assert.Equal(1, b.ScissorClipCount); // counted, and nothing drawn for an empty clip
        b.EndFrame();
        // The counters outlive EndFrame, so they can be read afterwards; the next BeginFrame sets
        // them back to zero.
        Assert.Equal(3, b.GetProgramDrawCount(ShaderProgram.Guide));
        b.BeginFrame(Color.black);
        Assert.Equal(0, b.GetProgramDrawCount(ShaderProgram.Guide));
        b.EndFrame();
    }
}

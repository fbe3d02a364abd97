/*
 * Renders a small skeleton figure through a headless back end and checks the resulting pixels,
 * quad counts, materials and log entries. The constructor installs the back end and camera on the
 * static RenderSystem before each test. Helpers then build a figure from the shared JSON fixture
 * and initialise it. Frames advance the animation and rebuild the mesh, and DrawFrame must follow
 * them before pixels are read. The last test takes the UI route instead, reading vertices from a
 * canvas renderer rather than pixels.
 */
using System.Numerics;
using System.Text;
using Engine.Content;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Skeleton;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.Skeleton;

/// <summary>
/// The fixture figure drawn on the headless back end: a camera 10 in front of the x/y plane, 5 units of
/// half-height on 200 x 200 pixels (20 a unit, the origin at the centre). The body is a white 1 x 2 quad
/// standing on y = 1, the head a red unit square centred on y = 3.
/// </summary>
public class SkeletonDrawingTests : UITest
{
    readonly HeadlessBackend _backend = new(200, 200);

    public SkeletonDrawingTests()
    {
        SetScreen(200, 200);
        RenderSystem.backend = _backend;
        RenderSystem.clearColor = Color.black;
        var go = new GameObject("camera");
        go.transform.position = new Vector3(0, 0, -10);
        var camera = go.AddComponent<Camera>()!;
        camera.orthographic = true;
        camera.orthographicSize = 5;
    }

    /// <summary>
    /// The flag says whether the bytes are binary, so the JSON text goes in with false. The fixture
    /// has 10 pixels per unit, which makes the 10 x 20 body region a 1 x 2 quad.
    /// </summary>
    static SkeletonDataAsset Asset() => new(Encoding.UTF8.GetBytes(SkeletonFixture.Json), false) { name = "figure" };

    /// <summary>
    /// The asset and the animation name are set before Initialize, which reads both. An empty name
    /// leaves the figure in its setup pose.
    /// </summary>
    static SkeletonAnimation Figure(string animation)
    {
        var go = new GameObject("figure");
        var skeleton = go.AddComponent<SkeletonAnimation>()!;
        skeleton.skeletonDataAsset = Asset();
        skeleton.AnimationName = animation;
        skeleton.Initialize(true);
        return skeleton;
    }

    /// <summary>
    /// Alpha is left out of the comparison, so only the visible colour counts.
    /// </summary>
    static void Same(Color32 expected, Color32 actual, string what) =>
        Assert.True(expected.r == actual.r && expected.g == actual.g && expected.b == actual.b, what + ": " + actual);

    [Fact]
    public void The_world_skeleton_draws_one_quad_per_bone_with_a_quad_where_its_bones_are()
    {
        var figure = Figure("");
        Frame();
        RenderSystem.DrawFrame();
        // The fixture has three bones but the root carries no quad, so two quads are expected,
        // sharing one mesh of 2 x 2 triangles.
        Assert.Equal(2, figure.lastQuadCount);
        Assert.Equal(1, _backend.GetDrawCount(DrawKind.Mesh));
        Assert.Equal(4, _backend.TriangleCount);
        // Pixel rows count upwards from the bottom: row 130 is (130 - 100) / 20 = 1.5 units,
        // inside the body's 1 to 3. Row 165 is 3.25, inside the head's 2.5 to 3.5, and row 110 is
        // 0.5, under the body.
        Same(new Color32(255, 255, 255, 255), _backend.GetPixel(100, 130), "body");
        Same(new Color32(255, 0, 0, 255), _backend.GetPixel(100, 165), "head");
        Same(new Color32(0, 0, 0, 255), _backend.GetPixel(100, 110), "below the body");
    }

    [Fact]
    public void The_pose_moves_with_the_animation_and_stands_still_at_time_scale_0()
    {
        var figure = Figure("walk");
        Frames(13, 0.02f); // 0.26 s into a walk that slides the body 2 units right per 0.5 s
        RenderSystem.DrawFrame();
        // After 0.26 s the body has moved 0.26 / 0.5 x 2 = 1.04 units and covers x 0.54 to 1.54,
        // so the pixel one unit right of centre is white.
        Same(new Color32(255, 255, 255, 255), _backend.GetPixel(100 + 20, 130), "the body, a unit to the right");
        Same(new Color32(0, 0, 0, 255), _backend.GetPixel(100 - 12, 130), "where it stood");
        var entry = figure.AnimationState!.GetCurrent(0)!;
        float before = entry.trackTime;
        figure.timeScale = 0;
        Frames(3);
        Assert.Equal(before, entry.trackTime);
    }

    [Fact]
    public void A_material_override_swaps_what_the_renderer_draws_with()
    {
        var figure = Figure("idle");
        var grey = new Material("grey");
        Frame();
        var renderer = figure.GetComponent<MeshRenderer>()!;
        var normal = renderer.sharedMaterial!;
        // The override is keyed by the material it replaces and takes effect on the next frame.
        // Removing the key brings the first material back a frame later.
        figure.CustomMaterialOverride[normal] = grey;
        Frame();
        Assert.Same(grey, renderer.sharedMaterial);
        figure.CustomMaterialOverride.Remove(normal);
        Frame();
        Assert.Same(normal, renderer.sharedMaterial);
    }

    [Fact]
    public void Unreadable_data_logs_once_and_draws_nothing()
    {
        var go = new GameObject("broken");
        var skeleton = go.AddComponent<SkeletonAnimation>()!;
        skeleton.skeletonDataAsset = new SkeletonDataAsset("{\"format\":\"skeleton\",\"version\":9}"u8.ToArray(), false) { name = "broken" };
        skeleton.Initialize(true);
        // The second forced call meets the same unreadable asset and must not log again, which
        // Assert.Single checks below.
        skeleton.Initialize(true);
        Frame();
        Assert.False(skeleton.valid);
        Assert.Equal(0, skeleton.lastQuadCount);
        Assert.Single(Logged.Entries, e => e.Level == Engine.Logging.LogLevel.Error && e.Message.Contains("version 9 is not known"));
        // A different asset gets its own error, so the earlier failure does not silence this one.
        skeleton.skeletonDataAsset = new SkeletonDataAsset([1, 2, 3], true) { name = "bin" };
        skeleton.Initialize(true);
        Assert.True(LoggedError("binary skeleton data is not read"));
    }

    [Fact]
    public void The_ui_graphic_builds_its_quads_in_ui_units_tinted_by_its_colour()
    {
        var canvas = MakeCanvas(scaler: false);
        var rect = MakeRect("spine", canvas.transform, typeof(SkeletonGraphic));
        rect.sizeDelta = new Vector2(100, 100);
        var graphic = rect.GetComponent<SkeletonGraphic>()!;
        graphic.skeletonDataAsset = Asset();
        graphic.startingAnimation = "idle";
        graphic.startingLoop = true;
        graphic.color = new Color(1, 1, 1, 0.5f);
        graphic.Initialize(true);
        // Body 2 units from y 1, head to 3.5: 10 pixels a unit at the data's pixels per unit.
        Assert.Equal(25f, graphic.RebuildMeshHeight(), 3);
        Assert.Equal(2, graphic.lastQuadCount);
        Frame();
        // Two quads of four vertices each.
        Assert.Equal(8, graphic.canvasRenderer.vertexCount);
        // Half alpha is 127.5 of 255, so either way of rounding passes.
        Assert.All(graphic.canvasRenderer.vertices.ToArray(), v => Assert.InRange(v.color.a, (byte)127, (byte)128));
        Assert.Equal("idle", graphic.AnimationState!.GetCurrent(0)!.animation.name);
    }
}

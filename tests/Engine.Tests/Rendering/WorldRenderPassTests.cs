/*
 * Runs whole frames through RenderSystem.DrawFrame and checks which world objects reach the screen
 * or a render texture, in what order and in what colour. The constructor points the static
 * RenderSystem at a HeadlessBackend and sets up the camera; a test then adds objects, draws a
 * frame and reads pixels and draw counts. The counts describe the latest frame, so a test that
 * changes something draws again before it looks. Colours are compared through Same, with a small
 * tolerance.
 */
using System.Numerics;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.Rendering;

/// <summary>
/// Mesh and sprite renderers in the world pass, on the headless back end: a camera looking straight down at
/// the origin from 10 up, 5 units of half-height on a 200 x 200 screen (20 pixels a unit; +X right, +Z up).
/// </summary>
public class WorldRenderPassTests : UITest
{
    static readonly Color32 Black = new(0, 0, 0, 255);
    static readonly Color32 Grey = new(128, 128, 128, 255);
    static readonly Color32 Red = new(255, 0, 0, 255);
    static readonly Color32 Green = new(0, 255, 0, 255);
    static readonly Color32 Blue = new(0, 0, 255, 255);

    readonly HeadlessBackend _backend = new(200, 200);
    readonly Camera _camera;

    /// <summary>
    /// xUnit builds a new instance for each test, so each gets its own back end and camera. The
    /// screen size has to equal the back end's size, or the pixel positions in the tests would not
    /// hold.
    /// </summary>
    public WorldRenderPassTests()
    {
        SetScreen(200, 200);
        RenderSystem.backend = _backend;
        RenderSystem.clearColor = Color.black;
        var go = new GameObject("camera") { tag = "MainCamera" };
        go.transform.position = new Vector3(0, 10, 0);
        // Turning 90 degrees about X points the camera down. A world point (x, z) then lands on
        // pixel (100 + 20x, 100 + 20z): x = -2, z = 0 is (60, 100).
        go.transform.rotation = Rotation.Euler(90, 0, 0);
        _camera = go.AddComponent<Camera>()!;
        _camera.orthographic = true;
        _camera.orthographicSize = 5;
    }

    /// <summary>
    /// Colouring through material gives the renderer its own copy, so two shapes can differ in
    /// colour without changing a material they share.
    /// </summary>
    static MeshRenderer Shape(PrimitiveType type, Vector3 position, Vector3 scale, Color colour)
    {
        var go = Primitives.CreatePrimitive(type);
        go.transform.position = position;
        go.transform.localScale = scale;
        var renderer = go.GetComponent<MeshRenderer>()!;
        renderer.material.color = colour;
        return renderer;
    }

    /// <summary>The ground and two boxes: red at x -2, green at (2, 2).</summary>
    void Scene()
    {
        // The ground reaches from -4 to 4 on both axes, pixels 20 to 180. That is why (25, 25)
        // shows ground and (10, 190) does not.
        Shape(PrimitiveType.Plane, Vector3.Zero, new Vector3(8, 1, 8), new Color32(128, 128, 128, 255));
        Shape(PrimitiveType.Cube, new Vector3(-2, 0.5f, 0), Vector3.One, Color.red);
        Shape(PrimitiveType.Cube, new Vector3(2, 0.5f, 2), Vector3.One, Color.green);
    }

    /// <summary>
    /// Alpha is left out of the comparison, so a mismatch there does not fail a test.
    /// </summary>
    static void Same(Color32 expected, Color32 actual, string where, int tolerance = 2)
    {
        var ok = Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance && Math.Abs(expected.b - actual.b) <= tolerance;
        Assert.True(ok, $"{where}: expected {expected}, got {actual}");
    }

    [Fact]
    public void A_camera_that_renders_into_a_texture_clears_it_to_its_background_every_frame()
    {
        var rt = new RenderTexture(200, 200);
        _camera.targetTexture = rt;
        _camera.backgroundColor = Color.blue;
        var box = Shape(PrimitiveType.Cube, new Vector3(-2, 0.5f, 0), Vector3.One, Color.red);
        RenderSystem.DrawFrame();
        Same(Red, rt.texture.GetPixel32(60, 100), "the box in the texture");
        Same(Blue, rt.texture.GetPixel32(140, 140), "the texture's background");
        // The camera's output went to the texture, so the screen shows just the clear colour set
        // in the constructor.
        Same(Black, _backend.GetPixel(60, 100), "the screen, which the camera does not draw on");

        // The box goes away: the frame before must not stay in the texture, also when nothing is left to draw.
        box.enabled = false;
        RenderSystem.DrawFrame();
        Same(Blue, rt.texture.GetPixel32(60, 100), "where the box was");

        // A camera that keeps what is there keeps it.
        box.enabled = true;
        // The frame before ended without the box, so it has to be drawn once more while the camera
        // still clears. Then clearing is switched off and the box hidden: red found afterwards can
        // only be left over from this frame.
        RenderSystem.DrawFrame();
        _camera.clearFlags = CameraClearFlags.Nothing;
        box.enabled = false;
        RenderSystem.DrawFrame();
        Same(Red, rt.texture.GetPixel32(60, 100), "a camera that does not clear");
    }

    [Fact]
    public void Boxes_on_a_plane_land_where_the_camera_puts_them_and_are_counted_by_kind()
    {
        Scene();
        RenderSystem.DrawFrame();
        Same(Red, _backend.GetPixel(60, 100), "red box");
        Same(Green, _backend.GetPixel(140, 140), "green box");
        Same(Grey, _backend.GetPixel(100, 60), "ground");
        Same(Grey, _backend.GetPixel(25, 25), "ground near its corner");
        Same(Black, _backend.GetPixel(10, 190), "beyond the ground");
        // Shapes still known as primitives are counted under their own kind, and the Mesh count
        // stays at 0. lastMeshCount takes them together: 1 + 2 = 3.
        Assert.Equal((1, 2, 0), (_backend.GetDrawCount(DrawKind.Plane), _backend.GetDrawCount(DrawKind.Cube), _backend.GetDrawCount(DrawKind.Mesh)));
        Assert.Equal(3, WorldRenderPass.lastMeshCount);

        // The box's screen position is what the camera's conversion says.
        var at = _camera.WorldToScreenPoint(new Vector3(-2, 1, 0));
        Near(new Vector2(60, 100), new Vector2(at.X, at.Y), 1e-3f);
    }

    [Fact]
    public void A_mesh_from_content_draws_its_vertex_colours_times_the_material_colour()
    {
        var go = new GameObject("tile");
        go.transform.position = new Vector3(0, 0, -3);
        var yellow = new Color32(255, 255, 0, 255);
        // Two units wide and centred on z = -3, the tile covers x from 80 to 120 and y from 20 to
        // 60, with (100, 40) in the middle. Built from bare vertices, it counts as Mesh and not as
        // one of the primitive kinds.
        go.AddComponent<MeshFilter>()!.sharedMesh = new Mesh
        {
            vertices = [new(-1, 0, -1), new(-1, 0, 1), new(1, 0, 1), new(1, 0, -1)],
            colors32 = [yellow, yellow, yellow, yellow],
            triangles = [0, 1, 2, 2, 3, 0],
        };
        var renderer = go.AddComponent<MeshRenderer>()!;
        // Vertex and material colour multiply per channel: yellow's green of 255 * 0.5 is about
        // 128, and its blue of 0 stays 0.
        renderer.sharedMaterial = new Material { color = new Color(1, 0.5f, 1, 1) };
        RenderSystem.DrawFrame();
        Same(new Color32(255, 128, 0, 255), _backend.GetPixel(100, 40), "tile");
        Same(Black, _backend.GetPixel(100, 100), "outside the tile");
        Assert.Equal(1, _backend.GetDrawCount(DrawKind.Mesh));
        Assert.Equal(0, _backend.GetDrawCount(DrawKind.Cube));
    }

    [Fact]
    public void An_edited_shape_draws_as_the_mesh_it_now_is()
    {
        var cube = Shape(PrimitiveType.Cube, Vector3.Zero, Vector3.One, Color.red);
        var mesh = cube.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.Equal(PrimitiveType.Cube, mesh.primitiveType);
        // Assigning vertices clears primitiveType. If it stayed Cube, a back end with a ready-made
        // cube could draw the old shape. The corners move from 0.5 to 2 units, so the box now
        // reaches pixel 140 and covers x = 135, where a unit cube would end at 110.
        mesh.vertices = mesh.vertices.Select(v => v * 4f).ToArray();
        Assert.Null(mesh.primitiveType);
        RenderSystem.DrawFrame();
        Assert.Equal((0, 1), (_backend.GetDrawCount(DrawKind.Cube), _backend.GetDrawCount(DrawKind.Mesh)));
        Same(Red, _backend.GetPixel(100 + 35, 100), "the grown box");
    }

    [Fact]
    public void Sorting_layers_and_orders_decide_before_distance()
    {
        // The names run from back to front: a later layer is drawn over an earlier one.
        SortingLayer.Configure(["Back", SortingLayer.DefaultName, "Front"]);
        // Same place on screen; the lower box is farther from the camera, so by distance alone it would be hidden.
        var low = Shape(PrimitiveType.Cube, new Vector3(0, 0, 0), Vector3.One, Color.red);
        // With the camera at height 10 this box is 7 units away at its centre and the other one
        // 10, so it wins while layer and order are equal.
        var high = Shape(PrimitiveType.Cube, new Vector3(0, 3, 0), Vector3.One, Color.blue);
        RenderSystem.DrawFrame();
        Same(Blue, _backend.GetPixel(100, 100), "nearer first by distance");

        low.sortingLayerName = "Front";
        RenderSystem.DrawFrame();
        Same(Red, _backend.GetPixel(100, 100), "front layer over default");

        low.sortingLayerName = SortingLayer.DefaultName;
        low.sortingOrder = 1;
        RenderSystem.DrawFrame();
        Same(Red, _backend.GetPixel(100, 100), "higher order over lower");
        low.sortingOrder = 40000; // too wide to pack into the sort key: the comparison sort must agree
        RenderSystem.DrawFrame();
        Same(Red, _backend.GetPixel(100, 100), "an order past the packed range");
        low.sortingOrder = 1;

        // The red box still has the higher order, 1 against 0, but in the default layer; blue on
        // top shows that the layer is compared first.
        high.sortingLayerName = "Front";
        RenderSystem.DrawFrame();
        Same(Blue, _backend.GetPixel(100, 100), "layer before order");

        // A sprite shares the table: in "Back" it is drawn under both boxes.
        var texture = new Texture2D(1, 1);
        texture.SetPixel32(0, 0, Green);
        texture.Apply();
        var spriteObject = new GameObject("sprite");
        // At height 5 the sprite is nearer to the camera than both boxes, so it can end up beneath
        // them through its layer alone.
        spriteObject.transform.position = new Vector3(0, 5, 0);
        spriteObject.transform.rotation = Rotation.Euler(90, 0, 0);
        spriteObject.transform.localScale = new Vector3(4, 4, 1);
        var sprite = spriteObject.AddComponent<SpriteRenderer>()!;
        // One texel at one pixel per unit, scaled by 4, covers pixels 60 to 140. The boxes cover
        // 90 to 110, so (100, 130) shows the sprite by itself.
        sprite.sprite = Sprite.Create(texture, new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f), pixelsPerUnit: 1);
        sprite.sortingLayerName = "Back";
        RenderSystem.DrawFrame();
        Same(Blue, _backend.GetPixel(100, 100), "box over the sprite");
        Same(Green, _backend.GetPixel(100, 130), "sprite around it");
        // Sprites keep a count of their own, so the mesh count stays at the two boxes.
        Assert.Equal((2, 1), (WorldRenderPass.lastMeshCount, SpriteRenderer.lastDrawCount));
    }

    /// <summary>
    /// The box is hidden for one reason at a time: the step before is undone first, so a count of 0
    /// has a single cause. The last frame, with nothing hiding it, must count 1 and proves that the
    /// box could be drawn all along.
    /// </summary>
    [Fact]
    public void Culling_masks_hidden_renderers_and_disabled_objects_are_skipped()
    {
        var box = Shape(PrimitiveType.Cube, Vector3.Zero, Vector3.One, Color.red);
        box.gameObject.layer = 5;
        // Clears bit 5 and leaves the other layers visible; -1 later has every bit set and so
        // takes in layer 5 again.
        _camera.cullingMask = ~(1 << 5);
        RenderSystem.DrawFrame();
        Assert.Equal(0, _backend.GetDrawCount(DrawKind.Cube));

        _camera.cullingMask = -1;
        box.forceRenderingOff = true;
        RenderSystem.DrawFrame();
        Assert.Equal(0, _backend.GetDrawCount(DrawKind.Cube));

        box.forceRenderingOff = false;
        box.gameObject.SetActive(false);
        RenderSystem.DrawFrame();
        Assert.Equal(0, _backend.GetDrawCount(DrawKind.Cube));

        box.gameObject.SetActive(true);
        RenderSystem.DrawFrame();
        Assert.Equal(1, _backend.GetDrawCount(DrawKind.Cube));
    }

    [Fact]
    public void A_renderers_own_material_leaves_the_shared_one_alone()
    {
        var shared = new Material("stone") { color = Color.green };
        var a = Shape(PrimitiveType.Cube, new Vector3(-2, 0, 0), Vector3.One, Color.white);
        var b = Shape(PrimitiveType.Cube, new Vector3(2, 0, 0), Vector3.One, Color.white);
        // Shape has already given both renderers a private material. Assigning sharedMaterial
        // replaces it, so the next read of b.material has to make a new copy of the shared one,
        // which then becomes b.sharedMaterial.
        a.sharedMaterial = shared;
        b.sharedMaterial = shared;
        b.material.color = Color.red;
        Assert.NotSame(shared, b.sharedMaterial);
        Assert.Equal(Color.green, shared.color);
        // Reading material twice must not copy twice, or a colour set through one read would be
        // lost on the next.
        Assert.Same(b.material, b.material);
        RenderSystem.DrawFrame();
        Same(Green, _backend.GetPixel(60, 100), "shared");
        Same(Red, _backend.GetPixel(140, 100), "own copy");
    }

    [Fact]
    public void Overlay_canvases_draw_over_the_world()
    {
        Scene();
        var canvas = MakeCanvas(scaler: false);
        var image = Make<Image>("panel", canvas.transform);
        // Centred 40 pixels left of the middle and 10 wide, the panel covers x 55 to 65. The red
        // box below spans 50 to 70, so (52, 100) still shows red.
        Place((RectTransform)image.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-40, 0), new Vector2(10, 10));
        image.color = Color.blue;
        // Brings the canvas up to date with the new panel before the frame is drawn.
        Canvas.ForceUpdateCanvases();
        RenderSystem.DrawFrame();
        Same(Blue, _backend.GetPixel(60, 100), "panel over the red box");
        Same(Red, _backend.GetPixel(52, 100), "the box around the panel");
    }

    /// <summary>
    /// Covers a renderer without a MeshFilter and a filter whose mesh is null. An unknown primitive
    /// type likewise yields a mesh with no vertices and no exception.
    /// </summary>
    [Fact]
    public void A_null_mesh_or_a_missing_filter_draws_nothing_and_does_not_fail()
    {
        var go = new GameObject("empty");
        go.AddComponent<MeshRenderer>();
        var other = Primitives.CreatePrimitive(PrimitiveType.Sphere);
        other.GetComponent<MeshFilter>()!.sharedMesh = null;
        Assert.Empty(Primitives.CreateMesh((PrimitiveType)99).vertices);
        RenderSystem.DrawFrame();
        Assert.Equal(0, WorldRenderPass.lastDrawCount);
        // DrawFrame has to close its frame even when there was nothing to draw.
        Assert.False(_backend.InFrame);
    }
}

/*
 * Checks per-material clip rectangles on sprites, quads and cubes by drawing frames and reading
 * pixels back. The constructor installs a headless backend as the static RenderSystem.backend and
 * adds an orthographic main camera, so it must run before a test draws. Tests then build a
 * renderer, pass its material through Clip, call RenderSystem.DrawFrame and sample pixels, where
 * pixel = 100 + 20 x world coordinate on both axes.
 */
using System.Numerics;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Tests.UI;

namespace Engine.Tests.Rendering;

/// <summary>World renderers whose materials carry a clip rectangle, drawn through a camera on the headless back end.</summary>
public class ClippedRendererTests : UITest
{
    static readonly Color32 Green = new(0, 255, 0, 255);
    readonly HeadlessBackend _backend = new(200, 200);

    public ClippedRendererTests()
    {
        SetScreen(200, 200);
        RenderSystem.backend = _backend;
        RenderSystem.clearColor = Color.black;
        // Looking along +z at the x/y plane: 20 pixels a unit, the origin in the middle.
        var go = new GameObject("camera") { tag = "MainCamera" };
        go.transform.position = new Vector3(0, 0, -10);
        var camera = go.AddComponent<Camera>()!;
        camera.orthographic = true;
        // Half the view height is 5, so 200 pixels cover 10 units.
        camera.orthographicSize = 5;
    }

    /// <summary>
    /// The rectangle holds min x, min y, max x, max y in world units, not a width and height. It
    /// changes the material it is given and returns it for chaining.
    /// </summary>
    static Material Clip(Material m, Vector4 rect)
    {
        m.SetFloat(ShaderProgram.UseClipRect, 1f);
        m.SetVector(ShaderProgram.ClipRect, rect);
        return m;
    }

    SpriteRenderer Sprite4x4()
    {
        var texture = new Texture2D(1, 1);
        texture.SetPixel32(0, 0, Green);
        texture.Apply();
        var go = new GameObject("sprite");
        go.transform.localScale = new Vector3(4, 4, 1);
        var sprite = go.AddComponent<SpriteRenderer>()!;
        // One texel at one pixel per unit is a 1 x 1 sprite, which the scale of 4 and the centred
        // pivot spread over -2 to 2.
        sprite.sprite = Sprite.Create(texture, new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f), pixelsPerUnit: 1);
        return sprite;
    }

    [Fact]
    public void A_sprite_with_a_clipped_material_draws_only_inside_the_world_rectangle()
    {
        var sprite = Sprite4x4();
        RenderSystem.DrawFrame();
        Assert.Equal(Green, _backend.GetPixel(65, 100)); // no material: the whole sprite, x -2..2
        Assert.Null(sprite.sharedMaterial);

        // sharedMaterial was null until now, so reading material has to supply one that belongs to
        // this renderer.
        Clip(sprite.material, new Vector4(-1, -2, 2, 2));
        RenderSystem.DrawFrame();
        Assert.Equal(Green, _backend.GetPixel(90, 100));
        Assert.Equal(Green, _backend.GetPixel(135, 100));
        // Pixel 75 is x -1.25, inside the sprite but left of the clip edge at -1, so the clear
        // colour shows.
        Assert.Equal(new Color32(0, 0, 0, 255), _backend.GetPixel(75, 100));
        Assert.Equal(1, _backend.ScissorClipCount);
        Assert.Equal(1, SpriteRenderer.lastDrawCount);
    }

    [Fact]
    public void A_mesh_renderer_is_clipped_by_its_own_material_and_the_shared_one_stays_unclipped()
    {
        var shared = new Material("shared") { color = Color.red };
        var a = Primitives.CreatePrimitive(PrimitiveType.Quad, "A");
        a.transform.localScale = new Vector3(4, 4, 1);
        a.transform.position = new Vector3(-2.5f, 0, 0);
        var b = Primitives.CreatePrimitive(PrimitiveType.Quad, "B");
        b.transform.localScale = new Vector3(4, 4, 1);
        b.transform.position = new Vector3(2.5f, 0, 0);
        a.GetComponent<MeshRenderer>()!.sharedMaterial = shared;
        b.GetComponent<MeshRenderer>()!.sharedMaterial = shared;
        // Going through material gives A its own copy. Setting the clip on sharedMaterial instead
        // would cut B as well.
        Clip(a.GetComponent<MeshRenderer>()!.material, new Vector4(-3, -1, -2, 1));
        RenderSystem.DrawFrame();

        Assert.Equal(255, _backend.GetPixel(45, 100).r);  // x -2.75: inside A's clip
        Assert.Equal(0, _backend.GetPixel(25, 100).r);    // x -3.75: A outside its clip
        Assert.Equal(0, _backend.GetPixel(50, 125).r);    // y 1.25: A above its clip
        // This is y 1.75, which A's clip would have removed.
        Assert.Equal(255, _backend.GetPixel(150, 135).r); // B keeps the whole of its quad
        Assert.False(shared.drawState.clips);
    }

    [Fact]
    public void A_built_in_cube_with_a_clipped_material_is_clipped_too()
    {
        var cube = Primitives.CreatePrimitive(PrimitiveType.Cube);
        cube.transform.localScale = new Vector3(4, 4, 4);
        Clip(cube.GetComponent<MeshRenderer>()!.material, new Vector4(0, -2, 2, 2)).color = Color.red;
        RenderSystem.DrawFrame();
        Assert.Equal(255, _backend.GetPixel(120, 100).r);
        Assert.Equal(0, _backend.GetPixel(80, 100).r);
        // A clipped cube must not be counted as DrawKind.Cube, so it has to reach the backend as
        // another kind of draw.
        Assert.Equal(0, _backend.GetDrawCount(DrawKind.Cube));
    }
}

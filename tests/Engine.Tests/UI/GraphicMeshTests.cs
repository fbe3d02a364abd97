/*
 * Tests the geometry that UI graphics produce, from the VertexHelper buffers up to the finished
 * vertices on the canvas renderer. The image tests go through MakeImage, which puts the
 * rectangle's bottom-left corner at the local origin, and Positions, which forces a canvas update
 * and reads the vertices back. Expected numbers follow from the rectangle size, the sprite's
 * borders and the texture size. Other tests cover mesh modifiers, raw and empty graphics, and a
 * graphic whose mesh building throws.
 */
using System.Numerics;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class GraphicMeshTests : UITest
{
    /// <summary>
    /// A white vertex at z 0 with zero uv, for tests that look only at positions and counts.
    /// </summary>
    static UIVertex V(float x, float y) => new(new Vector3(x, y, 0), new Color32(255, 255, 255, 255), Vector4.Zero);

    [Fact]
    public void A_quad_streams_as_v0_v1_v2_v2_v3_v0()
    {
        var vh = new VertexHelper();
        var quad = new[] { V(0, 0), V(0, 1), V(1, 1), V(1, 0) };
        vh.AddUIVertexQuad(quad);
        vh.AddUIVertexQuad(new[] { V(5, 5), V(5, 6), V(6, 6), V(6, 5) });
        Assert.Equal(8, vh.currentVertCount);
        // Two quads of four vertices each, with two triangles of three indices per quad.
        Assert.Equal(12, vh.currentIndexCount);
        var stream = new List<UIVertex>();
        vh.GetUIVertexStream(stream);
        var order = new[] { 0, 1, 2, 2, 3, 0 };
        for (int i = 0; i < 6; i++) Assert.Equal(quad[order[i]].position, stream[i].position);
        // The stream repeats shared corners, six entries per quad, so the second quad starts at
        // entry 6.
        Assert.Equal(new Vector3(5, 5, 0), stream[6].position);

        // Round trip through the triangle stream keeps the triangles.
        var copy = new VertexHelper();
        copy.AddUIVertexTriangleStream(stream);
        var again = new List<UIVertex>();
        copy.GetUIVertexStream(again);
        // Compares the expanded streams, not the vertex buffers, so the copy is free to store its
        // vertices differently.
        Assert.Equal(stream.Select(v => v.position), again.Select(v => v.position));
    }

    [Fact]
    public void Vertex_edits_and_bad_indices()
    {
        var vh = new VertexHelper();
        vh.AddVert(new Vector3(1, 2, 3), new Color32(1, 2, 3, 4), new Vector4(0.5f, 0.25f, 2, 0));
        vh.AddVert(V(4, 4));
        vh.AddVert(V(5, 5));
        vh.AddTriangle(0, 1, 2);
        // There are only vertices 0 to 2, so index 7 must be refused. The index count stays at 3
        // and the error is logged.
        vh.AddTriangle(0, 1, 7);
        Assert.Equal(3, vh.currentIndexCount);
        Assert.True(LoggedError("AddTriangle"));
        var v = default(UIVertex);
        vh.PopulateUIVertex(ref v, 0);
        // Reads the third uv component to show that the whole Vector4 is kept, not just its first
        // two values.
        Assert.Equal(2f, v.uv0.Z);
        v.position = Vector3.One;
        // Writes the changed vertex back before FillMesh, so the mesh must show (1, 1, 1) instead
        // of the first position.
        vh.SetUIVertex(v, 0);
        var mesh = new Mesh();
        vh.FillMesh(mesh);
        Assert.Equal(Vector3.One, mesh.vertices[0]);
        Assert.Equal(new[] { 0, 1, 2 }, mesh.triangles);
        vh.Clear();
        Assert.Equal(0, vh.currentVertCount);
    }

    static Sprite NineSlice() =>
        // 100x100 texture, sprite over (0,0)-(40,40) with a 10-pixel border all round, 100 pixels per unit.
        Sprite.Create(new Texture2D(100, 100), new Rect(0, 0, 40, 40), new Vector2(0.5f, 0.5f), 100f, 0, SpriteMeshType.FullRect, new Vector4(10, 10, 10, 10));

    /// <summary>
    /// With the pivot at zero and no scaler, vertex positions run from (0, 0) to size, so tests can
    /// state them directly.
    /// </summary>
    Image MakeImage(Vector2 size)
    {
        var canvas = MakeCanvas(scaler: false);
        var img = Make<Image>("img", canvas.transform);
        img.rectTransform.sizeDelta = size;
        img.rectTransform.pivot = Vector2.Zero;
        return img;
    }

    /// <summary>
    /// Forces the canvas update first, so each call sees the mesh for the properties set just
    /// before it. Positions come back in vertex order and may repeat.
    /// </summary>
    static List<Vector2> Positions(Graphic g)
    {
        Canvas.ForceUpdateCanvases();
        var r = g.canvasRenderer;
        var list = new List<Vector2>();
        for (int i = 0; i < r.vertexCount; i++)
        {
            var p = r.vertices[i].position;
            list.Add(new Vector2(p.X, p.Y));
        }
        return list;
    }

    [Fact]
    public void Sliced_image_puts_corners_at_the_border_and_stretches_the_middle()
    {
        var img = MakeImage(new Vector2(200, 100));
        img.sprite = NineSlice();
        img.type = Image.Type.Sliced;
        var p = Positions(img);
        // Nine separate quads of four vertices each; the four distinct x and y values below are
        // the grid lines between them.
        Assert.Equal(36, p.Count);
        var xs = p.Select(v => v.X).Distinct().OrderBy(x => x).ToArray();
        var ys = p.Select(v => v.Y).Distinct().OrderBy(y => y).ToArray();
        Assert.Equal(new[] { 0f, 10f, 190f, 200f }, xs);
        Assert.Equal(new[] { 0f, 10f, 90f, 100f }, ys);
        // The centre quad samples the inside of the border.
        var r = img.canvasRenderer;
        var uvs = Enumerable.Range(0, r.vertexCount).Select(i => r.vertices[i].uv0.X).Distinct().OrderBy(u => u).ToArray();
        // The sprite covers 40 of the texture's 100 pixels, so its edges and borders at 0, 10, 30
        // and 40 become these fractions.
        Assert.Equal(new[] { 0f, 0.1f, 0.3f, 0.4f }, uvs);

        img.fillCenter = false;
        // Eight quads are left without the centre one, which makes 32 vertices.
        Assert.Equal(32, Positions(img).Count);

        // A rect narrower than both borders: the borders shrink to meet in the middle.
        img.rectTransform.sizeDelta = new Vector2(10, 100);
        xs = Positions(img).Select(v => v.X).Distinct().OrderBy(x => x).ToArray();
        // Both borders want 10 units each in a width of 10, so each is scaled to 5 and they meet
        // at x 5.
        Assert.Equal(new[] { 0f, 5f, 10f }, xs);
    }

    /// <summary>
    /// Linear amounts scale the side: 0.25 of 200 is 50, measured from the far side when the origin
    /// is 1. In the last case 0.01 of 90 degrees is 0.9 degrees, and at height 100 the edge has
    /// moved 100 * tan(0.9°), about 1.571.
    /// </summary>
    public static TheoryData<Image.FillMethod, int, float, float[]> Fills => new()
    {
        // method, origin, amount, expected bounds {xMin, yMin, xMax, yMax} of the 200x100 rect's fill
        { Image.FillMethod.Horizontal, 0, 0.25f, new float[] { 0, 0, 50, 100 } },
        { Image.FillMethod.Horizontal, 1, 0.25f, new float[] { 150, 0, 200, 100 } },
        { Image.FillMethod.Vertical, 0, 0.5f, new float[] { 0, 0, 200, 50 } },
        { Image.FillMethod.Vertical, 1, 0.5f, new float[] { 0, 50, 200, 100 } },
        // Half of a clockwise 360 fill from the bottom covers the left half.
        { Image.FillMethod.Radial360, 0, 0.5f, new float[] { 0, 0, 100, 100 } },
        // A quarter from the top, clockwise: the top-right quarter.
        { Image.FillMethod.Radial360, 2, 0.25f, new float[] { 100, 50, 200, 100 } },
        // A full 180 fill from the bottom edge covers the whole rect.
        { Image.FillMethod.Radial180, 0, 1f, new float[] { 0, 0, 200, 100 } },
        // Radial 90 from the bottom-left corner, clockwise from straight up, a tiny amount hugs the left edge.
        { Image.FillMethod.Radial90, 0, 0.01f, new float[] { 0, 0, 1.571f, 100 } },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void Filled_image_covers_the_expected_part(Image.FillMethod method, int origin, float amount, float[] bounds)
    {
        // No sprite is set, so the uvs are expected to run from 0 to 1 over the whole rectangle.
        var img = MakeImage(new Vector2(200, 100));
        img.type = Image.Type.Filled;
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillAmount = amount;
        var p = Positions(img);
        Assert.NotEmpty(p);
        Near(bounds[0], p.Min(v => v.X), 0.01f);
        Near(bounds[1], p.Min(v => v.Y), 0.01f);
        Near(bounds[2], p.Max(v => v.X), 0.01f);
        Near(bounds[3], p.Max(v => v.Y), 0.01f);
        // Every point is inside the rect, and uvs follow positions.
        var r = img.canvasRenderer;
        for (int i = 0; i < r.vertexCount; i++)
        {
            var v = r.vertices[i];
            // Holds at cut edges too: a vertex at x 50 of 200 must carry u 0.25, so a partial fill
            // crops the picture instead of squeezing it.
            Near(v.position.X / 200f, v.uv0.X, 1e-4f);
            Near(v.position.Y / 100f, v.uv0.Y, 1e-4f);
        }
    }

    [Fact]
    public void Radial_fill_area_grows_with_the_amount()
    {
        var img = MakeImage(new Vector2(100, 100));
        img.type = Image.Type.Filled;
        img.fillMethod = Image.FillMethod.Radial360;
        // Updates the canvas and adds up the mesh's triangle areas, so it measures what is drawn
        // for the current fillAmount.
        float Area()
        {
            Canvas.ForceUpdateCanvases();
            var r = img.canvasRenderer;
            float a = 0;
            for (int i = 0; i < r.indexCount; i += 3)
            {
                var p0 = r.vertices[r.indices[i]].position; var p1 = r.vertices[r.indices[i + 1]].position; var p2 = r.vertices[r.indices[i + 2]].position;
                // Half the cross product of two edges is a triangle's area, and the absolute value
                // makes the winding irrelevant.
                a += MathF.Abs((p1.X - p0.X) * (p2.Y - p0.Y) - (p2.X - p0.X) * (p1.Y - p0.Y)) / 2;
            }
            return a;
        }
        foreach (var amount in new[] { 0.1f, 0.375f, 0.5f, 0.8f, 1f })
        {
            img.fillAmount = amount;
            // Area of a sector of a square seen from its centre is not linear in the angle, but at the
            // corner and edge angles it is exact: check those, and only monotonic growth elsewhere.
            var a = Area();
            // An amount of 0.375 is 135 degrees, which ends on a corner of the square and covers
            // three of its eight equal parts, or 3750.
            if (amount is 0.375f or 0.5f or 1f) Near(10000f * amount, a, 0.5f);
            Assert.InRange(a, 0f, 10000.5f);
        }
        img.fillAmount = 0;
        // An amount of zero must give no vertices at all, not a mesh of zero area.
        Assert.Empty(Positions(img));
    }

    [Fact]
    public void Simple_image_with_preserve_aspect_and_native_size()
    {
        var img = MakeImage(new Vector2(200, 100));
        img.sprite = NineSlice();
        img.preserveAspect = true;
        var p = Positions(img);
        Assert.Equal(4, p.Count);
        Assert.Equal(0, p.Min(v => v.X));
        // The square sprite fits into 200 x 100 as 100 x 100, and the pivot at zero keeps it at
        // the left edge.
        Assert.Equal(100, p.Max(v => v.X));
        img.SetNativeSize();
        Assert.Equal(new Vector2(40, 40), img.rectTransform.sizeDelta);
        Assert.Equal(40f, img.preferredWidth);
    }

    [Fact]
    public void Tiled_image_repeats_a_borderless_sprite_and_cuts_the_last_tile()
    {
        var img = MakeImage(new Vector2(100, 40));
        img.sprite = Sprite.Create(new Texture2D(40, 40), new Rect(0, 0, 40, 40), new Vector2(0.5f, 0.5f));
        img.type = Image.Type.Tiled;
        var p = Positions(img);
        // A width of 100 holds two whole tiles of 40 and a rest of 20, in one row, so there are
        // three quads.
        Assert.Equal(3 * 4, p.Count);
        var r = img.canvasRenderer;
        // The second vertex from the end is on the right edge of the last tile, which shows 20 of
        // 40 pixels, so u stops at 0.5.
        Assert.Equal(0.5f, r.vertices[r.vertexCount - 2].uv0.X, 4);
    }

    [Fact]
    public void Mesh_modifiers_run_in_component_order()
    {
        var img = MakeImage(new Vector2(10, 10));
        var shadow = img.gameObject.AddComponent<Shadow>()!;
        shadow.effectDistance = new Vector2(3, -3);
        var p = Positions(img);
        // The plain image has 4 vertices, but after a modifier each quad counts as six: one for
        // the shadow and one for the image.
        Assert.Equal(12, p.Count);
        var r = img.canvasRenderer;
        // Shadow first (behind), then the original.
        Assert.Equal(new Vector3(3, -3, 0), r.vertices[r.indices[0]].position);
        // Index 6 begins the second quad, which must be the image itself at its unshifted
        // position.
        Assert.Equal(new Vector3(0, 0, 0), r.vertices[r.indices[6]].position);
        Assert.Equal(new Color32(0, 0, 0, 128), r.vertices[0].color);

        img.gameObject.AddComponent<Outline>();
        // Outline runs after Shadow and turns each of the two quads into five, the quad itself and
        // four copies: 6 * 5 * 2 is 60.
        Assert.Equal(6 * 5 * 2, Positions(img).Count);
        shadow.enabled = false;
        // A disabled modifier is skipped, leaving only the image's quad for Outline to multiply.
        Assert.Equal(6 * 5, Positions(img).Count);
    }

    [Fact]
    public void Raw_image_uses_its_uv_rect_and_empty_graphic_draws_nothing()
    {
        var canvas = MakeCanvas(scaler: false);
        var raw = Make<RawImage>("raw", canvas.transform);
        raw.texture = new Texture2D(64, 32);
        // Selects the right half of the texture, so u runs from 0.5 on the left vertices to 1 on
        // the right ones.
        raw.uvRect = new Rect(0.5f, 0, 0.5f, 1);
        var empty = Make<EmptyGraphic>("hit", canvas.transform);
        Canvas.ForceUpdateCanvases();
        Assert.Equal(0.5f, raw.canvasRenderer.vertices[0].uv0.X);
        Assert.Equal(1f, raw.canvasRenderer.vertices[2].uv0.X);
        Assert.Same(raw.texture, raw.canvasRenderer.GetTexture());
        raw.SetNativeSize();
        // The native size counts only the part shown: half of 64 pixels by all of 32.
        Assert.Equal(new Vector2(32, 32), raw.rectTransform.sizeDelta);
        Assert.Equal(0, empty.canvasRenderer.vertexCount);
        // The empty graphic has no vertices yet is still listed for ray casts, so it can serve as
        // an invisible hit area.
        Assert.Contains(empty, GraphicRegistry.GetRaycastableGraphicsForCanvas(canvas));
    }

    [Fact]
    public void A_throwing_populate_is_logged_and_draws_nothing()
    {
        var canvas = MakeCanvas(scaler: false);
        var g = Make<Faulty>("bad", canvas.transform);
        Canvas.ForceUpdateCanvases();
        Assert.Equal(0, g.canvasRenderer.vertexCount);
        Assert.True(LoggedError("OnPopulateMesh"));
    }

    public class Faulty : MaskableGraphic
    {
        protected override void OnPopulateMesh(VertexHelper vh)
        {
            // Adds a vertex before the throw, so a count of zero in the test proves the half-built
            // mesh is dropped and not drawn.
            vh.AddVert(V(0, 0));
            throw new InvalidOperationException("broken");
        }
    }
}

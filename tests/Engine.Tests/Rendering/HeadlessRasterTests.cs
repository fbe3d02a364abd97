/*
 * Checks, pixel by pixel, what HeadlessBackend draws for rectangles, textured quads and meshes. A
 * test opens a frame through Frame, issues a few draw calls and reads the result back with
 * GetPixel, usually while the frame is still open; the capture test ends its frame first. Scissor
 * and transform are state held by the back end, so the order of the calls around a draw decides
 * what that draw shows. Sample points sit just inside and just outside an expected edge, so a
 * shift of one pixel or a swapped axis fails. Quadrants and V build the shared input.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.Rendering;

public class HeadlessRasterTests
{
    static readonly Color32 Red = new(255, 0, 0, 255), Green = new(0, 255, 0, 255), Blue = new(0, 0, 255, 255), White = new(255, 255, 255, 255), Black = new(0, 0, 0, 255);

    /// <summary>
    /// Returns with the frame begun and not ended, so a test can draw at once. Without a clear
    /// colour the target starts black, which is what the checks for untouched pixels compare with.
    /// </summary>
    static HeadlessBackend Frame(int w = 64, int h = 48, Color? clear = null)
    {
        var b = new HeadlessBackend(w, h);
        b.BeginFrame(clear ?? Color.black);
        return b;
    }

    /// <summary>
    /// Compares channel by channel. The default tolerance of 1 absorbs rounding: an alpha of 128 is
    /// 128/255, a little over one half, so white seen through it comes out as 127 where a test
    /// names 128.
    /// </summary>
    static void AssertNear(Color32 expected, Color32 actual, int tolerance = 1, string? where = null)
    {
        var ok = Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance
            && Math.Abs(expected.b - actual.b) <= tolerance && Math.Abs(expected.a - actual.a) <= tolerance;
        Assert.True(ok, $"{where}: expected {expected}, got {actual}");
    }

    /// <summary>2x2: bottom row red, green; top row blue, white with half alpha.</summary>
    static Texture2D Quadrants()
    {
        var t = new Texture2D(2, 2) { filterMode = FilterMode.Point };
        t.SetPixel32(0, 0, Red);
        t.SetPixel32(1, 0, Green);
        t.SetPixel32(0, 1, Blue);
        t.SetPixel32(1, 1, new Color32(255, 255, 255, 128));
        t.Apply();
        return t;
    }

    /// <summary>
    /// A pixel belongs to the rectangle when its centre, at x + 0.5 and y + 0.5, lies inside. The
    /// rectangle spans x 10 to 40 and y 20 to 40, so pixel 39 (centre 39.5) is the last one in and
    /// pixel 40 (centre 40.5) is out. The term 59 - 20 is row 39, the top row.
    /// </summary>
    [Theory]
    [InlineData(10, 20, true)]   // bottom-left corner pixel of the rect
    [InlineData(39, 59 - 20, true)]
    [InlineData(39, 20, true)]
    [InlineData(40, 20, false)]  // right edge is exclusive
    [InlineData(9, 20, false)]
    [InlineData(10, 19, false)]
    [InlineData(10, 40, false)]  // top edge is exclusive
    public void Rectangles_cover_the_pixels_whose_centres_they_contain(int x, int y, bool inside)
    {
        var b = Frame();
        b.DrawRect(new Rect(10, 20, 30, 20), Color.red);
        Assert.Equal(inside ? Red : Black, b.GetPixel(x, y));
    }

    [Fact]
    public void Screen_space_has_its_origin_at_the_bottom_left()
    {
        var b = Frame(40, 40);
        b.DrawRect(new Rect(0, 0, 10, 10), Color.green);
        b.EndFrame();
        var shot = b.CaptureScreen()!;
        // Texture rows run bottom-up too, so the capture agrees with screen coordinates.
        Assert.Equal(Green, shot.GetPixel32(0, 0));
        // The rectangle fills rows 0 to 9, so a capture stored top-down would put the green here,
        // at row 39, instead of at row 0.
        Assert.Equal(Black, shot.GetPixel32(0, 39));
    }

    /// <summary>
    /// Red with alpha 128 goes over white. Alpha keeps 127/255 of the white in green and blue,
    /// about 128. Additive adds to channels already full and stays at 255. Multiply weakens its
    /// effect by the alpha, so green and blue drop to half and not to 0. Opaque writes the source
    /// colour and ignores the alpha.
    /// </summary>
    [Theory]
    [InlineData(BlendMode.Alpha, 255, 128, 128)]
    [InlineData(BlendMode.Additive, 255, 255, 255)]
    [InlineData(BlendMode.Multiply, 255, 128, 128)]
    [InlineData(BlendMode.PremultipliedAlpha, 255, 128, 128)]
    [InlineData(BlendMode.Opaque, 255, 0, 0)]
    public void Blend_modes_combine_with_the_target(BlendMode mode, int r, int g, int bl)
    {
        var b = Frame(8, 8, Color.white);
        var halfRed = new Texture2D(1, 1);
        // Premultiplied input must carry its colour already scaled by alpha: 255 * 128/255 = 128.
        // Red then adds up to 128 + 127 = 255, the same result as plain alpha blending.
        halfRed.SetPixel32(0, 0, mode == BlendMode.PremultipliedAlpha ? new Color32(128, 0, 0, 128) : new Color32(255, 0, 0, 128));
        b.DrawTexture(new Rect(0, 0, 8, 8), halfRed, new Rect(0, 0, 1, 1), Color.white, mode);
        var p = b.GetPixel(4, 4);
        // The pixel's own alpha is passed as the expected one, so the comparison covers colour and
        // leaves the target's alpha open.
        AssertNear(new Color32((byte)r, (byte)g, (byte)bl, p.a), p, 1, mode.ToString());
    }

    [Fact]
    public void Textured_quads_sample_nearest_with_v_up_and_tint()
    {
        var b = Frame(40, 40, Color.black);
        var tex = Quadrants();
        // Each texel covers 20 x 20 pixels. Pixel (35, 5) has u = 35.5/40 = 0.89 and v = 5.5/40 =
        // 0.14, which is texel (1, 0), the green one; with v running down it would be the
        // half-transparent white.
        b.DrawTexture(new Rect(0, 0, 40, 40), tex, new Rect(0, 0, 1, 1), Color.white);
        Assert.Equal(Red, b.GetPixel(5, 5));
        Assert.Equal(Green, b.GetPixel(35, 5));
        Assert.Equal(Blue, b.GetPixel(5, 35));
        AssertNear(new Color32(128, 128, 128, 255), b.GetPixel(35, 35), 1, "half-alpha white over black");

        // A uv sub-rectangle picks one texel; the tint multiplies it.
        b.DrawTexture(new Rect(0, 0, 10, 10), tex, new Rect(0.5f, 0, 0.5f, 0.5f), new Color(1, 1, 1, 1) * 0.5f + new Color(0, 0, 0, 0.5f));
        AssertNear(new Color32(0, 128, 0, 255), b.GetPixel(5, 5), 1, "tinted green");
    }

    [Fact]
    public void Alpha8_textures_tint_white_by_coverage()
    {
        var b = Frame(10, 10, Color.black);
        var glyph = new Texture2D(1, 1, TextureFormat.Alpha8);
        glyph.pixels[0] = 255;
        b.DrawTexture(new Rect(0, 0, 10, 10), glyph, new Rect(0, 0, 1, 1), Color.yellow);
        Assert.Equal((Color32)Color.yellow, b.GetPixel(5, 5));
        // The byte is changed in place with no Apply call, and the next draw has to see it: with
        // coverage 0 the blue leaves the yellow as it was, while the old 255 would paint over it.
        glyph.pixels[0] = 0;
        b.DrawTexture(new Rect(0, 0, 10, 10), glyph, new Rect(0, 0, 1, 1), Color.blue);
        Assert.Equal((Color32)Color.yellow, b.GetPixel(5, 5));
    }

    [Fact]
    public void Scissor_clips_and_nests_by_intersection()
    {
        var b = Frame(50, 50);
        b.PushScissor(new Rect(10, 10, 20, 20));
        // The outer clip spans 10 to 30 on both axes and this one x 20 to 70, y 0 to 50. Their
        // intersection is x 20 to 30, y 10 to 30, so the red fills that strip alone, and pixel
        // (31, 25) stays black although the inner rectangle contains it.
        b.PushScissor(new Rect(20, 0, 50, 50));
        b.DrawRect(new Rect(0, 0, 50, 50), Color.red);
        b.PopScissor();
        // After one pop the outer clip applies again, so this green is cut to x 10 to 15, y 10 to
        // 30.
        b.DrawRect(new Rect(0, 0, 15, 50), Color.green);
        b.PopScissor();
        // Both pushed clips are gone by now, so this rectangle is the whole clip and reaches a
        // corner that lay outside them. Passing null afterwards removes it.
        b.SetScissor(new Rect(45, 45, 5, 5));
        b.DrawRect(new Rect(0, 0, 50, 50), Color.blue);
        b.SetScissor(null);

        Assert.Equal(Red, b.GetPixel(25, 25));    // inside both
        Assert.Equal(Black, b.GetPixel(31, 25));  // outside the outer clip
        Assert.Equal(Green, b.GetPixel(12, 12));  // after the inner pop
        Assert.Equal(Black, b.GetPixel(12, 5));   // still inside the outer clip only
        Assert.Equal(Blue, b.GetPixel(47, 47));
        Assert.Equal(Black, b.GetPixel(44, 47));
    }

    /// <summary>
    /// Places a vertex on the z = 0 plane; u and v go into the first two components of the uv
    /// vector.
    /// </summary>
    static UIVertex V(float x, float y, Color32 c, float u = 0, float v = 0) => new(new Vector3(x, y, 0), c, new Vector4(u, v, 0, 0));

    [Fact]
    public void Meshes_fill_triangles_and_interpolate_colour()
    {
        var b = Frame(40, 40);
        UIVertex[] tri = [V(0, 0, Red), V(40, 0, Green), V(0, 40, Blue)];
        // With an empty index list the vertices are taken in the order given, three to a triangle;
        // with no texture the vertex colours are the result.
        b.DrawMesh(tri, ReadOnlySpan<int>.Empty, null);
        Assert.Equal(Black, b.GetPixel(30, 30));
        // The centre (1.5, 1.5) gives green and blue a weight of 1.5/40 = 0.0375 each and red
        // 0.925, so about (236, 10, 10). At (10, 10) the weights are 0.475, 0.2625 and 0.2625,
        // about (121, 67, 67). The bounds leave room around both.
        var nearRed = b.GetPixel(1, 1);
        Assert.True(nearRed.r > 220 && nearRed.g < 20 && nearRed.b < 20, nearRed.ToString());
        var mid = b.GetPixel(10, 10);
        Assert.True(mid.r > 100 && mid.g > 40 && mid.b > 40, mid.ToString());
    }

    public static TheoryData<string, float[], int> TranslucentQuads => new()
    {
        // corners x0,y0 .. x3,y3; pixels the quad must cover (-1: do not check the count)
        { "slanted", [3, 2, 5, 30, 29, 31, 27, 1], -1 },
        // Edges and the shared diagonal run through pixel centres: only the tie rule decides those pixels.
        { "on pixel centres", [2.5f, 2.5f, 2.5f, 22.5f, 22.5f, 22.5f, 22.5f, 2.5f], 400 },
    };

    /// <summary>
    /// A translucent colour exposes errors along the shared diagonal. White blended once with black
    /// at alpha 128 gives 127; a pixel drawn by both triangles would go on to about 63 and add a
    /// third shade, and one drawn by neither would stay white and lower the count. The second quad
    /// is 20 units wide with edges on pixel centres, so one of two opposite edges must own its
    /// pixels: 20 * 20 = 400, not 21 * 21.
    /// </summary>
    [Theory]
    [MemberData(nameof(TranslucentQuads))]
    public void The_two_triangles_of_a_translucent_quad_blend_once_everywhere(string what, float[] c, int expectedPixels)
    {
        var b = Frame(32, 32, Color.white);
        var half = new Color32(0, 0, 0, 128);
        UIVertex[] quad = [V(c[0], c[1], half), V(c[2], c[3], half), V(c[4], c[5], half), V(c[6], c[7], half)];
        // Both triangles use the edge between corners 0 and 2, and they run along it in opposite
        // directions.
        b.DrawMesh(quad, [0, 1, 2, 2, 3, 0], null);
        var shades = new Dictionary<Color32, int>();
        for (var y = 0; y < 32; y++)
            for (var x = 0; x < 32; x++)
                shades[b.GetPixel(x, y)] = shades.GetValueOrDefault(b.GetPixel(x, y)) + 1;
        Assert.True(shades.Count == 2, $"{what}: background and one blended shade expected, got {string.Join(", ", shades)}");
        if (expectedPixels >= 0) Assert.Equal(expectedPixels, shades.Where(kv => kv.Key != White).Sum(kv => kv.Value));
    }

    [Fact]
    public void Textured_meshes_use_uv0_and_material_colour_and_blend()
    {
        var b = Frame(40, 40, Color.black);
        var tex = Quadrants();
        var m = new Material { color = new Color(1, 1, 1, 1), blendMode = BlendMode.Additive };
        UIVertex[] quad = [V(0, 0, White, 0, 0), V(0, 40, White, 0, 1), V(40, 40, White, 1, 1), V(40, 0, White, 1, 0)];
        // Adding to black leaves the texel's own colour, so exact equality holds here.
        b.DrawMesh(quad, [0, 1, 2, 2, 3, 0], tex, m);
        Assert.Equal(Red, b.GetPixel(5, 5));
        Assert.Equal(Blue, b.GetPixel(5, 35));

        // The material's texture stands in when the draw names none.
        b.DrawRect(new Rect(0, 0, 40, 40), Color.black);
        b.DrawMesh(quad, [0, 1, 2, 2, 3, 0], null, new Material { mainTexture = tex });
        Assert.Equal(Green, b.GetPixel(35, 5));
    }

    [Fact]
    public void Out_of_range_indices_are_skipped()
    {
        var b = Frame(10, 10);
        UIVertex[] tri = [V(0, 0, Red), V(10, 0, Red), V(0, 10, Red)];
        // Index 7 points past the three vertices. The whole triangle has to drop out: pixel (1, 1)
        // would be red if the index were clamped to the last vertex.
        b.DrawMesh(tri, [0, 1, 7], null);
        Assert.Equal(Black, b.GetPixel(1, 1));
    }

    [Fact]
    public void A_scale_and_offset_transform_moves_screen_space_draws()
    {
        var b = Frame(40, 40);
        // System.Numerics applies the left matrix first, so the scale comes before the move: 0 to
        // 5 becomes 0 to 10, then x 10 to 20. In the other order the offset would be doubled and x
        // would run from 20 to 30.
        b.SetTransform(Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(10, 0, 0));
        b.DrawRect(new Rect(0, 0, 5, 5), Color.red);
        // A quarter turn maps (x, y) to (-y, x). Without the rotation the square would cover x 30
        // to 35, which is what the black check at (32, 32) rules out.
        b.SetTransform(Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(30, 30, 0));
        b.DrawRect(new Rect(0, 0, 5, 5), Color.green); // turned to x in [25,30], y in [30,35]
        b.SetTransform(Matrix4x4.Identity);
        Assert.Equal(Red, b.GetPixel(10, 0));
        Assert.Equal(Red, b.GetPixel(19, 9));
        Assert.Equal(Black, b.GetPixel(20, 5));
        Assert.Equal(Green, b.GetPixel(27, 32));
        Assert.Equal(Black, b.GetPixel(32, 32));
    }

    [Fact]
    public void A_released_texture_draws_nothing()
    {
        var b = Frame(10, 10);
        var t = Quadrants();
        t.Release();
        // Pixel (5, 5) falls on the half-transparent white texel, so drawing the old contents
        // would leave grey, and a plain quad in the white tint would leave white.
        b.DrawTexture(new Rect(0, 0, 10, 10), t, new Rect(0, 0, 1, 1), Color.white);
        Assert.Equal(Black, b.GetPixel(5, 5));
    }
}

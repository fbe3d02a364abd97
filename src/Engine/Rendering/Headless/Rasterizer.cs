/*
 * Fills rectangles and triangles in a caller's pixel array on the CPU. Bind has to come first,
 * since it sets the array, its size and a clip covering the whole target; Clip can then be
 * narrowed. Rect and Triangle reduce their shape to the pixels inside Clip, fetch texels through a
 * Sampler when there is a texture, and hand the resulting colour to Blend. Clear writes whole rows
 * directly and also serves as the fast path for opaque, untextured rectangles.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Mathematics;

namespace Engine.Rendering.Headless;

/// <summary>One vertex as the rasteriser sees it: position in target pixels, colour, texture coordinate.</summary>
internal struct RasterVertex
{
    public Vector2 Position;
    public Vector4 Color; // 0..255 per channel
    public Vector2 Uv;
}

/// <summary>
/// Draws into an RGBA32 buffer with rows bottom-up. Pixels are sampled at their centres; edges use
/// fixed-point (1/256 px) arithmetic with a min-inclusive / max-exclusive tie rule, so the two triangles of a
/// quad never both cover a pixel and abutting rectangles neither overlap nor leave gaps. Textures are
/// sampled nearest; colour = texel * vertex colour.
/// </summary>
internal sealed class Rasterizer
{
    /// <summary>
    /// Triangle positions carry 8 fractional bits: 2.5 pixels is held as 640. Half is the step from
    /// a pixel's corner to its centre.
    /// </summary>
    const int SubBits = 8;
    const int One = 1 << SubBits;
    const int Half = One / 2;

    byte[] _pixels = [];
    int _width, _height;

    public int Width => _width;
    public int Height => _height;

    /// <summary>Pixels outside this are never touched (target ∩ viewport ∩ scissor).</summary>
    public PixelRect Clip { get; set; }

    /// <summary>
    /// Keeps a reference to the caller's array, so drawing shows up there at once. The array needs
    /// width * height * 4 bytes. Clip is widened to the whole target, so a narrower one must be set
    /// after binding.
    /// </summary>
    public void Bind(byte[] pixels, int width, int height)
    {
        _pixels = pixels;
        _width = width;
        _height = height;
        Clip = new PixelRect(0, 0, width, height);
    }

    public void Clear(PixelRect area, Color32 c)
    {
        // The limit here is the target, not Clip; a caller that wants clipping intersects the area
        // first, as Rect does.
        area = area.Intersect(new PixelRect(0, 0, _width, _height));
        if (area.IsEmpty) return;
        var packed = c.Packed;
        for (var y = area.Y; y < area.YMax; y++)
        {
            var row = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(_pixels.AsSpan((y * _width + area.X) * 4, area.Width * 4));
            row.Fill(packed);
        }
    }

    /// <summary>An axis-aligned rectangle, optionally textured over <paramref name="uv"/>.</summary>
    public void Rect(float x0, float y0, float x1, float y1, Color32 tint, Texture2D? texture, Rect uv, BlendMode blend)
    {
        if (x1 < x0) (x0, x1) = (x1, x0);
        if (y1 < y0) (y0, y1) = (y1, y0);
        var clip = Clip;
        // Both ends use the same rounding, which makes the range half-open: 1.5 to 3.5 covers
        // pixels 1 and 2, and a neighbour starting at 3.5 begins with pixel 3.
        var px0 = Math.Max(clip.X, CeilCentre(x0));
        var px1 = Math.Min(clip.XMax, CeilCentre(x1));
        var py0 = Math.Max(clip.Y, CeilCentre(y0));
        var py1 = Math.Min(clip.YMax, CeilCentre(y1));
        if (px0 >= px1 || py0 >= py1) return;

        if (texture == null)
        {
            // At alpha 255 these blend modes keep nothing of the destination, so a plain fill
            // gives the same bytes.
            if (blend == BlendMode.Opaque || (tint.a == 255 && blend is BlendMode.Alpha or BlendMode.PremultipliedAlpha))
            {
                Clear(new PixelRect(px0, py0, px1 - px0, py1 - py0), tint);
                return;
            }
            for (var y = py0; y < py1; y++)
            {
                var i = (y * _width + px0) * 4;
                for (var x = px0; x < px1; x++, i += 4) Blend(i, tint.r, tint.g, tint.b, tint.a, blend);
            }
            return;
        }

        var sampler = new Sampler(texture);
        // The early return on an empty pixel range has ruled out zero width and height, so neither
        // division is by zero.
        float du = uv.width / (x1 - x0), dv = uv.height / (y1 - y0);
        for (var y = py0; y < py1; y++)
        {
            // Measured from the unclipped edge to the pixel centre, so clipping cuts the image off
            // instead of squeezing it.
            var v = uv.y + (y + 0.5f - y0) * dv;
            var i = (y * _width + px0) * 4;
            for (var x = px0; x < px1; x++, i += 4)
            {
                var u = uv.x + (x + 0.5f - x0) * du;
                var t = sampler.Sample(u, v);
                Blend(i, (byte)(t.r * tint.r / 255), (byte)(t.g * tint.g / 255), (byte)(t.b * tint.b / 255), (byte)(t.a * tint.a / 255), blend);
            }
        }
    }

    public void Triangle(in RasterVertex a, in RasterVertex b, in RasterVertex c, Texture2D? texture, BlendMode blend)
    {
        long ax = Fix(a.Position.X), ay = Fix(a.Position.Y);
        long bx = Fix(b.Position.X), by = Fix(b.Position.Y);
        long cx = Fix(c.Position.X), cy = Fix(c.Position.Y);
        // Twice the signed area, in fixed-point units. Zero means a collapsed triangle, which
        // covers nothing and would make invArea infinite.
        var area = Edge(ax, ay, bx, by, cx, cy);
        if (area == 0) return;
        // Make the winding counter-clockwise (y up) so "inside" means all edge functions are positive.
        ref readonly var v0 = ref a;
        ref readonly var v1 = ref b;
        ref readonly var v2 = ref c;
        if (area < 0)
        {
            (bx, cx) = (cx, bx);
            (by, cy) = (cy, by);
            // Colours and texture coordinates have to change places along with the positions.
            v1 = ref c;
            v2 = ref b;
            area = -area;
        }

        var clip = Clip;
        // The shift rounds down for negative coordinates too, so the box reaches every covered
        // pixel; the edge tests reject the surplus ones.
        var minX = Math.Max(clip.X, (int)(Math.Min(ax, Math.Min(bx, cx)) >> SubBits));
        var maxX = Math.Min(clip.XMax - 1, (int)(Math.Max(ax, Math.Max(bx, cx)) >> SubBits));
        var minY = Math.Max(clip.Y, (int)(Math.Min(ay, Math.Min(by, cy)) >> SubBits));
        var maxY = Math.Min(clip.YMax - 1, (int)(Math.Max(ay, Math.Max(by, cy)) >> SubBits));
        if (minX > maxX || minY > maxY) return;

        // Edge i is opposite vertex i. Bias makes ties count only on left and bottom edges.
        long b0 = TieBias(bx, by, cx, cy), b1 = TieBias(cx, cy, ax, ay), b2 = TieBias(ax, ay, bx, by);
        long sx = ((long)minX << SubBits) + Half, sy = ((long)minY << SubBits) + Half;
        long w0Row = Edge(bx, by, cx, cy, sx, sy), w1Row = Edge(cx, cy, ax, ay, sx, sy), w2Row = Edge(ax, ay, bx, by, sx, sy);
        // Edge is linear in the sample point, so a step of one pixel adds a constant. The loops
        // can then test coverage with additions alone, and without rounding drift.
        long w0dx = -(cy - by) * One, w1dx = -(ay - cy) * One, w2dx = -(by - ay) * One;
        long w0dy = (cx - bx) * One, w1dy = (ax - cx) * One, w2dy = (bx - ax) * One;

        var flatColor = v0.Color == v1.Color && v1.Color == v2.Color;
        var sampler = texture != null ? new Sampler(texture) : default;
        var invArea = 1f / area;
        for (var y = minY; y <= maxY; y++, w0Row += w0dy, w1Row += w1dy, w2Row += w2dy)
        {
            long w0 = w0Row, w1 = w1Row, w2 = w2Row;
            var i = (y * _width + minX) * 4;
            for (var x = minX; x <= maxX; x++, w0 += w0dx, w1 += w1dx, w2 += w2dx, i += 4)
            {
                // The OR has its sign bit set as soon as one term is negative. A bias of -1 turns
                // an exact 0 negative, which drops centres lying on right and top edges.
                if (((w0 + b0) | (w1 + b1) | (w2 + b2)) < 0) continue;
                // A vertex's weight is the value of the opposite edge over the area; taking the
                // third as the remainder makes the weights add up to 1.
                float l0 = w0 * invArea, l1 = w1 * invArea, l2 = 1f - l0 - l1;
                var col = flatColor ? v0.Color : v0.Color * l0 + v1.Color * l1 + v2.Color * l2;
                if (texture != null)
                {
                    var uv = v0.Uv * l0 + v1.Uv * l1 + v2.Uv * l2;
                    var t = sampler.Sample(uv.X, uv.Y);
                    col = new Vector4(col.X * t.r, col.Y * t.g, col.Z * t.b, col.W * t.a) * (1f / 255f);
                }
                Blend(i, ToByte(col.X), ToByte(col.Y), ToByte(col.Z), ToByte(col.W), blend);
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Blend(int i, byte r, byte g, byte b, byte a, BlendMode mode)
    {
        var p = _pixels;
        // inv is the share of the destination that stays. The index is not tested against Clip
        // here, so callers must pass pixels inside it.
        int inv = 255 - a;
        switch (mode)
        {
            case BlendMode.Opaque:
                p[i] = r; p[i + 1] = g; p[i + 2] = b; p[i + 3] = a;
                break;
            case BlendMode.Additive:
                p[i] = (byte)Math.Min(255, p[i] + Mul(r, a));
                p[i + 1] = (byte)Math.Min(255, p[i + 1] + Mul(g, a));
                p[i + 2] = (byte)Math.Min(255, p[i + 2] + Mul(b, a));
                p[i + 3] = (byte)Math.Min(255, p[i + 3] + a);
                break;
            case BlendMode.Multiply:
                // Alpha in the destination keeps its value in this mode.
                p[i] = (byte)Math.Min(255, Mul(r, p[i]) + Mul(p[i], inv));
                p[i + 1] = (byte)Math.Min(255, Mul(g, p[i + 1]) + Mul(p[i + 1], inv));
                p[i + 2] = (byte)Math.Min(255, Mul(b, p[i + 2]) + Mul(p[i + 2], inv));
                break;
            case BlendMode.PremultipliedAlpha:
                // Source colour may exceed its alpha, so the colour sums are capped; the alpha sum
                // cannot pass 255.
                p[i] = (byte)Math.Min(255, r + Mul(p[i], inv));
                p[i + 1] = (byte)Math.Min(255, g + Mul(p[i + 1], inv));
                p[i + 2] = (byte)Math.Min(255, b + Mul(p[i + 2], inv));
                p[i + 3] = (byte)(a + Mul(p[i + 3], inv));
                break;
            default:
                if (a == 255) { p[i] = r; p[i + 1] = g; p[i + 2] = b; p[i + 3] = 255; return; }
                if (a == 0) return;
                // Colour 200 at alpha 128 over 100 gives 100 + 50 = 150. The two weights add up to
                // 255, so the sum fits a byte.
                p[i] = (byte)(Mul(r, a) + Mul(p[i], inv));
                p[i + 1] = (byte)(Mul(g, a) + Mul(p[i + 1], inv));
                p[i + 2] = (byte)(Mul(b, a) + Mul(p[i + 2], inv));
                p[i + 3] = (byte)(a + Mul(p[i + 3], inv));
                break;
        }
    }

    /// <summary>x * y / 255, rounded.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int Mul(int x, int y)
    {
        // Shifts replace the division: for 255 * 255, t is 65153, and (65153 + 254) >> 8 is 255.
        var t = x * y + 128;
        return (t + (t >> 8)) >> 8;
    }

    static byte ToByte(float v) => v <= 0f ? (byte)0 : v >= 255f ? (byte)255 : (byte)(v + 0.5f);

    /// <summary>
    /// The clamp holds values to 256 million, so the products in Edge stay near 5e17 at worst, well
    /// inside a long.
    /// </summary>
    static long Fix(float v) => (long)MathF.Round(Math.Clamp(v, -1e6f, 1e6f) * One);

    /// <summary>
    /// Positive when the point lies to the left of the direction from a to b (y up), zero when it
    /// is on the line.
    /// </summary>
    static long Edge(long ax, long ay, long bx, long by, long px, long py) => (bx - ax) * (py - ay) - (by - ay) * (px - ax);

    /// <summary>0 for left edges (going down) and bottom edges (going right), where a centre on the edge is inside; -1 elsewhere.</summary>
    static long TieBias(long ax, long ay, long bx, long by)
    {
        long dx = bx - ax, dy = by - ay;
        return dy < 0 || (dy == 0 && dx > 0) ? 0 : -1;
    }

    /// <summary>The first pixel whose centre is at or beyond <paramref name="v"/>.</summary>
    static int CeilCentre(float v) => (int)Math.Clamp(MathF.Ceiling(v - 0.5f), -1e8f, 1e8f);

    /// <summary>Nearest-texel lookup with the texture's wrap mode; Alpha8 reads as white with that alpha.</summary>
    readonly struct Sampler
    {
        readonly byte[] _px;
        readonly int _w, _h;
        readonly bool _alpha8, _repeat;

        public Sampler(Texture2D t)
        {
            _px = t.pixels;
            _w = t.width;
            _h = t.height;
            _alpha8 = t.format == TextureFormat.Alpha8;
            _repeat = t.wrapMode == TextureWrapMode.Repeat;
        }

        public Color32 Sample(float u, float v)
        {
            // A plain cast would pull -0.3 to texel 0; Floor gives -1, which the wrap step below
            // then handles.
            var x = (int)MathF.Floor(u * _w);
            var y = (int)MathF.Floor(v * _h);
            if (_repeat)
            {
                // The remainder keeps the sign of x: at width 4, -1 stays -1 and is moved to 3.
                x %= _w; if (x < 0) x += _w;
                y %= _h; if (y < 0) y += _h;
            }
            else
            {
                x = Math.Clamp(x, 0, _w - 1);
                y = Math.Clamp(y, 0, _h - 1);
            }
            var i = y * _w + x;
            // Alpha8 has one byte per texel, so the index is used before it is scaled to four.
            if (_alpha8) return new Color32(255, 255, 255, _px[i]);
            i *= 4;
            return new Color32(_px[i], _px[i + 1], _px[i + 2], _px[i + 3]);
        }
    }
}

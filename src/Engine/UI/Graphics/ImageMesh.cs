using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The meshes an <see cref="Image"/> draws, in local space. uv rects are (xMin, yMin, xMax, yMax).
/// <list type="bullet">
/// <item>Sliced: nine quads, corners at the border size; borders wider than the rect shrink in proportion.</item>
/// <item>Tiled: without a border, the sprite repeated at its size from the bottom-left, the last row and
/// column cut (uv cut with them); with a border, drawn as sliced with a stretched centre.</item>
/// <item>Filled: horizontal and vertical fills cut one quad; radial fills are a fan around the corner (90),
/// the edge middle (180) or the centre (360), sweeping from the origin.</item>
/// </list>
/// </summary>
internal static class ImageMesh
{
    /// <summary>Past this many tiles the sprite is stretched instead: a tiny sprite in a huge rect is a mistake.</summary>
    const int MaxTiles = 4096;

    public static Rect PreserveAspect(Rect r, Vector2 spriteSize, Vector2 pivot)
    {
        if (!(spriteSize.X > 0f) || !(spriteSize.Y > 0f) || !(r.width > 0f) || !(r.height > 0f)) return r;
        float spriteRatio = spriteSize.X / spriteSize.Y, rectRatio = r.width / r.height;
        if (spriteRatio > rectRatio)
        {
            float h = r.width / spriteRatio;
            r.y += (r.height - h) * pivot.Y;
            r.height = h;
        }
        else
        {
            float w = r.height * spriteRatio;
            r.x += (r.width - w) * pivot.X;
            r.width = w;
        }
        return r;
    }

    /// <summary>Nine quads; <paramref name="border"/> is left, bottom, right, top in local units.</summary>
    public static void Sliced(VertexHelper vh, Rect r, Vector4 border, Vector4 outer, Vector4 inner, Color32 c, bool fillCenter)
    {
        border = FitBorder(border, r);
        Span<float> xs = stackalloc float[] { r.xMin, r.xMin + border.X, r.xMax - border.Z, r.xMax };
        Span<float> ys = stackalloc float[] { r.yMin, r.yMin + border.Y, r.yMax - border.W, r.yMax };
        Span<float> us = stackalloc float[] { outer.X, inner.X, inner.Z, outer.Z };
        Span<float> vs = stackalloc float[] { outer.Y, inner.Y, inner.W, outer.W };
        for (int x = 0; x < 3; x++)
        {
            for (int y = 0; y < 3; y++)
            {
                if (!fillCenter && x == 1 && y == 1) continue;
                vh.AddRectQuad(new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), c,
                    new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]));
            }
        }
    }

    // Borders that do not fit the rect shrink, keeping their ratio, so opposite borders meet in the middle.
    static Vector4 FitBorder(Vector4 b, Rect r)
    {
        float w = MathF.Abs(r.width), h = MathF.Abs(r.height);
        float sx = b.X + b.Z, sy = b.Y + b.W;
        if (sx > w && sx > 0f) { float k = w / sx; b.X *= k; b.Z *= k; }
        if (sy > h && sy > 0f) { float k = h / sy; b.Y *= k; b.W *= k; }
        return b;
    }

    public static void Tiled(VertexHelper vh, Rect r, Sprite s, float pixelsPerUnit, Color32 c, bool fillCenter)
    {
        var outer = s.outerUV;
        if (s.border != Vector4.Zero)
        {
            // Tiling between borders needs a repeating texture region; a stretched centre looks the same for the toolkit's flat panels.
            Sliced(vh, r, s.border / pixelsPerUnit, outer, s.innerUV, c, fillCenter);
            return;
        }
        float tileW = s.rect.width / pixelsPerUnit, tileH = s.rect.height / pixelsPerUnit;
        if (!(tileW > 0f) || !(tileH > 0f) || !(r.width > 0f) || !(r.height > 0f)) return;
        double nx = Math.Ceiling(r.width / tileW - 1e-4), ny = Math.Ceiling(r.height / tileH - 1e-4);
        if (nx * ny > MaxTiles)
        {
            vh.AddRectQuad(r.min, r.max, c, new Vector2(outer.X, outer.Y), new Vector2(outer.Z, outer.W));
            return;
        }
        for (float y = r.yMin; y < r.yMax - 1e-4f; y += tileH)
        {
            float y1 = MathF.Min(y + tileH, r.yMax);
            float v1 = outer.Y + (outer.W - outer.Y) * (y1 - y) / tileH;
            for (float x = r.xMin; x < r.xMax - 1e-4f; x += tileW)
            {
                float x1 = MathF.Min(x + tileW, r.xMax);
                float u1 = outer.X + (outer.Z - outer.X) * (x1 - x) / tileW;
                vh.AddRectQuad(new Vector2(x, y), new Vector2(x1, y1), c, new Vector2(outer.X, outer.Y), new Vector2(u1, v1));
            }
        }
    }

    public static void Filled(VertexHelper vh, Rect r, Vector4 uv, Color32 c, Image.FillMethod method, float amount, int origin, bool clockwise)
    {
        if (amount <= 0.001f) return;
        switch (method)
        {
            case Image.FillMethod.Horizontal:
            {
                float w = r.width * amount, du = (uv.Z - uv.X) * amount;
                if (origin == (int)Image.OriginHorizontal.Right)
                    vh.AddRectQuad(new Vector2(r.xMax - w, r.yMin), r.max, c, new Vector2(uv.Z - du, uv.Y), new Vector2(uv.Z, uv.W));
                else
                    vh.AddRectQuad(r.min, new Vector2(r.xMin + w, r.yMax), c, new Vector2(uv.X, uv.Y), new Vector2(uv.X + du, uv.W));
                return;
            }
            case Image.FillMethod.Vertical:
            {
                float h = r.height * amount, dv = (uv.W - uv.Y) * amount;
                if (origin == (int)Image.OriginVertical.Top)
                    vh.AddRectQuad(new Vector2(r.xMin, r.yMax - h), r.max, c, new Vector2(uv.X, uv.W - dv), new Vector2(uv.Z, uv.W));
                else
                    vh.AddRectQuad(r.min, new Vector2(r.xMax, r.yMin + h), c, new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.Y + dv));
                return;
            }
        }

        Vector2 center;
        float facing, halfSpan;
        switch (method)
        {
            case Image.FillMethod.Radial90:
                center = (origin & 3) switch
                {
                    0 => new Vector2(r.xMin, r.yMin),
                    1 => new Vector2(r.xMin, r.yMax),
                    2 => new Vector2(r.xMax, r.yMax),
                    _ => new Vector2(r.xMax, r.yMin),
                };
                facing = (origin & 3) switch { 0 => 45f, 1 => -45f, 2 => -135f, _ => 135f };
                halfSpan = 45f;
                break;
            case Image.FillMethod.Radial180:
                center = (origin & 3) switch
                {
                    0 => new Vector2(r.center.X, r.yMin),
                    1 => new Vector2(r.xMin, r.center.Y),
                    2 => new Vector2(r.center.X, r.yMax),
                    _ => new Vector2(r.xMax, r.center.Y),
                };
                facing = (origin & 3) switch { 0 => 90f, 1 => 0f, 2 => -90f, _ => 180f };
                halfSpan = 90f;
                break;
            default:
                center = r.center;
                // Radial 360 starts at the origin edge and goes all the way round.
                facing = (origin & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
                halfSpan = 180f;
                float start360 = facing;
                Fan(vh, r, uv, c, center, start360, (clockwise ? -360f : 360f) * amount);
                return;
        }
        float start = clockwise ? facing + halfSpan : facing - halfSpan;
        Fan(vh, r, uv, c, center, start, (clockwise ? -2f : 2f) * halfSpan * amount);
    }

    // A triangle fan from the centre over the part of the rect swept from startDeg by sweepDeg.
    static void Fan(VertexHelper vh, Rect r, Vector4 uv, Color32 c, Vector2 center, float startDeg, float sweepDeg)
    {
        if (!(r.width > 0f) || !(r.height > 0f)) return;
        Span<float> angles = stackalloc float[8];
        int n = 0;
        angles[n++] = startDeg;
        // Rect corners strictly inside the sweep become fan points too, so the fan follows the edges.
        Span<Vector2> corners = stackalloc Vector2[] { r.min, new Vector2(r.xMin, r.yMax), r.max, new Vector2(r.xMax, r.yMin) };
        Span<float> between = stackalloc float[4];
        int nb = 0;
        foreach (var corner in corners)
        {
            var d = corner - center;
            if (d.LengthSquared() < 1e-10f) continue;
            float a = MathF.Atan2(d.Y, d.X) * Rotation.Rad2Deg;
            float rel = Wrap360((a - startDeg) * MathF.Sign(sweepDeg));
            if (rel > 1e-3f && rel < MathF.Abs(sweepDeg) - 1e-3f) between[nb++] = rel;
        }
        between[..nb].Sort();
        for (int i = 0; i < nb; i++) angles[n++] = startDeg + between[i] * MathF.Sign(sweepDeg);
        angles[n++] = startDeg + sweepDeg;

        int centerIndex = vh.currentVertCount;
        vh.AddVert(new Vector3(center, 0), c, UV(center, r, uv));
        for (int i = 0; i < n; i++)
        {
            var p = Boundary(r, center, angles[i]);
            vh.AddVert(new Vector3(p, 0), c, UV(p, r, uv));
        }
        for (int i = 0; i < n - 1; i++) vh.AddTriangle(centerIndex, centerIndex + 1 + i, centerIndex + 2 + i);
    }

    static float Wrap360(float a)
    {
        a %= 360f;
        return a < 0f ? a + 360f : a;
    }

    // Where the ray from the centre at this angle leaves the rect.
    static Vector2 Boundary(Rect r, Vector2 center, float deg)
    {
        var (s, co) = MathF.SinCos(deg * Rotation.Deg2Rad);
        float tx = co > 1e-6f ? (r.xMax - center.X) / co : co < -1e-6f ? (r.xMin - center.X) / co : float.PositiveInfinity;
        float ty = s > 1e-6f ? (r.yMax - center.Y) / s : s < -1e-6f ? (r.yMin - center.Y) / s : float.PositiveInfinity;
        float t = MathF.Min(tx, ty);
        if (!float.IsFinite(t)) t = 0f;
        var p = center + new Vector2(co, s) * t;
        return new Vector2(Math.Clamp(p.X, r.xMin, r.xMax), Math.Clamp(p.Y, r.yMin, r.yMax));
    }

    static Vector4 UV(Vector2 p, Rect r, Vector4 uv)
    {
        float tx = r.width != 0 ? (p.X - r.xMin) / r.width : 0f, ty = r.height != 0 ? (p.Y - r.yMin) / r.height : 0f;
        return new Vector4(uv.X + (uv.Z - uv.X) * tx, uv.Y + (uv.W - uv.Y) * ty, 0, 0);
    }
}

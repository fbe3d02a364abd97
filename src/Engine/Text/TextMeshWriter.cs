using System.Numerics;
using Engine.Mathematics;
using Engine.UI;

namespace Engine.Text;

/// <summary>
/// Turns a placed layout into the generator's results. Each kept UTF-16 unit gets four vertices (top-left,
/// top-right, bottom-right, bottom-left): a glyph its textured quad, a quad tag's first unit a blank quad,
/// everything else a collapsed quad at the pen on the baseline. uv0 = (u, v, atlas page, 0).
/// </summary>
internal static class TextMeshWriter
{
    public static void WriteCharacters(TextLayout layout, List<UICharInfo> chars)
    {
        chars.Clear();
        var items = layout.Items;
        foreach (ref var line in layout.Lines)
        {
            for (int j = line.Start; j < line.End; j++)
            {
                ref var it = ref items[j];
                float width = it.Kind is CharKind.Markup or CharKind.PairTail ? 0 : it.Advance;
                chars.Add(new UICharInfo { cursorPos = new Vector2(line.OriginX + it.X, line.TopY), charWidth = width });
            }
        }
    }

    public static void WriteLines(TextLayout layout, int visibleLines, float lineSpacing, List<UILineInfo> lines)
    {
        lines.Clear();
        var all = layout.Lines;
        for (int k = 0; k < visibleLines; k++)
        {
            ref var l = ref all[k];
            lines.Add(new UILineInfo { startCharIdx = l.Start, height = l.Height, topY = l.TopY, leading = l.Height * (lineSpacing - 1f) });
        }
    }

    /// <summary>Writes the vertices of the first <paramref name="visibleLines"/> lines; returns how many units they hold.</summary>
    public static int WriteVertices(TextLayout layout, int visibleLines, in LayoutSettings s, List<UIVertex> verts)
    {
        verts.Clear();
        var items = layout.Items;
        var lines = layout.Lines;
        var font = layout.Font;
        var atlas = font.atlas;
        var bounds = Rect.MinMaxRect(s.BoxLeft, s.BoxBottom, s.BoxLeft + s.Extents.X, s.BoxTop);
        int units = 0;
        for (int k = 0; k < visibleLines; k++)
        {
            ref var line = ref lines[k];
            for (int j = line.Start; j < line.End; j++)
            {
                ref var it = ref items[j];
                var pen = new Vector2(line.OriginX + it.X, line.Baseline);
                if (it.Kind == CharKind.Glyph && TryGlyphQuad(font, atlas, in it, pen, out var q))
                {
                    if (s.OutOfBounds || q.Overlaps(bounds)) { AddGlyph(verts, in q, it.Color); continue; }
                }
                else if (it.Kind == CharKind.Quad && it.Advance > 0 && it.QuadSize > 0)
                {
                    var box = new Rect(pen.X, pen.Y, it.Advance, it.QuadSize);
                    if (s.OutOfBounds || Overlaps(box, bounds)) { AddBlank(verts, box, it.Color); continue; }
                }
                AddCollapsed(verts, pen, it.Color);
            }
            units = line.End;
        }
        return units;
    }

    // Touching the box edge counts as outside: nothing of the quad would show.
    private static bool Overlaps(Rect a, Rect b) => a.xMax > b.xMin && a.xMin < b.xMax && a.yMax > b.yMin && a.yMin < b.yMax;

    private struct GlyphQuad
    {
        public float Left, Right, Top, Bottom, Slant, Baseline;
        public Vector4 UV;
        public float Page;

        public readonly bool Overlaps(Rect r) => Right > r.xMin && Left < r.xMax && Top > r.yMin && Bottom < r.yMax;
    }

    private static bool TryGlyphQuad(Font font, GlyphAtlas atlas, in TextItem it, Vector2 pen, out GlyphQuad q)
    {
        q = default;
        ref var e = ref font.Entry(it.Glyph);
        if (e.Width <= 0 || e.Height <= 0 || e.Slot.IsEmpty || e.SlotEpoch != atlas.epoch) return false;
        float upp = it.UnitsPerPixel;
        q.Left = pen.X + e.BearingX * upp;
        q.Right = q.Left + e.Width * upp;
        q.Top = pen.Y + e.BearingY * upp;
        q.Bottom = q.Top - e.Height * upp;
        q.Baseline = pen.Y;
        q.Slant = e.SynthItalic ? GlyphSynthesis.ItalicSlant : 0f;
        q.UV = atlas.GetUVRect(e.Slot);
        q.Page = e.Slot.Page;
        return true;
    }

    private static void AddGlyph(List<UIVertex> verts, in GlyphQuad q, Color32 color)
    {
        // A synthesized italic leans the quad: each corner shifts by its height above the baseline.
        float topShift = (q.Top - q.Baseline) * q.Slant, bottomShift = (q.Bottom - q.Baseline) * q.Slant;
        var uv = q.UV;
        verts.Add(new UIVertex(new Vector3(q.Left + topShift, q.Top, 0), color, new Vector4(uv.X, uv.W, q.Page, 0)));
        verts.Add(new UIVertex(new Vector3(q.Right + topShift, q.Top, 0), color, new Vector4(uv.Z, uv.W, q.Page, 0)));
        verts.Add(new UIVertex(new Vector3(q.Right + bottomShift, q.Bottom, 0), color, new Vector4(uv.Z, uv.Y, q.Page, 0)));
        verts.Add(new UIVertex(new Vector3(q.Left + bottomShift, q.Bottom, 0), color, new Vector4(uv.X, uv.Y, q.Page, 0)));
    }

    // A blank quad samples uv (0, 0), which may lie inside a glyph's corner: it is also fully transparent, so it
    // never draws a box of whatever coverage that texel holds.
    private static void AddBlank(List<UIVertex> verts, Rect box, Color32 color)
    {
        color.a = 0;
        verts.Add(new UIVertex(new Vector3(box.xMin, box.yMax, 0), color, Vector4.Zero));
        verts.Add(new UIVertex(new Vector3(box.xMax, box.yMax, 0), color, Vector4.Zero));
        verts.Add(new UIVertex(new Vector3(box.xMax, box.yMin, 0), color, Vector4.Zero));
        verts.Add(new UIVertex(new Vector3(box.xMin, box.yMin, 0), color, Vector4.Zero));
    }

    private static void AddCollapsed(List<UIVertex> verts, Vector2 pen, Color32 color)
    {
        var v = new UIVertex(new Vector3(pen.X, pen.Y, 0), color, Vector4.Zero);
        verts.Add(v); verts.Add(v); verts.Add(v); verts.Add(v);
    }
}

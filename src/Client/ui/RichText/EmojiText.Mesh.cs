using System.Numerics;
using Engine.UI;

namespace EmojiText;

public partial class EmojiText
{
    /// <summary>
    /// Lays out the displayed string, blanks the placeholders and records where each tag's character landed.
    /// The generator gives one quad per character in string order (markup and blanks as collapsed quads), so quad k
    /// is the character at index k; characters of lines cut off by the rect get none, and their tags stay not valid.
    /// The string is laid out as it is: alignment follows the real lines.
    /// </summary>
    protected override void OnPopulateMesh(VertexHelper toFill)
    {
        toFill.Clear();
        if (font is null) return;
        var gen = cachedTextGenerator;
        var rect = rectTransform.rect;
        if (!gen.PopulateWithErrors(base.text, GetGenerationSettings(rect.size), this)) return;
        var verts = gen.vertexSpan;
        if (verts.Length == 0) return;

        foreach (var tag in _tagOrder) tag.Valid = false;
        var pivot = rectTransform.pivot;
        float xOffset = rect.width * pivot.X, yOffset = rect.height * pivot.Y;

        TagData? link = null;
        bool started = false;
        Vector4 current = default;
        float lastBottom = float.NaN;
        int quads = verts.Length / 4;
        for (int k = 0; k < quads; k++)
        {
            for (int c = 0; c < 4; c++) m_TempVerts[c] = verts[k * 4 + c];
            if (link is null && _tagDict.TryGetValue(k, out var tag))
            {
                tag.Valid = true;
                if (tag.Type == TagType.hyperlink)
                {
                    link = tag;
                    tag._boundList ??= new List<Vector4>();
                    tag._boundList.Clear();
                    started = false;
                    lastBottom = float.NaN;
                }
                else
                {
                    float minX = float.MaxValue, minY = float.MaxValue;
                    for (int c = 0; c < 4; c++)
                    {
                        m_TempVerts[c].uv0 = Vector4.Zero;
                        minX = MathF.Min(minX, m_TempVerts[c].position.X);
                        minY = MathF.Min(minY, m_TempVerts[c].position.Y);
                    }
                    tag.StartPosition = new Vector3(xOffset + minX, yOffset + minY - ((tag.Height - tag.Size) * 0.5f + 2f), 0f);
                }
            }
            if (link is not null)
            {
                if (!Degenerate(m_TempVerts))
                {
                    Vector4 b = Bounds(m_TempVerts);
                    if (!started)
                    {
                        current = b;
                        started = true;
                    }
                    else if (!float.IsNaN(lastBottom) && lastBottom > b.W)
                    {
                        // This character stands wholly below the last one: the link went on to a new line.
                        link._boundList!.Add(Shift(current, xOffset, yOffset));
                        current = b;
                    }
                    else
                    {
                        current = new Vector4(MathF.Min(current.X, b.X), MathF.Min(current.Y, b.Y), MathF.Max(current.Z, b.Z), MathF.Max(current.W, b.W));
                    }
                    lastBottom = b.Y;
                }
                if (k >= link._startIndex + link.Length - 1)
                {
                    if (started) link._boundList!.Add(Shift(current, xOffset, yOffset));
                    link = null;
                }
            }
            // Collapsed quads (markup, blanks) draw nothing and stay out of the mesh, as in any text.
            if (!Collapsed(m_TempVerts)) toFill.AddUIVertexQuad(m_TempVerts);
        }
        _dirty = true;
    }

    static bool Collapsed(UIVertex[] q) => q[0].position == q[1].position && q[0].position == q[2].position;

    static bool Degenerate(UIVertex[] q) => q[0].position.X == q[1].position.X && q[0].position.Y == q[1].position.Y;

    // (left, bottom, right, top)
    static Vector4 Bounds(UIVertex[] q)
    {
        float l = float.MaxValue, b = float.MaxValue, r = float.MinValue, t = float.MinValue;
        foreach (var v in q)
        {
            l = MathF.Min(l, v.position.X);
            r = MathF.Max(r, v.position.X);
            b = MathF.Min(b, v.position.Y);
            t = MathF.Max(t, v.position.Y);
        }
        return new Vector4(l, b, r, t);
    }

    static Vector4 Shift(Vector4 r, float x, float y) => new(r.X + x, r.Y + y, r.Z + x, r.W + y);
}

using Engine.Core;
using Engine.Logging;
using Engine.UI;

/// <summary>
/// Letter spacing for a UI text: on every line (split at line feeds) the first character stays and the k-th one
/// after it moves right by k × <see cref="_textSpacing"/>. The text's mesh leaves out characters that draw nothing
/// (spaces, line feeds, markup), so the characters of the mesh are matched to the string through the generator's
/// quads; a mesh that does not match them (another effect changed it) is read as six stream vertices per character.
/// </summary>
public class TextSpacing : BaseMeshEffect
{
    public float _textSpacing = 1f;

    readonly List<UIVertex> m_stream = new();

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive() || vh.currentVertCount == 0) return;
        var text = GetComponent<Text>();
        if (!text)
        {
            Log.Error("Missing Text component");
            return;
        }
        if (ShiftByUnits(vh, text!)) return;
        m_stream.Clear();
        vh.GetUIVertexStream(m_stream);
        string[] lines = text!.text.Split('\n');
        int start = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            // Every line but the last also covers its line feed.
            var line = new Line(start, lines[i].Length + (i < lines.Length - 1 ? 1 : 0));
            Shift(vh, line);
            start = line.EndVertexIndex + 1;
        }
        m_stream.Clear();
    }

    // Quad k of the generator is unit k of the string; the mesh holds the quads that draw, in the same order.
    bool ShiftByUnits(VertexHelper vh, Text text)
    {
        var gen = text.cachedTextGenerator;
        string s = text.text;
        var verts = gen.vertexSpan;
        int units = Math.Min(verts.Length / 4, s.Length);
        int drawn = 0;
        for (int u = 0; u < units; u++)
            if (Draws(verts, u)) drawn++;
        if (drawn * 4 != vh.currentVertCount) return false;

        var v = new UIVertex();
        int lineStart = 0, quad = 0;
        for (int u = 0; u < units; u++)
        {
            if (s[u] == '\n') lineStart = u + 1;
            if (!Draws(verts, u)) continue;
            float dx = _textSpacing * (u - lineStart);
            for (int c = 0; c < 4; c++)
            {
                vh.PopulateUIVertex(ref v, quad * 4 + c);
                v.position.X += dx;
                vh.SetUIVertex(v, quad * 4 + c);
            }
            quad++;
        }
        return true;
    }

    // The text leaves a quad out of its mesh when its first three corners coincide.
    static bool Draws(ReadOnlySpan<UIVertex> verts, int unit) =>
        !(verts[unit * 4].position == verts[unit * 4 + 1].position && verts[unit * 4].position == verts[unit * 4 + 2].position);

    void Shift(VertexHelper vh, Line line)
    {
        for (int j = line.StartVertexIndex + 6; j <= line.EndVertexIndex && j < m_stream.Count; j++)
        {
            int corner = j % 6;
            // Stream corners 3 and 5 repeat corners 2 and 0 of the same quad.
            int meshIndex = corner switch { 0 or 1 or 2 => j / 6 * 4 + corner, 4 => j / 6 * 4 + 3, _ => -1 };
            if (meshIndex < 0 || meshIndex >= vh.currentVertCount) continue;
            var v = m_stream[j];
            v.position.X += _textSpacing * ((j - line.StartVertexIndex) / 6);
            vh.SetUIVertex(v, meshIndex);
        }
    }

    /// <summary>One line of the text as a range of stream vertices (six per character).</summary>
    public readonly struct Line
    {
        readonly int _startVertexIndex;
        readonly int _endVertexIndex;
        readonly int _vertexCount;

        public Line(int startVertexIndex, int length)
        {
            _startVertexIndex = startVertexIndex;
            _endVertexIndex = length * 6 - 1 + startVertexIndex;
            _vertexCount = length * 6;
        }

        public int StartVertexIndex => _startVertexIndex;
        public int EndVertexIndex => _endVertexIndex;
        public int VertexCount => _vertexCount;
    }
}

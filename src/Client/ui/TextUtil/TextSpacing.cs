using Engine.Core;
using Engine.Logging;
using Engine.UI;

/// <summary>
/// Letter spacing for a UI text: on every line the first character stays and the k-th one after it moves right by
/// k × <see cref="_textSpacing"/>. Lines are counted from the text's line feeds over six stream vertices per character.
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

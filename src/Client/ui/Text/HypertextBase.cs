using System.Numerics;
using Engine.Logging;
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Events;
using LuaHost.References;

/// <summary>
/// A text widget whose marked-up link spans are clickable. Every mesh build asks the subclass for the plain
/// text and its spans, lays the plain text out, colours each span's glyphs and measures one rectangle per line
/// of each span; a click inside a rectangle calls the scripts' callback with the span's URL. The widget's own
/// text keeps the markup: the plain text only ever reaches the mesh, so a build never dirties the widget again.
/// </summary>
public abstract class HypertextBase : MyText, IPointerClickHandler
{
    public const int CharVerts = 6;
    public const char Tab = (char)9, LineFeed = (char)10, Space = (char)32, LesserThan = (char)60, GreaterThan = (char)62;

    /// <summary>A link: where it sits in the plain text, where it leads, its colour and its rectangles per line.</summary>
    public sealed class Span
    {
        public Span(int startIndex, int length, string url, string color)
        {
            StartIndex = startIndex;
            Length = length;
            Url = url ?? "";
            Color = color ?? "";
        }

        public int StartIndex { get; }
        public int Length { get; }
        public string Url { get; }
        public string Color { get; }
        public List<Rect> BoundingBoxes { get; } = new();
    }

    public Action<string>? HyperLinkClick { get; set; }

    protected readonly List<Span> spans = new();
    protected static readonly char[] invisibleChars = { Space, Tab, LineFeed };

    /// <summary>Per character of the plain text, its quad in the drawn triangle stream; -1 when it drew none.</summary>
    protected int[] visibleCharIndexMap = Array.Empty<int>();

    Canvas? rootCanvas;
    static readonly Stack<List<UIVertex>> verticesPool = new();

    /// <summary>The spans of the last build (for native callers and tests).</summary>
    public IReadOnlyList<Span> Spans => spans;

    /// <summary>The text the last build laid out, markup removed.</summary>
    public string PlainText { get; private set; } = "";

    /// <summary>The scripts' link callback; it gets the URL. A later call replaces it; nil removes it.</summary>
    public void SetHyperLinkCallBack(LuaFunction? callback)
    {
        if (callback == null)
        {
            HyperLinkClick = null;
            return;
        }
        HyperLinkClick = url =>
        {
            try { callback.Call(url); }
            catch (Exception ex) { Log.Error($"{name}: the link callback for '{url}' failed: {ex.Message}"); }
        };
    }

    public virtual void RemoveListeners() => spans.Clear();

    /// <summary>Registers the spans of the widget's text and returns the text without its link markup.</summary>
    protected abstract string AddListeners();

    /// <summary>Adds a span; one outside the widget's text is refused.</summary>
    protected void AddListenerSpan(Span span)
    {
        ArgumentNullException.ThrowIfNull(span);
        int length = text.Length;
        if (span.StartIndex < 0 || span.StartIndex >= length) throw new ArgumentOutOfRangeException("StartIndex");
        if (span.Length < 1 || span.StartIndex + span.Length > length) throw new ArgumentOutOfRangeException("Length");
        spans.Add(span);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (font is null) return;
        RemoveListeners();
        string plain = AddListeners();
        PlainText = plain;

        var gen = cachedTextGenerator;
        if (!gen.PopulateWithErrors(plain, GetGenerationSettings(rectTransform.rect.size), this)) return;
        var verts = gen.vertexSpan;
        if (verts.Length == 0) return;

        var stream = verticesPool.Count > 0 ? verticesPool.Pop() : new List<UIVertex>();
        try
        {
            BuildStream(verts, plain.Length, stream);
            ColourAndMeasure(stream);
            vh.AddUIVertexTriangleStream(stream);
        }
        finally
        {
            stream.Clear();
            verticesPool.Push(stream);
        }
    }

    // The drawn quads as a triangle stream, collapsed ones (markup, spaces, controls) left out as the plain
    // text widget does, and the map from characters to the quads they drew.
    void BuildStream(ReadOnlySpan<UIVertex> verts, int length, List<UIVertex> stream)
    {
        if (visibleCharIndexMap.Length < length) visibleCharIndexMap = new int[length];
        int quads = Math.Min(verts.Length / 4, length);
        int drawn = 0;
        for (int q = 0; q < length; q++)
        {
            if (q >= quads)
            {
                visibleCharIndexMap[q] = -1;
                continue;
            }
            ref readonly var v0 = ref verts[q * 4];
            ref readonly var v1 = ref verts[q * 4 + 1];
            ref readonly var v2 = ref verts[q * 4 + 2];
            if (v0.position == v2.position && v0.position == v1.position)
            {
                visibleCharIndexMap[q] = -1;
                continue;
            }
            ref readonly var v3 = ref verts[q * 4 + 3];
            stream.Add(v0); stream.Add(v1); stream.Add(v2);
            stream.Add(v2); stream.Add(v3); stream.Add(v0);
            visibleCharIndexMap[q] = drawn++;
        }
    }

    void ColourAndMeasure(List<UIVertex> stream)
    {
        var glyphBoxes = new List<Rect>();
        foreach (var span in spans)
        {
            span.BoundingBoxes.Clear();
            int first = -1, last = -1;
            int end = Math.Min(span.StartIndex + span.Length, visibleCharIndexMap.Length);
            for (int i = span.StartIndex; i < end; i++)
            {
                int g = visibleCharIndexMap[i];
                if (g < 0) continue;
                if (first < 0) first = g;
                last = g;
            }
            if (first < 0) continue;

            Color32 colour = span.Color.Length > 0 && Color.TryParseHtml(span.Color, out var parsed) ? parsed : color;
            glyphBoxes.Clear();
            for (int g = first; g <= last && g * CharVerts + CharVerts - 1 < stream.Count; g++)
            {
                float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
                for (int k = g * CharVerts; k < g * CharVerts + CharVerts; k++)
                {
                    var v = stream[k];
                    v.color = colour;
                    stream[k] = v;
                    x0 = MathF.Min(x0, v.position.X); y0 = MathF.Min(y0, v.position.Y);
                    x1 = MathF.Max(x1, v.position.X); y1 = MathF.Max(y1, v.position.Y);
                }
                glyphBoxes.Add(Rect.MinMaxRect(x0, y0, x1, y1));
            }
            MergeLines(glyphBoxes, span.BoundingBoxes);
        }
    }

    // A glyph left of the one before starts a new line; each line is the smallest rectangle around its glyphs.
    static void MergeLines(List<Rect> glyphs, List<Rect> lines)
    {
        if (glyphs.Count == 0) return;
        var line = glyphs[0];
        for (int i = 1; i < glyphs.Count; i++)
        {
            var r = glyphs[i];
            if (r.xMin < glyphs[i - 1].xMin)
            {
                lines.Add(line);
                line = r;
                continue;
            }
            line = Rect.MinMaxRect(MathF.Min(line.xMin, r.xMin), MathF.Min(line.yMin, r.yMin), MathF.Max(line.xMax, r.xMax), MathF.Max(line.yMax, r.yMax));
        }
        lines.Add(line);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData == null) return;
        ClickAt(ToLocal(eventData));
    }

    /// <summary>Calls the callback once for every span with a rectangle under the local point, in span order.</summary>
    public void ClickAt(Vector2 local)
    {
        var callback = HyperLinkClick;
        if (callback == null) return;
        // Copy first: a callback may change the text, and a rebuild refills the spans.
        foreach (var span in spans.ToArray())
        {
            foreach (var box in span.BoundingBoxes)
            {
                if (!box.Contains(local)) continue;
                callback(span.Url);
                break;
            }
        }
    }

    Vector2 ToLocal(PointerEventData eventData)
    {
        if (!rootCanvas) rootCanvas = canvas;
        if (!rootCanvas) return Vector2.Zero;
        if (rootCanvas!.renderMode == RenderMode.ScreenSpaceOverlay)
        {
            var p = Vector3.Transform(new Vector3(eventData.position, 0f), transform.worldToLocalMatrix);
            return new Vector2(p.X, p.Y);
        }
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, eventData.position, eventData.pressEventCamera, out var local);
        return local;
    }
}

using System.Collections.ObjectModel;
using System.Runtime.InteropServices;
using Engine.Logging;
using Engine.Mathematics;
using Engine.UI;

namespace Engine.Text;

/// <summary>
/// Lays out a string with a font and settings and produces the mesh to draw it, per-character and per-line data.
/// <para>
/// Vertices: four per UTF-16 unit of the string, in string order, for every unit on a kept line (see
/// <see cref="TextMeshWriter"/> for their corners). Lines cut off by vertical truncation get no vertices: the
/// vertex list covers exactly the first <see cref="characterCountVisible"/> units, markup included. Positions are
/// in layout units relative to the pivot of the generation box, x right, y up. uv0.xy is in the glyph's atlas page
/// and uv0.z is that page's index in <c>font.atlas.pages</c>; pages are grown before new ones are opened, so it is
/// 0 unless the text needs more glyphs than one 2048x2048 page holds. Blank quads and collapsed quads have uv 0.
/// </para>
/// <para>
/// <see cref="characters"/> has one entry for every unit (also those cut off, placed where they would be);
/// <see cref="lines"/> has the kept lines. Populating again with an equal string and settings does nothing unless
/// the font's atlas was rebuilt since, or <see cref="Invalidate"/> was called. Main thread only.
/// </para>
/// </summary>
public sealed class TextGenerator
{
    /// <summary>Longer strings are cut here (with a log line): beyond it a UI text is a mistake, not content.</summary>
    public static int maxCharacters { get; set; } = 65536;

    private readonly TextLayout _layout = new();
    private readonly List<UIVertex> _verts;
    private readonly List<UICharInfo> _chars;
    private readonly List<UILineInfo> _lines;
    private readonly ReadOnlyCollection<UIVertex> _vertsView;
    private readonly ReadOnlyCollection<UICharInfo> _charsView;
    private readonly ReadOnlyCollection<UILineInfo> _linesView;

    private string? _lastText;
    private TextGenerationSettings _lastSettings;
    private long _lastRevision;
    private bool _valid;
    private bool _lastResult;

    public TextGenerator() : this(50) { }

    public TextGenerator(int initialCapacity)
    {
        initialCapacity = Math.Clamp(initialCapacity, 0, 4096);
        _verts = new List<UIVertex>(initialCapacity * 4);
        _chars = new List<UICharInfo>(initialCapacity);
        _lines = new List<UILineInfo>(4);
        _vertsView = _verts.AsReadOnly();
        _charsView = _chars.AsReadOnly();
        _linesView = _lines.AsReadOnly();
    }

    public IList<UIVertex> verts => _vertsView;
    public IList<UICharInfo> characters => _charsView;
    public IList<UILineInfo> lines => _linesView;

    /// <summary>The vertices without copying, valid until the next populate.</summary>
    public ReadOnlySpan<UIVertex> vertexSpan => CollectionsMarshal.AsSpan(_verts);

    public int vertexCount => _verts.Count;
    public int characterCount => _chars.Count;
    /// <summary>Units on kept lines (markup and spaces count); the vertices cover exactly these.</summary>
    public int characterCountVisible { get; private set; }
    public int lineCount => _lines.Count;

    /// <summary>With updateBounds, the area the kept lines cover; otherwise the generation box.</summary>
    public Rect rectExtents { get; private set; }

    /// <summary>The size best fit chose, or the font size used when best fit is off.</summary>
    public int fontSizeUsedForBestFit { get; private set; }

    public void GetVertices(List<UIVertex> into) { into.Clear(); into.AddRange(_verts); }
    public void GetCharacters(List<UICharInfo> into) { into.Clear(); into.AddRange(_chars); }
    public void GetLines(List<UILineInfo> into) { into.Clear(); into.AddRange(_lines); }
    public UIVertex[] GetVerticesArray() => _verts.ToArray();
    public UICharInfo[] GetCharactersArray() => _chars.ToArray();
    public UILineInfo[] GetLinesArray() => _lines.ToArray();

    /// <summary>Forces the next populate to generate even if string and settings are unchanged.</summary>
    public void Invalidate() => _valid = false;

    /// <summary>Generates (unless nothing changed); false when there is nothing to generate with (no font).</summary>
    public bool Populate(string? str, TextGenerationSettings settings) => Generate(str, settings, null, logErrors: false);

    /// <summary>As <see cref="Populate"/>, logging why a generation failed, naming <paramref name="context"/>.</summary>
    public bool PopulateWithErrors(string? str, TextGenerationSettings settings, object? context = null) =>
        Generate(str, settings, context, logErrors: true);

    /// <summary>Width of the widest line with no wrapping; no vertices, no atlas writes.</summary>
    public float GetPreferredWidth(string? str, TextGenerationSettings settings)
    {
        if (settings.font == null) return 0;
        var s = new LayoutSettings(settings.font, settings);
        Prepare(str ?? "", in s);
        _layout.Measure(1f);
        _layout.BreakLines(float.PositiveInfinity, wrap: false);
        return _layout.MaxLineWidth;
    }

    /// <summary>Height of all lines wrapped to the box width (as the settings wrap); no vertices, no atlas writes.</summary>
    public float GetPreferredHeight(string? str, TextGenerationSettings settings)
    {
        if (settings.font == null) return 0;
        var s = new LayoutSettings(settings.font, settings);
        Prepare(str ?? "", in s);
        _layout.Measure(1f);
        _layout.BreakLines(s.Extents.X, s.Wrap);
        return _layout.TotalHeight(s.LineSpacing);
    }

    private bool Generate(string? str, in TextGenerationSettings settings, object? context, bool logErrors)
    {
        str ??= "";
        var font = settings.font;
        if (_valid && font != null && font.revision == _lastRevision && settings == _lastSettings
            && string.Equals(str, _lastText, StringComparison.Ordinal))
            return _lastResult;

        _lastText = str;
        _lastSettings = settings;
        _valid = true;
        if (font == null)
        {
            Clear(settings);
            if (logErrors) Log.Error($"Text generation{Where(context)}: no font set");
            _lastRevision = 0;
            return _lastResult = false;
        }

        var s = new LayoutSettings(font, settings);
        Prepare(str, in s);
        int size = s.BestFit ? FindBestFit(in s) : s.FontSize;
        fontSizeUsedForBestFit = size;

        _layout.Measure(size / (float)s.FontSize);
        _layout.BreakLines(s.Extents.X, s.Wrap);
        int visibleLines = _layout.Place(in s);
        int visibleUnits = visibleLines > 0 ? _layout.Lines[visibleLines - 1].End : 0;

        // Packing may clear a full atlas, dropping glyphs placed earlier in this very pass: place them again.
        int epoch = font.atlas.epoch;
        _layout.PackGlyphs(0, visibleUnits);
        if (font.atlas.epoch != epoch) _layout.PackGlyphs(0, visibleUnits);

        characterCountVisible = TextMeshWriter.WriteVertices(_layout, visibleLines, in s, _verts);
        TextMeshWriter.WriteCharacters(_layout, _chars);
        TextMeshWriter.WriteLines(_layout, visibleLines, s.LineSpacing, _lines);
        rectExtents = s.UpdateBounds ? CoveredArea(visibleLines, in s) : Box(in s);

        // Upload once for the whole string; a growth raises the font's rebuilt event from here.
        font.atlas.Flush();
        _lastRevision = font.revision;
        return _lastResult = true;
    }

    private void Prepare(string str, in LayoutSettings s)
    {
        int length = str.Length;
        if (length > maxCharacters)
        {
            length = Math.Max(0, maxCharacters);
            Log.Warning($"Text of {str.Length} characters cut to {length}");
        }
        s.Font.TrimCaches();
        _layout.Prepare(str, length, in s);
    }

    // The largest size in [min, max] at which the text fits the box; sizes in markup scale along with it.
    private int FindBestFit(in LayoutSettings s)
    {
        int lo = s.MinSize, hi = s.MaxSize, best = s.MinSize;
        while (lo <= hi)
        {
            int mid = lo + (hi - lo) / 2;
            _layout.Measure(mid / (float)s.FontSize);
            _layout.BreakLines(s.Extents.X, s.Wrap);
            bool fits = _layout.TotalHeight(s.LineSpacing) <= s.Extents.Y + 0.001f
                && _layout.MaxLineWidth <= s.Extents.X + 0.001f
                && !_layout.AnyForcedBreak;
            if (fits) { best = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return best;
    }

    private Rect CoveredArea(int visibleLines, in LayoutSettings s)
    {
        if (visibleLines == 0) return new Rect(s.BoxLeft, s.BoxTop, 0, 0);
        var lines = _layout.Lines;
        float xMin = float.MaxValue, xMax = float.MinValue;
        for (int k = 0; k < visibleLines; k++)
        {
            ref var l = ref lines[k];
            float left = s.ByGeometry && l.HasInk ? l.OriginX + l.InkLeft : l.OriginX;
            float right = s.ByGeometry && l.HasInk ? l.OriginX + l.InkRight : l.OriginX + l.Width;
            xMin = MathF.Min(xMin, left);
            xMax = MathF.Max(xMax, right);
        }
        float top = lines[0].TopY, bottom = lines[visibleLines - 1].TopY - lines[visibleLines - 1].Height;
        return Rect.MinMaxRect(xMin, bottom, xMax, top);
    }

    private static Rect Box(in LayoutSettings s) => new(s.BoxLeft, s.BoxBottom, s.Extents.X, s.Extents.Y);

    private void Clear(in TextGenerationSettings settings)
    {
        _verts.Clear();
        _chars.Clear();
        _lines.Clear();
        characterCountVisible = 0;
        rectExtents = default;
        fontSizeUsedForBestFit = settings.fontSize;
    }

    private static string Where(object? context) => context == null ? "" : $" for '{context}'";
}

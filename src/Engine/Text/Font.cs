using System.Numerics;
using Engine.Logging;
using Engine.Rendering;

namespace Engine.Text;

/// <summary>
/// A named font as content refers to it ("Arial"), backed by real faces: the primary face, then fallbacks in
/// order. A code point the primary lacks comes from the first fallback that has it. Vertical metrics always come
/// from the primary face. Bold and italic use variant faces when set (<see cref="SetStyleFace"/>) and are
/// synthesized otherwise. Glyphs are rasterised on demand into the font's <see cref="atlas"/>.
/// Main thread only.
/// </summary>
public sealed partial class Font
{
    /// <summary>Sizes are clamped to this; anything larger is not a UI font size.</summary>
    public const int MaxFontSize = 1000;

    private readonly List<IFontFace> _faces = new();
    private readonly Dictionary<(int slot, FontStyle style), IFontFace> _styleFaces = new();
    private string[] _fontNames = Array.Empty<string>();
    private int _maxRasterSize = 256;

    public Font(string name, params IFontFace[] faces) : this(name, faces, null) { }

    /// <param name="atlas">Shared atlas, or null for one of the font's own.</param>
    public Font(string name, IEnumerable<IFontFace?> faces, GlyphAtlas? atlas)
    {
        this.name = string.IsNullOrEmpty(name) ? "Font" : name;
        foreach (var f in faces)
            if (f != null) _faces.Add(f);
        this.atlas = atlas ?? new GlyphAtlas(this.name + " Atlas");
        this.atlas.rebuilt += OnAtlasRebuilt;
        UpdateNames();
    }

    public string name { get; }

    /// <summary>Family names of the faces, primary first.</summary>
    public string[] fontNames => _fontNames;

    /// <summary>Glyphs are made on demand at any size.</summary>
    public bool dynamic => true;

    /// <summary>The size used when settings or requests pass 0.</summary>
    public int fontSize { get; set; } = 16;

    /// <summary>
    /// Glyphs asked for above this pixel size are rasterised at it and drawn scaled up, which keeps one
    /// absurd size from eating the atlas.
    /// </summary>
    public int maxRasterSize
    {
        get => _maxRasterSize;
        set { _maxRasterSize = Math.Clamp(value, 8, 1024); Changed(); }
    }

    public IReadOnlyList<IFontFace> faces => _faces;

    public GlyphAtlas atlas { get; }

    /// <summary>The first atlas page; text whose vertices carry page 0 in uv0.z samples this.</summary>
    public Texture2D texture => atlas.pages[0];

    /// <summary>Raised when the atlas grew or was cleared: text drawn with this font must regenerate.</summary>
    public static event Action<Font>? textureRebuilt;

    /// <summary>Moves whenever previously generated text may be out of date (faces changed, atlas rebuilt).</summary>
    public long revision => ((long)_faceRevision << 32) | (uint)atlas.version;

    private int _faceRevision;

    public int ascent => (int)MathF.Round(GetMetrics(fontSize).Ascent);
    public int lineHeight => (int)MathF.Round(GetMetrics(fontSize).LineHeight);

    public void AddFallback(IFontFace face)
    {
        if (face == null) return;
        _faces.Add(face);
        Changed();
    }

    /// <summary>
    /// Sets (or with null clears) the bold, italic or bold-italic variant of face <paramref name="slot"/>
    /// (0 = primary); with <see cref="FontStyle.Normal"/> it replaces the face in that slot.
    /// </summary>
    public void SetStyleFace(FontStyle style, IFontFace? face, int slot = 0)
    {
        if (style == FontStyle.Normal)
        {
            if (face != null && (uint)slot < (uint)_faces.Count) { _faces[slot] = face; Changed(); }
            return;
        }
        if (face == null) _styleFaces.Remove((slot, style));
        else _styleFaces[(slot, style)] = face;
        Changed();
    }

    /// <summary>True when any face has a real glyph for the code point.</summary>
    public bool HasCharacter(int codePoint)
    {
        foreach (var f in _faces)
            if (SafeHasGlyph(f, codePoint)) return true;
        return false;
    }

    public bool HasCharacter(char c) => HasCharacter((int)c);

    /// <summary>Vertical metrics of the primary face at a pixel size.</summary>
    public FaceMetrics GetMetrics(int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 1, MaxFontSize * 100);
        if (_metrics.TryGetValue(pixelSize, out var m)) return m;
        var face = _faces.Count > 0 ? _faces[0] : MissingGlyphFace.Instance;
        try { m = face.GetMetrics(pixelSize); }
        catch (Exception ex) { LogFaceFault(face, ex); m = MissingGlyphFace.Instance.GetMetrics(pixelSize); }
        m = Sanitize(m, pixelSize);
        if (_metrics.Count > 512) _metrics.Clear();
        _metrics[pixelSize] = m;
        return m;
    }

    /// <summary>Rasterises every code point of <paramref name="characters"/> into the atlas, then uploads once.</summary>
    public void RequestCharactersInTexture(string? characters, int size = 0, FontStyle style = FontStyle.Normal)
    {
        if (string.IsNullOrEmpty(characters)) return;
        int px = ClampSize(size);
        TrimCaches();
        for (int i = 0; i < characters.Length; i++)
        {
            int cp = ReadCodePoint(characters, i, out bool pair);
            if (pair) i++;
            EnsurePacked(ResolveGlyph(cp, px, style));
        }
        atlas.Flush();
    }

    public bool GetCharacterInfo(char ch, out CharacterInfo info, int size = 0, FontStyle style = FontStyle.Normal) =>
        GetCharacterInfo((int)ch, out info, size, style);

    /// <summary>
    /// Glyph data in pixels at <paramref name="size"/>; false when the glyph has not been requested
    /// (<see cref="RequestCharactersInTexture"/>) since the atlas was last cleared.
    /// </summary>
    public bool GetCharacterInfo(int codePoint, out CharacterInfo info, int size = 0, FontStyle style = FontStyle.Normal)
    {
        info = default;
        int px = ClampSize(size);
        if (!_lookup.TryGetValue(new ResolveKey(codePoint, RasterSize(px), style), out int index)) return false;
        ref var e = ref Entry(index);
        if (!e.Packed || e.SlotEpoch != atlas.epoch) return false;

        float scale = px / (float)e.RasterSize;
        var uv = atlas.GetUVRect(e.Slot);
        info.index = codePoint;
        info.size = px;
        info.style = style;
        info.advance = (int)MathF.Round(e.Advance * scale);
        info.minX = (int)MathF.Round(e.BearingX * scale);
        info.maxX = (int)MathF.Round((e.BearingX + e.Width) * scale);
        info.maxY = (int)MathF.Round(e.BearingY * scale);
        info.minY = (int)MathF.Round((e.BearingY - e.Height) * scale);
        info.page = e.Slot.Page;
        info.uvBottomLeft = new Vector2(uv.X, uv.Y);
        info.uvBottomRight = new Vector2(uv.Z, uv.Y);
        info.uvTopLeft = new Vector2(uv.X, uv.W);
        info.uvTopRight = new Vector2(uv.Z, uv.W);
        return true;
    }

    public override string ToString() => name;

    internal int ClampSize(int size) => Math.Clamp(size <= 0 ? fontSize : size, 1, MaxFontSize);

    /// <summary>Reads the code point at <paramref name="i"/>; a lone surrogate reads as U+FFFD.</summary>
    internal static int ReadCodePoint(string s, int i, out bool pair)
    {
        pair = false;
        char c = s[i];
        if (!char.IsSurrogate(c)) return c;
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            pair = true;
            return char.ConvertToUtf32(c, s[i + 1]);
        }
        return 0xFFFD;
    }

    private void OnAtlasRebuilt(GlyphAtlas _)
    {
        try { textureRebuilt?.Invoke(this); }
        catch (Exception ex) { Log.Exception(ex, $"textureRebuilt handler for font '{name}'"); }
    }

    private void Changed()
    {
        _faceRevision++;
        _lookup.Clear();
        _entries.Clear();
        _metrics.Clear();
        UpdateNames();
    }

    private void UpdateNames()
    {
        var names = new string[_faces.Count];
        for (int i = 0; i < names.Length; i++) names[i] = _faces[i].Name ?? "";
        _fontNames = names;
    }

    private static FaceMetrics Sanitize(FaceMetrics m, int pixelSize)
    {
        static bool Bad(float v, float limit) => !float.IsFinite(v) || v < 0 || v > limit;
        float limit = pixelSize * 10f;
        if (Bad(m.Ascent, limit) || Bad(m.Descent, limit) || Bad(m.LineGap, limit) || m.Ascent + m.Descent <= 0)
            return MissingGlyphFace.Instance.GetMetrics(pixelSize);
        return m;
    }
}

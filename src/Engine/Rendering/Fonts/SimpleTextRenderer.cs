/*
 * Turns a string into a list of textured quads and fills a glyph cache on the way. Draw and
 * Measure both walk the text rune by rune and reach TryGetGlyph, which picks a face, looks in the
 * dictionary and, on a miss, rasterises the glyph and has Place copy it into the atlas. Place
 * marks the atlas dirty, and Draw calls Apply once before it submits the mesh. Measure can add
 * glyphs too, and leaves that Apply to a later Draw.
 */
using System.Numerics;
using System.Text;
using Engine.Logging;
using Engine.Mathematics;
using Engine.Text;
using Engine.UI;

namespace Engine.Rendering.Fonts;

/// <summary>
/// Bring-up text drawing: one line after another, left to right, no shaping. Each character comes from
/// the first face in the chain that has it; glyphs are rasterised once per size into a shared Alpha8
/// atlas, and a call draws as a single mesh. The real text generator replaces this for UI text.
/// </summary>
public sealed class SimpleTextRenderer
{
    /// <summary>
    /// Face is an index into the face list, so the order of that list must stay put while glyphs
    /// are cached. Size is the whole-pixel size from SizeKey.
    /// </summary>
    readonly record struct GlyphKey(int Face, int CodePoint, int Size);
    readonly record struct Slot(int X, int Y, int Width, int Height, float BearingX, float BearingY, float Advance);

    const int Padding = 1;
    readonly IReadOnlyList<IFontFace> _faces;
    readonly Dictionary<GlyphKey, Slot> _glyphs = new();
    /// <summary>
    /// Shelf packing state: the next free x, the bottom row of the current shelf, and the height of
    /// its tallest glyph with padding.
    /// </summary>
    int _shelfX, _shelfY, _shelfHeight;
    bool _dirty;
    UIVertex[] _vertices = new UIVertex[64 * 4];
    int[] _indices = new int[64 * 6];

    public SimpleTextRenderer(IReadOnlyList<IFontFace> faces, int atlasSize = 1024)
    {
        _faces = faces;
        Atlas = new Texture2D(Math.Clamp(atlasSize, 64, 4096), Math.Clamp(atlasSize, 64, 4096), TextureFormat.Alpha8)
        {
            name = "simple text atlas",
            filterMode = FilterMode.Point,
        };
    }

    public Texture2D Atlas { get; }
    public IReadOnlyList<IFontFace> Faces => _faces;

    /// <summary>Width of the widest line and the height of all lines, in pixels.</summary>
    public Vector2 Measure(string text, float pixelSize)
    {
        if (_faces.Count == 0 || string.IsNullOrEmpty(text)) return Vector2.Zero;
        var size = SizeKey(pixelSize);
        var lineHeight = _faces[0].GetMetrics(size).LineHeight;
        float width = 0, line = 0;
        var lines = 1;
        foreach (var rune in text.EnumerateRunes())
        {
            // A line break closes the running line, so a text that ends in one counts an extra,
            // empty line.
            if (rune.Value == '\n') { width = MathF.Max(width, line); line = 0; lines++; continue; }
            line += Advance(rune.Value, size);
        }
        return new Vector2(MathF.Max(width, line), lines * lineHeight);
    }

    /// <summary>
    /// Draws <paramref name="text"/> with the top-left of its first line at <paramref name="topLeft"/>
    /// (screen space: y up, so lines go downwards).
    /// </summary>
    public void Draw(IRenderBackend backend, string text, Vector2 topLeft, float pixelSize, Color color)
    {
        if (_faces.Count == 0 || string.IsNullOrEmpty(text)) return;
        var size = SizeKey(pixelSize);
        var metrics = _faces[0].GetMetrics(size);
        var penX = MathF.Round(topLeft.X);
        // The ascent leads from the top of the line down to its baseline: a top of 100 and an
        // ascent of 12.4 give 87.6, rounded to 88.
        var baseline = MathF.Round(topLeft.Y - metrics.Ascent);
        Color32 col = color;
        var quads = 0;
        float invW = 1f / Atlas.width, invH = 1f / Atlas.height;

        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            if (cp == '\n') { penX = MathF.Round(topLeft.X); baseline -= MathF.Round(metrics.LineHeight); continue; }
            // A character without a usable glyph leaves a gap of the same width that Measure
            // counts for it.
            if (!TryGetGlyph(cp, size, out var g)) { penX += Advance(cp, size); continue; }
            if (g.Width > 0)
            {
                EnsureCapacity(quads + 1);
                float x0 = penX + MathF.Round(g.BearingX), y1 = baseline + MathF.Round(g.BearingY);
                float x1 = x0 + g.Width, y0 = y1 - g.Height;
                float u0 = g.X * invW, v0 = g.Y * invH, u1 = (g.X + g.Width) * invW, v1 = (g.Y + g.Height) * invH;
                var v = quads * 4;
                _vertices[v] = new UIVertex(new Vector3(x0, y0, 0), col, new Vector4(u0, v0, 0, 0));
                _vertices[v + 1] = new UIVertex(new Vector3(x0, y1, 0), col, new Vector4(u0, v1, 0, 0));
                _vertices[v + 2] = new UIVertex(new Vector3(x1, y1, 0), col, new Vector4(u1, v1, 0, 0));
                _vertices[v + 3] = new UIVertex(new Vector3(x1, y0, 0), col, new Vector4(u1, v0, 0, 0));
                var i = quads * 6;
                // Both triangles share the diagonal from bottom left to top right; quad 1 owns
                // vertices 4 to 7 and gets the indices 4, 5, 6, 6, 7, 4.
                _indices[i] = v; _indices[i + 1] = v + 1; _indices[i + 2] = v + 2;
                _indices[i + 3] = v + 2; _indices[i + 4] = v + 3; _indices[i + 5] = v;
                quads++;
            }
            penX += g.Advance;
        }
        // Glyphs placed by this call or by an earlier Measure must be applied before the mesh
        // samples the atlas.
        if (_dirty)
        {
            Atlas.Apply();
            _dirty = false;
        }
        if (quads > 0) backend.DrawMesh(_vertices.AsSpan(0, quads * 4), _indices.AsSpan(0, quads * 6), Atlas);
    }

    /// <summary>
    /// Whole sizes limit the number of cached variants: 15.7 and 16.2 share the glyphs of size 16,
    /// and 0 becomes 1.
    /// </summary>
    static int SizeKey(float pixelSize) => Math.Clamp((int)MathF.Round(pixelSize), 1, 512);

    float Advance(int cp, int size)
    {
        // A tab is four spaces wide; a character that cannot be drawn takes half the pixel size,
        // so 8 at size 16.
        if (cp == '\t') return 4 * Advance(' ', size);
        return TryGetGlyph(cp, size, out var g) ? g.Advance : size * 0.5f;
    }

    bool TryGetGlyph(int cp, int size, out Slot slot)
    {
        var face = FaceFor(cp);
        if (face < 0) { slot = default; return false; }
        var key = new GlyphKey(face, cp, size);
        if (_glyphs.TryGetValue(key, out slot)) return true;
        var bitmap = _faces[face].Rasterize(cp, size);
        if (bitmap == null) { slot = default; return false; }
        if (!Place(bitmap, out slot))
        {
            // The atlas is full: start over rather than grow without bound.
            Log.Info("text: simple text atlas full, clearing it");
            // Cached slots would point at wiped pixels, so the cache, the pixels and the shelf
            // state are reset together.
            _glyphs.Clear();
            Array.Clear(Atlas.pixels);
            _shelfX = _shelfY = _shelfHeight = 0;
            _dirty = true;
            // On an empty atlas this fails just for a bitmap that is larger than the atlas itself,
            // padding included.
            if (!Place(bitmap, out slot)) return false;
        }
        _glyphs[key] = slot;
        return true;
    }

    int FaceFor(int cp)
    {
        for (var i = 0; i < _faces.Count; i++)
            if (_faces[i].HasGlyph(cp)) return i;
        return -1;
    }

    bool Place(GlyphBitmap b, out Slot slot)
    {
        // A bitmap without pixels takes no atlas space but still succeeds, so its advance gets
        // cached.
        slot = new Slot(0, 0, 0, 0, b.BearingX, b.BearingY, b.Advance);
        if (b.Width <= 0 || b.Height <= 0) return true;
        if (b.Width + Padding > Atlas.width || b.Height + Padding > Atlas.height) return false;
        // When the shelf is out of width, a new one starts above its tallest glyph. In a 64 pixel
        // atlas, glyphs 10 wide sit at x = 0, 11, 22, 33 and 44; a sixth would need 55 + 11 = 66
        // and wraps.
        if (_shelfX + b.Width + Padding > Atlas.width)
        {
            _shelfY += _shelfHeight;
            _shelfX = 0;
            _shelfHeight = 0;
        }
        if (_shelfY + b.Height + Padding > Atlas.height) return false;
        // Coverage rows come top first; atlas rows run bottom-up.
        for (var r = 0; r < b.Height; r++)
            b.Coverage.AsSpan(r * b.Width, b.Width).CopyTo(Atlas.pixels.AsSpan((_shelfY + b.Height - 1 - r) * Atlas.width + _shelfX));
        slot = slot with { X = _shelfX, Y = _shelfY, Width = b.Width, Height = b.Height };
        _shelfX += b.Width + Padding;
        _shelfHeight = Math.Max(_shelfHeight, b.Height + Padding);
        _dirty = true;
        return true;
    }

    void EnsureCapacity(int quads)
    {
        if (_vertices.Length >= quads * 4) return;
        // Resize keeps the quads already written, which matters because Draw calls this in
        // mid-loop. The vertex length stays a multiple of 4, so 512 vertices go with 768 indices.
        Array.Resize(ref _vertices, Math.Max(quads * 4, _vertices.Length * 2));
        Array.Resize(ref _indices, _vertices.Length / 4 * 6);
    }
}

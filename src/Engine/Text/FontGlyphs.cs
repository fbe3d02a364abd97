using System.Runtime.InteropServices;
using Engine.Logging;

namespace Engine.Text;

/// <summary>What one code point at one raster size and style resolves to: the face chosen and its glyph metrics.</summary>
internal struct GlyphEntry
{
    public IFontFace Face;
    /// <summary>The code point rasterised (the box uses <see cref="MissingGlyphFace.BoxCodePoint"/>).</summary>
    public int CodePoint;
    public int RasterSize;
    /// <summary>Bold when the bitmap is emboldened by us; part of the atlas key.</summary>
    public FontStyle RasterStyle;
    public bool SynthItalic;
    public bool Missing;
    // Raster pixels; y up from the baseline.
    public float Advance, BearingX, BearingY;
    public int Width, Height;
    public AtlasSlot Slot;
    public int SlotEpoch;
    public bool Packed;
}

internal readonly record struct ResolveKey(int CodePoint, int RasterSize, FontStyle Style);

// Glyph resolution and the glyph cache: fallback order, style variants, synthesis, atlas packing.
public sealed partial class Font
{
    /// <summary>Past this many resolved glyphs the cache starts over (the atlas keeps its pixels).</summary>
    private const int MaxCachedGlyphs = 16384;

    private readonly Dictionary<ResolveKey, int> _lookup = new();
    private readonly List<GlyphEntry> _entries = new();
    private readonly Dictionary<int, FaceMetrics> _metrics = new();
    private bool _loggedMissing;
    private bool _loggedFault;

    internal int RasterSize(int pixelSize) => Math.Clamp(pixelSize, 1, _maxRasterSize);

    internal ref GlyphEntry Entry(int index) => ref CollectionsMarshal.AsSpan(_entries)[index];

    /// <summary>
    /// Called before a generation starts, never during one, so entry indices held by a layout stay valid
    /// until it is done.
    /// </summary>
    internal void TrimCaches()
    {
        if (_entries.Count <= MaxCachedGlyphs) return;
        _entries.Clear();
        _lookup.Clear();
    }

    /// <summary>Finds (or rasterises once to measure) the glyph for a code point; returns its entry index.</summary>
    internal int ResolveGlyph(int codePoint, int pixelSize, FontStyle style)
    {
        int raster = RasterSize(pixelSize);
        var key = new ResolveKey(codePoint, raster, style);
        ref int slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_lookup, key, out bool exists);
        if (exists) return slot;
        int index = _entries.Count;
        slot = index;
        _entries.Add(CreateEntry(codePoint, raster, style));
        return index;
    }

    /// <summary>Makes sure the glyph's pixels are in the atlas; false when they could not be placed (drawn blank).</summary>
    internal bool EnsurePacked(int index)
    {
        ref var e = ref Entry(index);
        if (e.Packed && e.SlotEpoch == atlas.epoch) return !e.Slot.IsEmpty || e.Width <= 0 || e.Height <= 0;
        e.Packed = true;
        e.SlotEpoch = atlas.epoch;
        e.Slot = default;
        if (e.Width <= 0 || e.Height <= 0) return true;

        var key = new GlyphKey(e.Face, e.CodePoint, e.RasterSize, e.RasterStyle);
        if (!atlas.TryGet(key, out var found))
        {
            var bmp = Rasterize(e.Face, e.CodePoint, e.RasterSize);
            if (bmp == null) return false;
            if (e.RasterStyle == FontStyle.Bold) bmp = GlyphSynthesis.Embolden(bmp, GlyphSynthesis.BoldExtra(e.RasterSize));
            if (!atlas.TryAdd(key, bmp, out found))
            {
                LogFaceFault(e.Face, null);
                return false;
            }
        }
        // Adding may have cleared the atlas; the slot belongs to the atlas as it is now.
        e.SlotEpoch = atlas.epoch;
        e.Slot = found;
        return true;
    }

    private GlyphEntry CreateEntry(int codePoint, int raster, FontStyle style)
    {
        for (int i = 0; i < _faces.Count; i++)
        {
            var face = FaceFor(i, style, out bool bold, out bool italic);
            if (!SafeHasGlyph(face, codePoint)) continue;
            var bmp = Rasterize(face, codePoint, raster);
            if (bmp != null) return MakeEntry(face, codePoint, raster, bold, italic, bmp, missing: false);
        }

        if (!_loggedMissing)
        {
            _loggedMissing = true;
            Log.Warning($"Font '{name}' has no glyph for U+{codePoint:X4} in any face; drawing a box (further missing glyphs are not reported)");
        }
        if (_faces.Count > 0)
        {
            // The primary face may draw its own missing-glyph box.
            var primary = FaceFor(0, style, out bool bold, out bool italic);
            var own = Rasterize(primary, codePoint, raster);
            if (own != null) return MakeEntry(primary, codePoint, raster, bold, italic, own, missing: true);
        }
        var box = MissingGlyphFace.Instance;
        return MakeEntry(box, MissingGlyphFace.BoxCodePoint, raster, false, (style & FontStyle.Italic) != 0,
            box.Rasterize(MissingGlyphFace.BoxCodePoint, raster)!, missing: true);
    }

    private static GlyphEntry MakeEntry(IFontFace face, int codePoint, int raster, bool bold, bool italic, GlyphBitmap bmp, bool missing)
    {
        var e = new GlyphEntry
        {
            Face = face,
            CodePoint = codePoint,
            RasterSize = raster,
            RasterStyle = bold ? FontStyle.Bold : FontStyle.Normal,
            SynthItalic = italic,
            Missing = missing,
            Advance = bmp.Advance,
            BearingX = bmp.BearingX,
            BearingY = bmp.BearingY,
            Width = bmp.Width,
            Height = bmp.Height,
            SlotEpoch = -1,
        };
        if (bold)
        {
            int extra = GlyphSynthesis.BoldExtra(raster);
            e.Advance += extra;
            if (e.Width > 0 && e.Height > 0) e.Width += extra;
        }
        return e;
    }

    // The face that draws a style for a slot, and what must be faked on top of it.
    private IFontFace FaceFor(int slot, FontStyle style, out bool synthBold, out bool synthItalic)
    {
        synthBold = synthItalic = false;
        var regular = _faces[slot];
        switch (style)
        {
            case FontStyle.Bold:
                if (_styleFaces.TryGetValue((slot, FontStyle.Bold), out var b)) return b;
                synthBold = true;
                return regular;
            case FontStyle.Italic:
                if (_styleFaces.TryGetValue((slot, FontStyle.Italic), out var it)) return it;
                synthItalic = true;
                return regular;
            case FontStyle.BoldAndItalic:
                if (_styleFaces.TryGetValue((slot, FontStyle.BoldAndItalic), out var bi)) return bi;
                if (_styleFaces.TryGetValue((slot, FontStyle.Bold), out b)) { synthItalic = true; return b; }
                if (_styleFaces.TryGetValue((slot, FontStyle.Italic), out it)) { synthBold = true; return it; }
                synthBold = synthItalic = true;
                return regular;
            default:
                return regular;
        }
    }

    private bool SafeHasGlyph(IFontFace face, int codePoint)
    {
        try { return face.HasGlyph(codePoint); }
        catch (Exception ex) { LogFaceFault(face, ex); return false; }
    }

    // A face is outside code we control: a throw or a malformed bitmap makes the glyph blank, never a crash.
    private GlyphBitmap? Rasterize(IFontFace face, int codePoint, int raster)
    {
        GlyphBitmap? bmp;
        try { bmp = face.Rasterize(codePoint, raster); }
        catch (Exception ex) { LogFaceFault(face, ex); return null; }
        if (bmp == null) return null;

        float limit = raster * 16f + 64f;
        bool badBox = bmp.Width < 0 || bmp.Height < 0 || bmp.Width > limit || bmp.Height > limit
            || (bmp.Width > 0 && bmp.Height > 0 && (bmp.Coverage == null || bmp.Coverage.Length < (long)bmp.Width * bmp.Height));
        bool badMetrics = !float.IsFinite(bmp.Advance) || !float.IsFinite(bmp.BearingX) || !float.IsFinite(bmp.BearingY)
            || MathF.Abs(bmp.Advance) > limit || MathF.Abs(bmp.BearingX) > limit || MathF.Abs(bmp.BearingY) > limit;
        if (!badBox && !badMetrics) return bmp;

        LogFaceFault(face, null);
        float advance = badMetrics ? 0f : bmp.Advance;
        return new GlyphBitmap(0, 0, 0, 0, advance, Array.Empty<byte>());
    }

    private void LogFaceFault(IFontFace face, Exception? ex)
    {
        if (_loggedFault) return;
        _loggedFault = true;
        string what = ex == null ? "returned a glyph that cannot be used" : "failed: " + ex.Message;
        Log.Warning($"Font '{name}': face '{face.Name}' {what}; such glyphs are drawn blank (further faults are not reported)");
    }
}

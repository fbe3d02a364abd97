using Engine.Rendering.Fonts;
using Engine.Text;

namespace Engine.Raylib;

/// <summary>
/// A fallback face that opens its file on first use. A fallback is asked only for the code points
/// the faces before it lack, so a run that never shows such a character never pays for reading and
/// parsing the file (tens of milliseconds for a CJK collection). Until then its name is the family
/// the font directory read from the file's name table; a file that then fails to open logs why and
/// answers as a face without glyphs.
/// </summary>
public sealed class DeferredFontFace : IFontFace
{
    readonly RaylibFontLoader _loader;
    readonly FontLocation _location;
    readonly object _gate = new();
    IFontFace? _face;
    bool _opened;

    public DeferredFontFace(RaylibFontLoader loader, FontLocation location)
    {
        _loader = loader;
        _location = location;
    }

    public FontLocation Location => _location;

    /// <summary>True once the file has been opened (or failed to).</summary>
    public bool IsOpened
    {
        get { lock (_gate) return _opened; }
    }

    public string Name => Face?.Name ?? _location.Family;

    // The name is asked for when the font is set up and logged; that must not open the file.
    IFontFace? Face
    {
        get
        {
            lock (_gate) return _opened ? _face : null;
        }
    }

    IFontFace? Open()
    {
        lock (_gate)
        {
            if (!_opened)
            {
                _face = _loader.Load(_location);
                _opened = true;
            }
            return _face;
        }
    }

    public bool HasGlyph(int codePoint) => Open()?.HasGlyph(codePoint) ?? false;

    /// <summary>The face's metrics; for a file that did not open, the usual 0.8 / 0.2 split of the size.</summary>
    public FaceMetrics GetMetrics(float pixelSize) => Open() is { } face ? face.GetMetrics(pixelSize) : new FaceMetrics(pixelSize * 0.8f, pixelSize * 0.2f, 0f);

    public GlyphBitmap? Rasterize(int codePoint, float pixelSize) => Open()?.Rasterize(codePoint, pixelSize);
}

using System.Diagnostics.CodeAnalysis;
using Engine.Logging;
using Engine.Text;
using static Engine.Rendering.Fonts.FontReader;

namespace Engine.Rendering.Fonts;

/// <summary>
/// One face of a TrueType / OpenType font (a plain file or one face of a collection), parsed far enough
/// for layout: units per em, the horizontal header's ascender / descender / line gap, the character
/// map (formats 4 and 12), advance widths, and the family name. Outlines are left to a rasteriser,
/// which gets <see cref="Data"/>: the face as a single-font file.
/// </summary>
public sealed class OpenTypeFont
{
    CharacterMap _cmap = null!;
    TableRecord _hmtx;
    int _hMetricCount;

    OpenTypeFont(byte[] data) { Data = data; }

    /// <summary>
    /// The face as a standalone font file: for a collection, the chosen face's table directory is put
    /// first (table offsets shifted to match), so readers that expect one font at offset 0 can take it.
    /// </summary>
    public byte[] Data { get; }
    public string SourcePath { get; private set; } = "";
    public int FaceIndex { get; private set; }
    public int FaceCount { get; private set; } = 1;

    /// <summary>The typographic family name where the font has one, else the family name.</summary>
    public string FamilyName { get; private set; } = "";
    public string StyleName { get; private set; } = "";
    public bool IsCff { get; private set; }

    public int UnitsPerEm { get; private set; }
    public int Ascender { get; private set; }
    /// <summary>Negative below the baseline, as stored.</summary>
    public int Descender { get; private set; }
    public int LineGap { get; private set; }
    public int GlyphCount { get; private set; }

    /// <summary>The glyph for a code point; 0 (the missing-glyph box) when the face has none.</summary>
    public int GetGlyphIndex(int codePoint)
    {
        var g = _cmap.Lookup(codePoint);
        return g < GlyphCount ? g : 0;
    }

    public bool HasGlyph(int codePoint) => GetGlyphIndex(codePoint) != 0;

    /// <summary>Advance width in font units.</summary>
    public int GetAdvanceWidth(int glyph)
    {
        if (_hMetricCount == 0) return 0;
        var i = Math.Clamp(glyph, 0, _hMetricCount - 1);
        return U16(Data, _hmtx.Offset + i * 4);
    }

    /// <summary>Font units to pixels when an em is <paramref name="pixelSize"/> pixels.</summary>
    public float Scale(float pixelSize) => pixelSize / UnitsPerEm;

    public FaceMetrics GetMetrics(float pixelSize)
    {
        var s = Scale(pixelSize);
        return new FaceMetrics(Ascender * s, -Descender * s, LineGap * s);
    }

    /// <summary>Reads and parses a font file; logs and returns false when it is missing or malformed.</summary>
    public static bool TryLoad(string path, int faceIndex, [NotNullWhen(true)] out OpenTypeFont? font)
    {
        font = null;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"font: cannot read {path}: {ex.Message}");
            return false;
        }
        if (!TryParse(bytes, faceIndex, out font, out var error))
        {
            Log.Warning($"font: {path}: {error}");
            return false;
        }
        font.SourcePath = path;
        return true;
    }

    /// <summary>Parses font file bytes (TTF, OTF, or face <paramref name="faceIndex"/> of a TTC) without logging.</summary>
    public static bool TryParse(byte[] file, int faceIndex, [NotNullWhen(true)] out OpenTypeFont? font, out string error)
    {
        font = null;
        try
        {
            if (!TryReadFaceOffsets(file, file.Length, out var faces, out error)) return false;
            if ((uint)faceIndex >= (uint)faces.Length) { error = $"face {faceIndex} requested, the file has {faces.Length}"; return false; }
            var data = faces.Length == 1 && faces[0] == 0 ? file : Standalone(file, (int)faces[faceIndex], out error);
            if (data == null) return false;
            var f = new OpenTypeFont(data) { FaceIndex = faceIndex, FaceCount = faces.Length };
            if (!f.Parse(out error)) return false;
            font = f;
            return true;
        }
        catch (Exception ex) when (ex is ArgumentOutOfRangeException or IndexOutOfRangeException or OverflowException)
        {
            // A length that every check missed still must not take the caller down.
            error = "malformed font tables";
            return false;
        }
    }

    static byte[]? Standalone(byte[] file, int dirOffset, out string error)
    {
        var dir = file.AsSpan(dirOffset);
        if (!TryReadTables(dir, file.Length, out _, out error)) return null;
        var size = DirectorySize(dir);
        var data = new byte[size + file.Length];
        dir[..size].CopyTo(data);
        file.CopyTo(data, size);
        for (var i = 0; i < U16(data, 4); i++)
        {
            var at = 12 + 16 * i + 8;
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(at), U32(data, at) + (uint)size);
        }
        return data;
    }

    bool Parse(out string error)
    {
        if (!TryReadTables(Data, Data.Length, out var tables, out error)) return false;
        var d = Data.AsSpan();

        if (Find(tables, "head") is not { } head || head.Length < 54) { error = "missing or short 'head' table"; return false; }
        if (U32(d, head.Offset + 12) != 0x5F0F3CF5) { error = "bad 'head' magic number"; return false; }
        UnitsPerEm = U16(d, head.Offset + 18);
        if (UnitsPerEm is < 16 or > 16384) { error = $"implausible units per em {UnitsPerEm}"; return false; }

        if (Find(tables, "hhea") is not { } hhea || hhea.Length < 36) { error = "missing or short 'hhea' table"; return false; }
        Ascender = S16(d, hhea.Offset + 4);
        Descender = S16(d, hhea.Offset + 6);
        LineGap = S16(d, hhea.Offset + 8);
        _hMetricCount = U16(d, hhea.Offset + 34);

        if (Find(tables, "maxp") is not { } maxp || maxp.Length < 6) { error = "missing or short 'maxp' table"; return false; }
        GlyphCount = U16(d, maxp.Offset + 4);

        if (Find(tables, "hmtx") is not { } hmtx) { error = "missing 'hmtx' table"; return false; }
        _hmtx = hmtx;
        if (_hMetricCount * 4 > hmtx.Length) { error = "'hmtx' shorter than 'hhea' says"; return false; }

        IsCff = Find(tables, "CFF ") != null;
        if (!IsCff && (Find(tables, "glyf") == null || Find(tables, "loca") == null)) { error = "no glyph outlines (neither 'glyf' nor 'CFF ')"; return false; }

        if (Find(tables, "cmap") is not { } cmap) { error = "missing 'cmap' table"; return false; }
        var map = CharacterMap.TryCreate(Data, cmap, out error);
        if (map == null) return false;
        _cmap = map;

        if (Find(tables, "name") is { } name)
        {
            var (family, style, typographic) = ReadNames(d.Slice(name.Offset, name.Length));
            FamilyName = typographic ?? family;
            StyleName = style;
        }
        return true;
    }

    public override string ToString() => $"{FamilyName} {StyleName} ({Path.GetFileName(SourcePath)}#{FaceIndex})";
}

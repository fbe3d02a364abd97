/*
 * Turns Unicode code points into glyph indices by searching a font's cmap table in place.
 * TryCreate ranks the subtables, checks that the winner's arrays fit and keeps absolute offsets
 * into the font bytes, and Lookup relies on those checks. The map holds the caller's array itself,
 * so its bytes must not change while the map is in use.
 */
using static Engine.Rendering.Fonts.FontReader;

namespace Engine.Rendering.Fonts;

/// <summary>
/// Code point to glyph index, from a cmap subtable of format 12 (full Unicode) or 4 (the BMP).
/// Lookups are binary searches over the table bytes; nothing is copied out at load.
/// </summary>
internal sealed class CharacterMap
{
    readonly byte[] _data;
    readonly int _sub;      // absolute offset of the chosen subtable
    readonly int _format;
    readonly int _count;    // segments (format 4) or groups (format 12)
    readonly int _end;      // first byte after the subtable

    CharacterMap(byte[] data, int sub, int format, int count, int end)
    {
        _data = data; _sub = sub; _format = format; _count = count; _end = end;
    }

    public int Format => _format;

    /// <summary>
    /// Gives null and a message in error when no usable subtable is found. The cmap record must lie
    /// inside data, or taking the slice throws.
    /// </summary>
    public static CharacterMap? TryCreate(byte[] data, TableRecord cmap, out string error)
    {
        error = "";
        var d = data.AsSpan(cmap.Offset, cmap.Length);
        if (d.Length < 4) { error = "cmap table too short"; return null; }
        int tables = U16(d, 2);
        if (4 + 8 * tables > d.Length) { error = "truncated cmap table"; return null; }

        // Best first: full-Unicode format 12, then BMP format 4, then a symbol-font format 4.
        int bestRank = -1, bestOffset = 0;
        for (var i = 0; i < tables; i++)
        {
            int platform = U16(d, 4 + 8 * i), encoding = U16(d, 6 + 8 * i);
            var offset = U32(d, 8 + 8 * i);
            // Four bytes must remain, so that the format and the 16-bit field after it can be
            // read.
            if (offset > d.Length - 4) continue;
            int format = U16(d, (int)offset);
            var rank = (format, platform, encoding) switch
            {
                (12, 3, 10) or (12, 0, _) => 4,
                (4, 3, 1) => 3,
                (4, 0, _) => 2,
                (4, 3, 0) => 1,
                _ => -1,
            };
            // Strictly greater, so the first of equally ranked subtables wins.
            if (rank > bestRank) { bestRank = rank; bestOffset = (int)offset; }
        }
        if (bestRank < 0) { error = "no Unicode cmap subtable of format 4 or 12"; return null; }

        var sub = cmap.Offset + bestOffset;
        var s = data.AsSpan(sub, cmap.Length - bestOffset);
        if (U16(s, 0) == 12)
        {
            if (s.Length < 16) { error = "truncated cmap format 12"; return null; }
            var groups = U32(s, 12);
            // Dividing the space left avoids overflow from a huge group count: 40 bytes hold (40 -
            // 16) / 12 = 2 groups.
            if (groups > (s.Length - 16) / 12) { error = "cmap format 12 groups run past the table"; return null; }
            return new CharacterMap(data, sub, 12, (int)groups, sub + 16 + (int)groups * 12);
        }
        if (s.Length < 14) { error = "truncated cmap format 4"; return null; }
        // The smaller of declared and available length becomes _end, which bounds the glyph reads
        // in Lookup.
        var length = Math.Min((int)U16(s, 2), s.Length);
        var segments = U16(s, 6) / 2;
        // A 14-byte header, 2 padding bytes and four 16-bit arrays: 3 segments need 40 bytes.
        if (14 + 2 + segments * 8 > length) { error = "cmap format 4 segments run past the table"; return null; }
        return new CharacterMap(data, sub, 4, segments, sub + length);
    }

    /// <summary>The glyph index, 0 when the font has none for the code point.</summary>
    public int Lookup(int codePoint)
    {
        if (codePoint < 0) return 0;
        var d = _data.AsSpan();
        if (_format == 12)
        {
            int lo = 0, hi = _count - 1;
            while (lo <= hi)
            {
                var mid = (lo + hi) >> 1;
                var g = _sub + 16 + mid * 12;
                var start = U32(d, g);
                var end = U32(d, g + 4);
                // A group maps a run of code points: start 100 with first glyph 50 sends 110 to
                // 60.
                if ((uint)codePoint < start) hi = mid - 1;
                else if ((uint)codePoint > end) lo = mid + 1;
                else return (int)(U32(d, g + 8) + ((uint)codePoint - start));
            }
            return 0;
        }

        if (codePoint > 0xFFFF) return 0;
        int endCodes = _sub + 14, startCodes = endCodes + _count * 2 + 2;
        int deltas = startCodes + _count * 2, rangeOffsets = deltas + _count * 2;
        int l = 0, h = _count - 1, seg = -1;
        // Finds the first segment whose end code is not below the code point, which needs
        // ascending end codes. With ends 90 and 122, code point 97 gives segment 1.
        while (l <= h)
        {
            var mid = (l + h) >> 1;
            if (U16(d, endCodes + mid * 2) < codePoint) l = mid + 1;
            else { seg = mid; h = mid - 1; }
        }
        if (seg < 0) return 0;
        int segStart = U16(d, startCodes + seg * 2);
        if (codePoint < segStart) return 0;
        int delta = S16(d, deltas + seg * 2);
        var rangeAt = rangeOffsets + seg * 2;
        int rangeOffset = U16(d, rangeAt);
        // The mask wraps the sum to 16 bits; 65 with delta -29 gives glyph 36.
        if (rangeOffset == 0) return (codePoint + delta) & 0xFFFF;
        // The offset counts from its own place in the array: value 4, three past the segment
        // start, reads at rangeAt + 10.
        var glyphAt = rangeAt + rangeOffset + (codePoint - segStart) * 2;
        if (glyphAt + 2 > _end) return 0;
        int glyph = U16(d, glyphAt);
        // A stored 0 means no glyph, so delta must not be added to it.
        return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
    }
}

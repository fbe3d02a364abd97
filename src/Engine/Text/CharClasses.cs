using System.Globalization;

namespace Engine.Text;

/// <summary>How a UTF-16 unit takes part in layout.</summary>
internal enum CharKind : byte
{
    /// <summary>Drawn from a font.</summary>
    Glyph,
    /// <summary>Moves the pen, draws nothing.</summary>
    Space,
    Tab,
    Newline,
    /// <summary>Zero width, draws nothing: controls, joiners, marks of direction, variation selectors.</summary>
    Invisible,
    /// <summary>Part of a recognised tag.</summary>
    Markup,
    /// <summary>The first unit of a quad tag: it carries the quad.</summary>
    Quad,
    /// <summary>The second unit of a surrogate pair; the first unit carries the glyph.</summary>
    PairTail,
}

/// <summary>Character classes for layout and the line-breaking rules between them.</summary>
internal static class CharClasses
{
    public const int ZeroWidthSpace = 0x200B;
    public const int ZeroWidthJoiner = 0x200D;
    /// <summary>Stands for a quad when deciding where lines may break (an inline object).</summary>
    public const int ObjectReplacement = 0xFFFC;

    public static CharKind Classify(int cp)
    {
        switch (cp)
        {
            case '\n': case 0x85: case 0x2028: case 0x2029: return CharKind.Newline;
            case '\t': return CharKind.Tab;
            case ' ': case 0xA0: case 0x1680: case 0x202F: case 0x205F: case 0x3000: return CharKind.Space;
            case 0xAD: case 0xFEFF: case 0x034F: return CharKind.Invisible;
        }
        if (cp < 0x20 || (cp >= 0x7F && cp <= 0x9F)) return CharKind.Invisible;
        if (cp >= 0x2000 && cp <= 0x200A) return CharKind.Space;
        if ((cp >= 0x200B && cp <= 0x200F) || (cp >= 0x202A && cp <= 0x202E) || (cp >= 0x2060 && cp <= 0x206F)
            || (cp >= 0xFE00 && cp <= 0xFE0F) || (cp >= 0xE0100 && cp <= 0xE01EF) || (cp >= 0xFFF9 && cp <= 0xFFFB)
            || (cp >= 0xE0000 && cp <= 0xE007F))
            return CharKind.Invisible;
        return CharKind.Glyph;
    }

    /// <summary>Spaces that glue their neighbours together.</summary>
    public static bool IsNonBreakingSpace(int cp) => cp is 0xA0 or 0x2007 or 0x202F;

    public static bool IsMark(int cp)
    {
        if (cp < 0x300) return false;
        var cat = CharUnicodeInfo.GetUnicodeCategory(cp);
        return cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;
    }

    /// <summary>
    /// May a line end between two adjacent characters with no space between them? Only next to scripts written
    /// without spaces (CJK, Thai and neighbours), never inside a cluster, never before closing or after opening
    /// punctuation.
    /// </summary>
    public static bool CanBreakBetween(int prev, int next)
    {
        if (prev < 0) return false;
        if (prev == ZeroWidthJoiner || next == ZeroWidthJoiner || IsMark(next)) return false;
        if (NoBreakAfter(prev) || NoBreakBefore(next)) return false;
        return IsBreakAnywhere(prev) || IsBreakAnywhere(next);
    }

    public static bool IsBreakAnywhere(int cp) =>
        (cp >= 0x0E00 && cp <= 0x0EFF)      // Thai, Lao
        || (cp >= 0x1000 && cp <= 0x109F)   // Myanmar
        || (cp >= 0x1780 && cp <= 0x17FF)   // Khmer
        || (cp >= 0x2E80 && cp <= 0x2FFF)   // CJK radicals, ideographic description
        || (cp >= 0x3000 && cp <= 0x30FF)   // CJK punctuation, kana
        || (cp >= 0x3100 && cp <= 0x31FF)   // bopomofo, kana extensions
        || (cp >= 0x3200 && cp <= 0x4DBF)   // enclosed CJK, compatibility, extension A
        || (cp >= 0x4E00 && cp <= 0x9FFF)   // unified ideographs
        || (cp >= 0xA000 && cp <= 0xA4CF)   // Yi
        || (cp >= 0xAC00 && cp <= 0xD7AF)   // Hangul syllables
        || (cp >= 0xF900 && cp <= 0xFAFF)   // compatibility ideographs
        || (cp >= 0xFF00 && cp <= 0xFFEF)   // full-width forms
        || (cp >= 0x1F300 && cp <= 0x1FAFF) // pictographs
        || (cp >= 0x20000 && cp <= 0x3FFFF) // supplementary ideographs
        || cp == ObjectReplacement;

    private static bool NoBreakBefore(int cp)
    {
        switch (cp)
        {
            case ')': case ']': case '}': case ',': case '.': case '!': case '?': case ':': case ';': case '%':
            case 0x3001: case 0x3002: case 0xFF0C: case 0xFF0E: case 0xFF1A: case 0xFF1B: case 0xFF01: case 0xFF1F:
            case 0xFF09: case 0xFF3D: case 0xFF5D: case 0x300D: case 0x300F: case 0x3011: case 0x3015: case 0x3009:
            case 0x300B: case 0x3019: case 0x3017: case 0x30FC: case 0x3005: case 0x303B: case 0x309D: case 0x309E:
            case 0x30FD: case 0x30FE: case 0x30FB:
            case 0x0E30: case 0x0E32: case 0x0E33: case 0x0E45: case 0x0E46: // Thai vowels that follow their consonant
                return true;
        }
        // Small kana
        return cp is 0x3041 or 0x3043 or 0x3045 or 0x3047 or 0x3049 or 0x3063 or 0x3083 or 0x3085 or 0x3087 or 0x308E
            or 0x30A1 or 0x30A3 or 0x30A5 or 0x30A7 or 0x30A9 or 0x30C3 or 0x30E3 or 0x30E5 or 0x30E7 or 0x30EE
            or 0x30F5 or 0x30F6;
    }

    private static bool NoBreakAfter(int cp) =>
        cp is '(' or '[' or '{' or 0xFF08 or 0xFF3B or 0xFF5B or 0x300C or 0x300E or 0x3010 or 0x3014 or 0x3008
            or 0x300A or 0x3018 or 0x3016
        || (cp >= 0x0E40 && cp <= 0x0E44); // Thai vowels written before their consonant
}

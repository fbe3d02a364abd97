using System.Globalization;
using Engine.Mathematics;

namespace Engine.Text;

internal enum TagKind : byte { Bold, Italic, Color, Size, Quad }

/// <summary>One recognised tag: where its text is in the string and what it asks for.</summary>
internal struct TagToken
{
    public int Start, Length;
    public TagKind Kind;
    public bool Closing;
    public Color32 Color;
    /// <summary>The size of a size tag or a quad; NaN on a quad that gives none (it takes the current size).</summary>
    public float Size;
    /// <summary>A quad's width as a ratio of its size.</summary>
    public float QuadWidth;
    public bool Matched;

    public readonly int End => Start + Length;
}

/// <summary>
/// Finds markup in a string. Only tags that parse and balance count as markup: an opening tag needs its
/// closing tag at the same nesting level, a closing tag needs the innermost open tag of its kind; everything
/// else (unknown names, bad values, strays, unclosed tags) stays visible as plain text. Quads stand alone.
/// </summary>
internal static class RichTextTags
{
    /// <summary>Longer "tags" are text: it bounds the scan for '>' and what a tag can hold.</summary>
    public const int MaxTagLength = 128;
    /// <summary>Deeper nesting is treated as text.</summary>
    public const int MaxDepth = 64;
    public const float MaxQuadWidth = 100f;

    /// <summary>Fills <paramref name="tags"/> with the balanced tags of s[0..length), in string order.</summary>
    public static void Parse(string s, int length, List<TagToken> tags, List<int> stack)
    {
        tags.Clear();
        stack.Clear();
        for (int i = 0; i < length; i++)
        {
            if (s[i] != '<') continue;
            int end = FindClose(s, i, length);
            if (end < 0) continue;
            if (!TryParse(s.AsSpan(i + 1, end - i - 1), out var tag)) continue;
            tag.Start = i;
            tag.Length = end - i + 1;
            tags.Add(tag);
            i = end;
        }

        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(tags);
        for (int t = 0; t < span.Length; t++)
        {
            ref var tag = ref span[t];
            if (tag.Kind == TagKind.Quad) { tag.Matched = true; continue; }
            if (!tag.Closing)
            {
                if (stack.Count < MaxDepth) stack.Add(t);
                continue;
            }
            if (stack.Count == 0) continue;
            int top = stack[^1];
            if (span[top].Kind != tag.Kind) continue;
            span[top].Matched = true;
            tag.Matched = true;
            stack.RemoveAt(stack.Count - 1);
        }
        stack.Clear();
        tags.RemoveAll(static t => !t.Matched);
    }

    private static int FindClose(string s, int open, int length)
    {
        int limit = Math.Min(length, open + MaxTagLength);
        for (int j = open + 1; j < limit; j++)
        {
            char c = s[j];
            if (c == '>') return j;
            if (c == '<' || c == '\n') return -1;
        }
        return -1;
    }

    private static bool TryParse(ReadOnlySpan<char> body, out TagToken tag)
    {
        tag = default;
        if (body.IsEmpty) return false;
        if (body[0] == '/')
        {
            tag.Closing = true;
            return TryKind(body[1..], out tag.Kind) && tag.Kind != TagKind.Quad;
        }
        if (body.Equals("b", StringComparison.OrdinalIgnoreCase)) { tag.Kind = TagKind.Bold; return true; }
        if (body.Equals("i", StringComparison.OrdinalIgnoreCase)) { tag.Kind = TagKind.Italic; return true; }
        if (StartsWith(body, "color="))
        {
            tag.Kind = TagKind.Color;
            return RichTextColors.TryParse(Unquote(body[6..]), out tag.Color);
        }
        if (StartsWith(body, "size="))
        {
            tag.Kind = TagKind.Size;
            return TryNumber(Unquote(body[5..]), out tag.Size) && tag.Size > 0;
        }
        if (StartsWith(body, "quad") && (body.Length == 4 || body[4] is ' ' or '/' or ','))
        {
            tag.Kind = TagKind.Quad;
            return TryQuad(body[4..], ref tag);
        }
        return false;
    }

    private static bool TryKind(ReadOnlySpan<char> name, out TagKind kind)
    {
        kind = default;
        if (name.Equals("b", StringComparison.OrdinalIgnoreCase)) kind = TagKind.Bold;
        else if (name.Equals("i", StringComparison.OrdinalIgnoreCase)) kind = TagKind.Italic;
        else if (name.Equals("color", StringComparison.OrdinalIgnoreCase)) kind = TagKind.Color;
        else if (name.Equals("size", StringComparison.OrdinalIgnoreCase)) kind = TagKind.Size;
        else return false;
        return true;
    }

    // Attributes split by spaces and/or commas: size and width count, x/y/width/height/material and
    // anything else unknown are skipped, a value that should be a number and is not rejects the tag.
    private static bool TryQuad(ReadOnlySpan<char> attrs, ref TagToken tag)
    {
        tag.Size = float.NaN;
        tag.QuadWidth = 1f;
        int i = 0;
        while (i < attrs.Length)
        {
            char c = attrs[i];
            if (c is ' ' or ',' or '\t') { i++; continue; }
            if (c == '/' && i == attrs.Length - 1) break;

            int keyStart = i;
            while (i < attrs.Length && attrs[i] is not ('=' or ' ' or ',' or '\t')) i++;
            var key = attrs[keyStart..i];
            if (i >= attrs.Length || attrs[i] != '=') continue; // a bare word: ignore it
            i++;

            int valueStart = i;
            if (i < attrs.Length && attrs[i] is '"' or '\'')
            {
                char q = attrs[i];
                int close = attrs[(i + 1)..].IndexOf(q);
                if (close < 0) return false;
                i += close + 2;
            }
            else
            {
                while (i < attrs.Length && attrs[i] is not (' ' or ',' or '\t')) i++;
            }
            var value = Unquote(attrs[valueStart..i]);
            if (value.Length > 0 && value[^1] == '/' && i == attrs.Length) value = value[..^1];

            if (key.Equals("size", StringComparison.OrdinalIgnoreCase))
            {
                if (!TryNumber(value, out tag.Size) || tag.Size <= 0) return false;
            }
            else if (key.Equals("width", StringComparison.OrdinalIgnoreCase))
            {
                if (!TryNumber(value, out tag.QuadWidth) || tag.QuadWidth < 0) return false;
                tag.QuadWidth = MathF.Min(tag.QuadWidth, MaxQuadWidth);
            }
        }
        return true;
    }

    private static bool StartsWith(ReadOnlySpan<char> s, string prefix) =>
        s.StartsWith(prefix, StringComparison.OrdinalIgnoreCase);

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) return v[1..^1];
        return v;
    }

    private static bool TryNumber(ReadOnlySpan<char> v, out float value)
    {
        if (float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value))
        {
            value = MathF.Min(value, Font.MaxFontSize);
            return true;
        }
        value = 0;
        return false;
    }
}

/*
 * Accumulates generated source in one buffer; Open and Close move the indent that Line puts before
 * non-empty text, so they must be paired: one Close too many makes the indent negative and the
 * next non-empty Line throws.
 */
using System.Collections.Generic;
using System.Text;

namespace LuaHost.Generator;

/// <summary>Builds indented C# text.</summary>
internal sealed class CodeWriter
{
    readonly StringBuilder _sb = new();
    int _indent;

    public CodeWriter Line(string text = "")
    {
        // Blank lines get no indent, so they carry no trailing spaces.
        if (text.Length == 0) { _sb.Append('\n'); return this; }
        _sb.Append(' ', _indent * 4).Append(text).Append('\n');
        return this;
    }

    public CodeWriter Lines(IEnumerable<string> lines)
    {
        foreach (string l in lines) Line(l);
        return this;
    }

    public CodeWriter Open(string? header = null)
    {
        if (header != null) Line(header);
        Line("{");
        _indent++;
        return this;
    }

    public CodeWriter Close(string suffix = "")
    {
        _indent--;
        return Line("}" + suffix);
    }

    public override string ToString() => _sb.ToString();
}

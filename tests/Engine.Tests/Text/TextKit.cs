using System.Numerics;
using Engine.Logging;
using Engine.Text;
using Engine.UI;

namespace Engine.Tests.Text;

/// <summary>Shared set-up: a font over <see cref="FakeFace"/> and settings for a box of a given size.</summary>
internal static class TextKit
{
    public static Font MakeFont(string name = "Test", params IFontFace[] faces) =>
        new(name, faces.Length == 0 ? new IFontFace[] { new FakeFace() } : faces);

    /// <summary>Size 20 text (glyphs 10 wide, lines 20 high, baseline 16 below the line top) in a centred box.</summary>
    public static TextGenerationSettings Settings(Font font, float width = 200, float height = 100, int size = 20) => new()
    {
        font = font,
        fontSize = size,
        generationExtents = new Vector2(width, height),
        pivot = new Vector2(0.5f, 0.5f),
        textAnchor = TextAnchor.UpperLeft,
    };

    public static TextGenerator Generate(string text, TextGenerationSettings settings)
    {
        var gen = new TextGenerator();
        Assert.True(gen.Populate(text, settings));
        return gen;
    }

    public static bool IsCollapsed(IList<UIVertex> verts, int unit)
    {
        var p = verts[unit * 4].position;
        for (int k = 1; k < 4; k++)
            if (verts[unit * 4 + k].position != p) return false;
        return true;
    }

    /// <summary>Top-left corner of a unit's quad.</summary>
    public static Vector2 TopLeft(IList<UIVertex> verts, int unit) => Xy(verts[unit * 4].position);

    /// <summary>Bottom-right corner of a unit's quad.</summary>
    public static Vector2 BottomRight(IList<UIVertex> verts, int unit) => Xy(verts[unit * 4 + 2].position);

    private static Vector2 Xy(Vector3 v) => new(v.X, v.Y);
}

/// <summary>Captures log lines for the duration of a test.</summary>
internal sealed class LogCapture : ILogSink, IDisposable
{
    private readonly IReadOnlyList<ILogSink> _previous;
    public readonly List<LogEntry> Entries = new();

    public LogCapture()
    {
        _previous = Log.Sinks;
        Log.SetSinks(this);
    }

    public void Write(in LogEntry entry) { lock (Entries) Entries.Add(entry); }

    public void Dispose() => Log.SetSinks(_previous.ToArray());
}

using Engine.Logging;

namespace Engine.Text;

/// <summary>
/// Fonts by the names content uses. A name can be registered as an alias of another font, so "Arial" can be
/// drawn with whatever faces are installed. Unknown names get the default font, with one log line per name.
/// Main thread only.
/// </summary>
public static class FontLibrary
{
    private const int MaxReportedNames = 256;

    private static readonly Dictionary<string, Font> s_fonts = new(StringComparer.OrdinalIgnoreCase);
    private static readonly HashSet<string> s_reported = new(StringComparer.OrdinalIgnoreCase);
    private static Font? s_default;
    private static Font? s_placeholder;

    /// <summary>The font for unknown names: set explicitly, or the first one registered.</summary>
    public static Font? defaultFont
    {
        get => s_default;
        set => s_default = value;
    }

    public static IReadOnlyCollection<string> names => s_fonts.Keys;

    /// <summary>Registers a font under its own name.</summary>
    public static void Register(Font font) => Register(font.name, font);

    /// <summary>Registers a font under a name (replacing what was there).</summary>
    public static void Register(string name, Font font)
    {
        if (string.IsNullOrEmpty(name) || font == null) return;
        s_fonts[name] = font;
        s_default ??= font;
    }

    public static bool Unregister(string name)
    {
        if (string.IsNullOrEmpty(name) || !s_fonts.Remove(name, out var font)) return false;
        if (ReferenceEquals(s_default, font) && !s_fonts.ContainsValue(font))
            s_default = s_fonts.Count > 0 ? s_fonts.Values.First() : null;
        return true;
    }

    public static bool TryGet(string? name, out Font font)
    {
        if (name != null && s_fonts.TryGetValue(name, out var f)) { font = f; return true; }
        font = null!;
        return false;
    }

    /// <summary>
    /// The font registered under <paramref name="name"/>, else the default font (logged once per name). With
    /// nothing registered at all, a placeholder font that draws boxes, so callers never get null.
    /// </summary>
    public static Font Get(string? name)
    {
        if (TryGet(name, out var font)) return font;
        var fallback = s_default ?? (s_placeholder ??= new Font("Missing Font", Array.Empty<IFontFace>()));
        string key = name ?? "";
        if (s_reported.Count < MaxReportedNames && s_reported.Add(key))
            Log.Warning($"Font '{key}' is not registered; using '{fallback.name}'");
        return fallback;
    }

    /// <summary>Forgets every registration (tests, and shutting content down).</summary>
    public static void Clear()
    {
        s_fonts.Clear();
        s_reported.Clear();
        s_default = null;
    }
}

using Engine.Content;

/// <summary>The style library as content: the font styles and button styles the templates name.</summary>
public sealed class ResLibraryAsset : ScriptableData
{
    public List<GameFontStyle> fonts = new();
    public List<GameButtonStyle> buttons = new();

    /// <summary>Font styles by name; a later style with the same name replaces an earlier one.</summary>
    public Dictionary<string, GameFontStyle> getFontMap() => MapByName(fonts, f => f.name);

    /// <summary>The font style names in list order, duplicates included.</summary>
    public List<string> getFontNames() => Names(fonts, f => f.name);

    public Dictionary<string, GameButtonStyle> getButtonMap() => MapByName(buttons, b => b.name);

    public List<string> getButtonNames() => Names(buttons, b => b.name);

    // Content may leave holes in the lists or names unset; those entries are skipped or keyed "".
    static Dictionary<string, T> MapByName<T>(List<T>? items, Func<T, string?> name) where T : class
    {
        var map = new Dictionary<string, T>(StringComparer.Ordinal);
        if (items == null) return map;
        foreach (var item in items)
            if (item != null) map[name(item) ?? ""] = item;
        return map;
    }

    static List<string> Names<T>(List<T>? items, Func<T, string?> name) where T : class
    {
        var names = new List<string>();
        if (items == null) return names;
        foreach (var item in items)
            if (item != null) names.Add(name(item) ?? "");
        return names;
    }
}

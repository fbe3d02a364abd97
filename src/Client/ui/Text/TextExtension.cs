using Engine.Logging;
using Engine.UI;

/// <summary>
/// Cuts a text with an ellipsis to what fits its box. The largest count of characters seen fitting in this
/// process is shared by every text, so lists of labels cut at the same length.
/// </summary>
public static class TextExtension
{
    public const char Ellipsis = '\u2026';

    /// <summary>The largest visible character count <see cref="UpdateInfo"/> measured in this process.</summary>
    public static int s_characterCountVisible { get; set; }

    /// <summary>Measures how much of <paramref name="value"/> fits and remembers the largest count.</summary>
    public static void UpdateInfo(Text? text, string? value)
    {
        if (!Text.IsAlive(text)) return;
        int n = CountFitting(text!, value ?? "");
        if (n > s_characterCountVisible) s_characterCountVisible = n;
    }

    /// <summary>Sets the value, cut to what fits with a trailing "…" when it does not fit whole.</summary>
    public static void SetTextWithEllipsis(Text? text, string? value)
    {
        if (!Text.IsAlive(text)) return;
        value ??= "";
        int n = CountFitting(text!, value);
        if (n < s_characterCountVisible) n = Math.Min(value.Length, s_characterCountVisible);
        if (n >= value.Length)
        {
            text!.text = value;
            return;
        }
        int keep = n - 1;
        // The ellipsis takes one place; never leave half of a surrogate pair before it.
        if (keep > 0 && char.IsHighSurrogate(value[keep - 1])) keep--;
        if (keep <= 0 && n <= 0)
        {
            Log.Error($"TextExtension.SetTextWithEllipsis: no character of the text fits '{text!.name}'; the text is not changed");
            return;
        }
        text!.text = string.Concat(value.AsSpan(0, Math.Max(keep, 0)), Ellipsis.ToString());
    }

    static int CountFitting(Text text, string value)
    {
        if (text.font is null || value.Length == 0) return 0;
        var gen = text.cachedTextGeneratorForLayout;
        gen.Populate(value, text.GetGenerationSettings(text.rectTransform.rect.size));
        return gen.characterCountVisible;
    }
}

using System.Globalization;
using System.Text;
using Engine.Content;
using Engine.Logging;

namespace EmojiText;

public partial class EmojiText
{
    static Dictionary<string, string>? s_emojiNameToIndex;

    /// <summary>Emoji code-unit sequence to icon number (as text); null until loaded.</summary>
    public static Dictionary<string, string>? EmojiNameToIndex
    {
        get => s_emojiNameToIndex;
        set => s_emojiNameToIndex = value;
    }

    public const string TableResource = "emoji";

    /// <summary>Makes the overlay pool parents and loads the emoji table from the built-in text resource "emoji", once per process.</summary>
    public static void initData()
    {
        // Hidden overlay items wait under the pool parents, never under a widget that may be destroyed.
        EmojiTextPools.EnsureParents();
        if (EmojiNameToIndex is not null) return;
        var asset = ResourceStore.Load<TextAsset>(TableResource);
        if (asset is null) Log.Error("EmojiText: the built-in resource \"" + TableResource + "\" is missing; no emoji are replaced");
        LoadTable(asset?.text ?? "");
    }

    /// <summary>
    /// Fills the table from records "codepoint-codepoint,emojiN;" (the text after the last ";" is ignored). A
    /// repeated sequence or a bad code point stops the load with a logged error; the entries before it stay.
    /// </summary>
    public static void LoadTable(string text)
    {
        var table = EmojiNameToIndex ??= new Dictionary<string, string>(StringComparer.Ordinal);
        string[] records = text.Split(';');
        for (int r = 0; r < records.Length - 1; r++)
        {
            string record = records[r].Trim();
            string[] fields = record.Split(',');
            if (fields.Length < 2)
            {
                Log.Error("EmojiText: emoji record \"" + record + "\" has no icon field; the table stops here");
                return;
            }
            string? key = CodeUnits(fields[0].Trim());
            if (key is null)
            {
                Log.Error("EmojiText: emoji record \"" + record + "\" has a code point that is not hexadecimal; the table stops here");
                return;
            }
            if (!table.TryAdd(key, fields[1].Replace("emoji", "", StringComparison.Ordinal).Trim()))
            {
                Log.Error("EmojiText: emoji \"" + fields[0] + "\" is listed twice; the table stops here");
                return;
            }
        }
    }

    static string? CodeUnits(string codePoints)
    {
        var sb = new StringBuilder();
        foreach (string part in codePoints.Split('-'))
        {
            if (!int.TryParse(part, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int cp)
                || cp < 0 || cp > 0x10FFFF || cp is >= 0xD800 and <= 0xDFFF)
                return null;
            sb.Append(char.ConvertFromUtf32(cp));
        }
        return sb.ToString();
    }

    // No key is longer than the longest one, so longer substrings need not be tried.
    static int LongestKey(Dictionary<string, string> table)
    {
        int longest = 0;
        foreach (string key in table.Keys) longest = Math.Max(longest, key.Length);
        return longest;
    }
}

using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Engine.Core;
using Engine.Logging;
using Engine.UI;

namespace EmojiText;

/// <summary>
/// A UI text for chat-like lines with pictures inside them. Known emoji and "&lt;t=...&gt;" tags are replaced by
/// placeholders that reserve room in the layout; after each mesh build the widget finds where the placeholders
/// landed and, on the next frame, lays pooled overlay objects (icons, emoji, buttons, click areas over links)
/// exactly over them. Overlay objects are shared by every widget through static pools.
/// </summary>
public partial class EmojiText : Text
{
    // Lazy, and never across a line break: a "<t=" a player typed on one line cannot swallow a later line.
    static readonly Regex _regex = new("<t=([^\\r\\n>]+?)>", RegexOptions.Compiled | RegexOptions.CultureInvariant);

    List<CacheImage>? _showImageList;
    List<CacheButton>? _showButtonList;
    List<CacheDummyImage>? _showDummyImageList;
    List<CacheEmoji>? _showEmojiList;
    [DoNotClone] readonly Dictionary<int, TagData> _tagDict = new();
    [DoNotClone] readonly List<TagData> _tagOrder = new();
    bool _dirty;
    string _lastText = "";
    int _lastSize = -1;
    static readonly Vector2 _zero = Vector2.Zero;
    readonly UIVertex[] m_TempVerts = new UIVertex[4];

    /// <summary>The tags of the displayed string by start index, for inspection.</summary>
    public IReadOnlyDictionary<int, TagData> tags => _tagDict;

    /// <summary>The text as the script last gave it successfully (before parsing).</summary>
    public string lastText => _lastText;

    public override string text
    {
        get => base.text;
        set => SetText(value);
    }

    /// <summary>
    /// Parses and shows a new text. A text with a broken tag is logged and leaves the widget as it was, so it is
    /// not tried again every frame and later texts work as usual.
    /// </summary>
    public void SetText(string? value)
    {
        value ??= "";
        string? parsed = Parse(value, fontSize, out string? error);
        if (parsed is null)
        {
            Log.Error("EmojiText " + name + ": cannot show \"" + value + "\": " + error);
            return;
        }
        _lastText = value;
        _lastSize = fontSize;
        _dirty = false;
        base.text = parsed;
        // Texts that differ only in tag numbers give the same displayed string; the overlays still change.
        SetVerticesDirty();
    }

    /// <summary>Replaces known emoji by icon tags, longest sequence first.</summary>
    public string SetUITextThatHasEmoji(string? text) => ReplaceEmoji(text);

    /// <summary>The emoji replacement step alone: each known emoji sequence becomes "&lt;t=1,N&gt;".</summary>
    public static string ReplaceEmoji(string? text)
    {
        text ??= "";
        var table = EmojiNameToIndex;
        if (table is null || table.Count == 0 || text.Length == 0) return text;
        var lookup = table.GetAlternateLookup<ReadOnlySpan<char>>();
        int longest = LongestKey(table);
        var sb = new StringBuilder(text.Length + 16);
        int i = 0;
        while (i < text.Length)
        {
            int matched = 0;
            string? number = null;
            // No key is longer than the longest one, so longer substrings cannot match.
            for (int len = Math.Min(longest, text.Length - i); len >= 1; len--)
            {
                if (lookup.TryGetValue(text.AsSpan(i, len), out number))
                {
                    matched = len;
                    break;
                }
            }
            if (matched > 0)
            {
                sb.Append(IconTag(number));
                i += matched;
            }
            else
            {
                sb.Append(text[i]);
                i++;
            }
        }
        return sb.ToString();
    }

    public string addTypeToContent(string? content) => IconTag(content);

    static string IconTag(string? content) => "<t=1," + content + ">";

    string? Parse(string value, int size, out string? error)
    {
        var tags = new List<TagData>();
        string? parsed = ParseForDisplay(value, size, tags, out error);
        if (parsed is null) return null;
        // Only a text that parsed whole replaces the tags of the one shown.
        _tagDict.Clear();
        _tagOrder.Clear();
        foreach (var tag in tags)
        {
            _tagDict[tag._startIndex] = tag;
            _tagOrder.Add(tag);
        }
        return parsed;
    }

    /// <summary>
    /// The displayed string of a script's text at font size <paramref name="size"/>: emoji replaced, then each tag
    /// replaced by its placeholder and added to <paramref name="tags"/> in order. Null, with the reason, when a tag
    /// is broken.
    /// </summary>
    public static string? ParseForDisplay(string value, int size, List<TagData> tags, out string? error)
    {
        error = null;
        string replaced = ReplaceEmoji(value);
        var matches = _regex.Matches(replaced);
        if (matches.Count == 0) return replaced;
        var sb = new StringBuilder(replaced.Length + matches.Count * 24);
        int last = 0;
        foreach (Match m in matches)
        {
            sb.Append(replaced, last, m.Index - last);
            var tag = TagData.Parse(m.Groups[1].Value, size, out error);
            if (tag is null)
            {
                error = "tag \"" + m.Value + "\": " + error;
                return null;
            }
            tag._startIndex = sb.Length;
            tags.Add(tag);
            sb.Append(tag.PopulateText);
            last = m.Index + m.Length;
        }
        sb.Append(replaced, last, replaced.Length - last);
        return sb.ToString();
    }

    protected override void Update()
    {
        if (font is null) return;
        if (_lastSize != -1 && fontSize != _lastSize)
        {
            SetText(_lastText);
            return;
        }
        if (_dirty)
        {
            _dirty = false;
            PlaceOverlays();
        }
    }

    protected override void OnDestroy()
    {
        EmojiTextListPool<CacheImage>.Release(_showImageList);
        EmojiTextListPool<CacheButton>.Release(_showButtonList);
        EmojiTextListPool<CacheDummyImage>.Release(_showDummyImageList);
        EmojiTextListPool<CacheEmoji>.Release(_showEmojiList);
        _showImageList = null;
        _showButtonList = null;
        _showDummyImageList = null;
        _showEmojiList = null;
        base.OnDestroy();
    }
}

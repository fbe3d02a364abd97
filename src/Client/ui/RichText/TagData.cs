using System.Globalization;
using System.Numerics;

namespace EmojiText;

public enum TagType
{
    icon = 1,
    emoji = 2,
    button = 3,
    hyperlink = 4,
}

/// <summary>
/// One "&lt;t=...&gt;" tag of a rich text: what replaces it in the displayed string and, after a mesh build, where
/// its overlay goes (from the widget's bottom-left corner).
/// </summary>
public class TagData
{
    public const float ICON_SCALE = 1.15f;
    public const float EMOJI_SCALE = 1.5f;
    public const float BUTTON_SCALE = 2.0f;

    public TagType Type;
    public int Id;
    public int Length;
    public string PopulateText = "";
    public Vector3 StartPosition;
    public float Width;
    public float Height;
    public int Size;
    public bool Valid;
    public int _startIndex;
    /// <summary>Link only: one rectangle per text line, as (left, bottom, right, top).</summary>
    public List<Vector4>? _boundList;

    /// <summary>The tag made from its fields ("type,number" or "4,text,colour"), or null with the reason.</summary>
    public static TagData? Parse(string fields, int size, out string? error)
    {
        error = null;
        string[] parts = fields.Split(',');
        if (!TryInt(parts[0], out int type) || type is < 1 or > 4)
        {
            error = "the type \"" + parts[0] + "\" is not 1 to 4";
            return null;
        }
        var tag = new TagData { Type = (TagType)type, Size = size };
        if (tag.Type == TagType.hyperlink)
        {
            if (parts.Length < 3)
            {
                error = "a link needs a text and a colour";
                return null;
            }
            tag.PopulateText = "<color=#" + parts[2] + ">" + parts[1] + "</color>";
            tag._boundList = new List<Vector4>();
        }
        else
        {
            if (parts.Length < 2 || !TryInt(parts[1], out tag.Id))
            {
                error = "the number \"" + (parts.Length < 2 ? "" : parts[1]) + "\" is not a whole number";
                return null;
            }
            float scale = tag.Type switch { TagType.icon => ICON_SCALE, TagType.emoji => EMOJI_SCALE, _ => BUTTON_SCALE };
            string format = tag.Type == TagType.button ? "<quad Size={0}, Width={1}>" : "<quad Size={0} Width={1}>";
            tag.PopulateText = string.Format(CultureInfo.InvariantCulture, format, size, scale);
            tag.Width = scale * size;
            tag.Height = tag.Type == TagType.button ? size : scale * size;
        }
        tag.Length = tag.PopulateText.Length;
        return tag;
    }

    static bool TryInt(string s, out int value) => int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    /// <summary>The built-in sprite path of an icon or button tag; other kinds are logged and give null.</summary>
    public string? GetIconPath()
    {
        switch (Type)
        {
            case TagType.icon: return string.Format(CultureInfo.InvariantCulture, "emoji/icon/emoji{0}", Id);
            case TagType.button: return string.Format(CultureInfo.InvariantCulture, "emoji/button/{0}", Id);
            default:
                Engine.Logging.Log.Error("找不到类型:" + Type);
                return null;
        }
    }
}

/*
 * Turns the colour value of a markup tag into a Color32. Names are looked up in a table and hex
 * digits are parsed, and both routes end in one packed 0xRRGGBBAA number that is split into bytes.
 * RichTextTags strips any quotes first and leaves the tag as plain text when parsing fails.
 */
using System.Globalization;
using Engine.Mathematics;

namespace Engine.Text;

/// <summary>Colour values inside markup: "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or a name.</summary>
internal static class RichTextColors
{
    private static readonly (string name, uint rgba)[] Named =
    {
        ("aqua", 0x00FFFFFF), ("cyan", 0x00FFFFFF), ("black", 0x000000FF), ("blue", 0x0000FFFF),
        ("brown", 0xA52A2AFF), ("darkblue", 0x0000A0FF), ("fuchsia", 0xFF00FFFF), ("magenta", 0xFF00FFFF),
        ("green", 0x008000FF), ("grey", 0x808080FF), ("gray", 0x808080FF), ("lightblue", 0xADD8E6FF),
        ("lime", 0x00FF00FF), ("maroon", 0x800000FF), ("navy", 0x000080FF), ("olive", 0x808000FF),
        ("orange", 0xFFA500FF), ("purple", 0x800080FF), ("red", 0xFF0000FF), ("silver", 0xC0C0C0FF),
        ("teal", 0x008080FF), ("white", 0xFFFFFFFF), ("yellow", 0xFFFF00FF), ("clear", 0x00000000),
    };

    public static bool TryParse(ReadOnlySpan<char> value, out Color32 color)
    {
        // Opaque white is what the caller receives with every false result.
        color = new Color32(255, 255, 255, 255);
        if (value.IsEmpty) return false;
        if (value[0] != '#')
        {
            foreach (var (name, rgba) in Named)
            {
                if (!value.Equals(name, StringComparison.OrdinalIgnoreCase)) continue;
                color = FromRgba(rgba);
                return true;
            }
            return false;
        }

        var hex = value[1..];
        // Checking the length first caps the value at eight digits, so it cannot overflow a uint.
        if (hex.Length is not (3 or 4 or 6 or 8)) return false;
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        switch (hex.Length)
        {
            // A missing alpha becomes opaque before expansion: #F80 gives 0xF80F, then 0xFF8800FF.
            case 3: v = Expand((v << 4) | 0xF); break;
            case 4: v = Expand(v); break;
            case 6: v = (v << 8) | 0xFF; break;
        }
        color = FromRgba(v);
        return true;
    }

    // 0xRGBA -> 0xRRGGBBAA
    private static uint Expand(uint v)
    {
        // Multiplying a hex digit by 17 repeats it, so 0x8 becomes 0x88 and 0xF reaches the full
        // 255.
        uint r = (v >> 12) & 0xF, g = (v >> 8) & 0xF, b = (v >> 4) & 0xF, a = v & 0xF;
        return (r * 17 << 24) | (g * 17 << 16) | (b * 17 << 8) | (a * 17);
    }

    private static Color32 FromRgba(uint v) => new((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
}

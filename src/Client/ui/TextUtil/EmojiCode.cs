using System.Text;
using Engine.Logging;

namespace ScriptApi;

/// <summary>
/// Base64 of UTF-8 text for the scripts, and the clean-up of emoji variation selectors that chat text picks up
/// from phone keyboards: U+FE0F is dropped unless it belongs to a keycap (followed by U+20E3).
/// </summary>
public static class EmojiCode
{
    const char VariationSelector16 = '\uFE0F';
    const char EnclosingKeycap = '\u20E3';

    /// <summary>The 65 characters of the standard Base64 alphabet, padding included.</summary>
    public static readonly HashSet<char> h = new("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/=");

    public static string EncodeBase64(string? code)
    {
        if (code is null) return "";
        try
        {
            return Convert.ToBase64String(Encoding.UTF8.GetBytes(code));
        }
        catch (Exception ex) when (ex is EncoderFallbackException or ArgumentException)
        {
            return code;
        }
    }

    public static bool IsBase64(string? s)
    {
        if (string.IsNullOrEmpty(s)) return false;
        foreach (char c in s)
            if (!h.Contains(c)) return false;
        var buffer = new byte[s.Length];
        return Convert.TryFromBase64String(s, buffer, out _);
    }

    /// <summary>The decoded, cleaned text; anything that is not Base64 comes back unchanged.</summary>
    public static string DecodeBase64(string? code)
    {
        if (code is null) return "";
        if (!IsBase64(code)) return code;
        string decoded;
        try
        {
            decoded = Encoding.UTF8.GetString(Convert.FromBase64String(code));
        }
        catch (FormatException)
        {
            decoded = code;
        }
        return StripVariationSelectors(decoded);
    }

    public static string ConvertText(string? text) => DecodeBase64(EncodeBase64(text));

    /// <summary>Bytes from pairs of hex digits; odd lengths and non-hex digits are logged and give null.</summary>
    public static byte[]? ToHex(string? hex)
    {
        if (hex is null || hex.Length % 2 != 0)
        {
            Log.Error("EmojiCode.ToHex needs an even number of hex digits, got " + (hex is null ? "nothing" : hex.Length + " characters"));
            return null;
        }
        var bytes = new byte[hex.Length / 2];
        for (int i = 0; i < bytes.Length; i++)
        {
            int hi = HexValue(hex[2 * i]), lo = HexValue(hex[2 * i + 1]);
            if (hi < 0 || lo < 0)
            {
                Log.Error("EmojiCode.ToHex: \"" + hex.Substring(2 * i, 2) + "\" is not a hex byte");
                return null;
            }
            bytes[i] = (byte)(hi * 16 + lo);
        }
        return bytes;
    }

    static int HexValue(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    static string StripVariationSelectors(string text)
    {
        if (text.Length == 0 || text.IndexOf(VariationSelector16) < 0) return text;
        var sb = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == VariationSelector16 && !(i + 1 < text.Length && text[i + 1] == EnclosingKeycap)) continue;
            sb.Append(c);
        }
        return sb.ToString();
    }
}

/*
 * Holds colours in two forms, four floats for arithmetic and four bytes for compact storage, with
 * implicit conversions both ways. Float arithmetic works channel by channel, alpha included, and
 * does not clamp, so values may leave 0..1 until the conversion to bytes rounds and limits them.
 * Text parsing takes names to float constants and hex digits through the byte form. The byte form
 * compares and hashes by its packed 32-bit value, the float form by its separate channels.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Mathematics;

/// <summary>A linear RGBA colour with float channels, usually in 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    public static Color white => new(1, 1, 1, 1);
    public static Color black => new(0, 0, 0, 1);
    public static Color clear => new(0, 0, 0, 0);
    public static Color red => new(1, 0, 0, 1);
    public static Color green => new(0, 1, 0, 1);
    public static Color blue => new(0, 0, 1, 1);
    /// <summary>
    /// The channels are 235/255 and 4/255, so this is not the (1, 1, 0) that TryParseHtml returns
    /// for "yellow".
    /// </summary>
    public static Color yellow => new(1, 0.92156863f, 0.015686275f, 1);
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1);

    public float this[int index]
    {
        readonly get => index switch { 0 => r, 1 => g, 2 => b, 3 => a, _ => throw new IndexOutOfRangeException("Color index must be 0..3") };
        set
        {
            switch (index)
            {
                case 0: r = value; break;
                case 1: g = value; break;
                case 2: b = value; break;
                case 3: a = value; break;
                default: throw new IndexOutOfRangeException("Color index must be 0..3");
            }
        }
    }

    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    public static Color operator -(Color x, Color y) => new(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a);
    /// <summary>
    /// Alpha is multiplied too, so tinting by a half-transparent colour also halves the alpha of
    /// the result.
    /// </summary>
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public static Color operator *(Color x, float k) => new(x.r * k, x.g * k, x.b * k, x.a * k);
    public static Color operator *(float k, Color x) => x * k;
    /// <summary>
    /// Float division does not throw: a zero k gives infinite channels, or NaN where the channel is
    /// zero as well.
    /// </summary>
    public static Color operator /(Color x, float k) => new(x.r / k, x.g / k, x.b / k, x.a / k);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    public static Color Lerp(Color from, Color to, float t)
    {
        // Holds the result between the two ends: t = 1.5 gives the same colour as t = 1.
        t = System.Math.Clamp(t, 0f, 1f);
        return LerpUnclamped(from, to, t);
    }

    /// <summary>
    /// Values of t outside 0..1 extrapolate: from 0 to 1 with t = 1.5 a channel becomes 1.5.
    /// </summary>
    public static Color LerpUnclamped(Color from, Color to, float t) =>
        new(from.r + (to.r - from.r) * t, from.g + (to.g - from.g) * t, from.b + (to.b - from.b) * t, from.a + (to.a - from.a) * t);

    public readonly Vector4 ToVector4() => new(r, g, b, a);
    public static Color FromVector4(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>
    /// Dividing by 255 maps 255 to exactly 1, and the rounding in ToByte brings each byte back
    /// unchanged on the return trip.
    /// </summary>
    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    /// <summary>
    /// Loses information: channels outside 0..1 are cut to the range and the rest snap to the
    /// nearest of 256 levels.
    /// </summary>
    public static implicit operator Color32(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    /// <summary>
    /// Rounds before narrowing, since a bare cast would truncate. 0.5 gives 127.5 and then 128; 1.2
    /// gives 306, which the clamp limits to 255, where the byte cast alone would wrap to 50.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static byte ToByte(float v) => (byte)System.Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Parses "#RGB", "#RRGGBB", "#RRGGBBAA" (the hash is optional) or a few colour names.</summary>
    public static bool TryParseHtml(string? text, out Color color)
    {
        // Set before any check, so a failed parse leaves white in the out parameter.
        color = white;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var s = text.Trim();
        // Names match in any case, but only without a hash: "#red" goes on to the hex path and
        // fails there.
        switch (s.ToLowerInvariant())
        {
            case "white": color = white; return true;
            case "black": color = black; return true;
            case "red": color = red; return true;
            // Half-intensity green, unlike the static green property, whose channel is 1.
            case "green": color = new Color(0, 0.5f, 0, 1); return true;
            case "blue": color = blue; return true;
            case "yellow": color = new Color(1, 1, 0, 1); return true;
            case "grey":
            case "gray": color = new Color(0.5f, 0.5f, 0.5f, 1); return true;
            case "orange": color = new Color(1, 0.647f, 0, 1); return true;
            case "purple": color = new Color(0.5f, 0, 0.5f, 1); return true;
            case "clear": color = clear; return true;
        }
        // The blank check above guarantees a first character. A lone "#" becomes empty here and is
        // refused by the length test.
        if (s[0] == '#') s = s[1..];
        // Four digits are accepted as well, read as RGBA. The limit of eight digits also keeps the
        // value within a uint.
        if (s.Length is not (3 or 4 or 6 or 8)) return false;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Alpha stays opaque unless the four or eight digit form supplies it.
        byte R, G, B, A = 255;
        switch (s.Length)
        {
            // Multiplying a digit by 17 repeats it, so F becomes FF (255) and 8 becomes 88 (136).
            // "#F80" therefore gives 255, 136, 0.
            case 3: R = (byte)(((v >> 8) & 0xF) * 17); G = (byte)(((v >> 4) & 0xF) * 17); B = (byte)((v & 0xF) * 17); break;
            case 4: R = (byte)(((v >> 12) & 0xF) * 17); G = (byte)(((v >> 8) & 0xF) * 17); B = (byte)(((v >> 4) & 0xF) * 17); A = (byte)((v & 0xF) * 17); break;
            // The byte casts keep only the low eight bits, which drops the higher channels without
            // a mask.
            case 6: R = (byte)(v >> 16); G = (byte)(v >> 8); B = (byte)v; break;
            default: R = (byte)(v >> 24); G = (byte)(v >> 16); B = (byte)(v >> 8); A = (byte)v; break;
        }
        color = new Color32(R, G, B, A);
        return true;
    }

    /// <summary>
    /// Exact comparison with no tolerance, so colours reached by different arithmetic may compare
    /// unequal.
    /// </summary>
    public readonly bool Equals(Color other) => r == other.r && g == other.g && b == other.b && a == other.a;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({r:F3}, {g:F3}, {b:F3}, {a:F3})");
}

/// <summary>An RGBA colour with byte channels; the form vertices carry.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte r, g, b, a;

    public Color32(byte r, byte g, byte b, byte a)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    /// <summary>Packed as 0xAABBGGRR, the byte order r, g, b, a in memory on little-endian machines.</summary>
    public readonly uint Packed => (uint)(r | (g << 8) | (b << 16) | (a << 24));

    /// <summary>
    /// Inverse of Packed, red in the lowest byte: 0xFF0000FF gives r = 255, g = 0, b = 0, a = 255.
    /// </summary>
    public static Color32 FromPacked(uint v) => new((byte)v, (byte)(v >> 8), (byte)(v >> 16), (byte)(v >> 24));

    /// <summary>
    /// Treats 255 as one, so multiplying by white changes nothing. Products are computed as int and
    /// cannot overflow a byte before the division, which truncates: 128 * 128 / 255 gives 64.
    /// </summary>
    public static Color32 operator *(Color32 x, Color32 y) =>
        new((byte)(x.r * y.r / 255), (byte)(x.g * y.g / 255), (byte)(x.b * y.b / 255), (byte)(x.a * y.a / 255));

    public static bool operator ==(Color32 x, Color32 y) => x.Packed == y.Packed;
    public static bool operator !=(Color32 x, Color32 y) => x.Packed != y.Packed;
    public readonly bool Equals(Color32 other) => Packed == other.Packed;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    public override readonly int GetHashCode() => (int)Packed;
    public override readonly string ToString() => $"RGBA({r}, {g}, {b}, {a})";
}

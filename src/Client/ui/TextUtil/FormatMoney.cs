using System.Globalization;
using Engine.Logging;

namespace ScriptApi;

/// <summary>
/// Whole amounts with thousands grouped by ",", and back. The grouping always uses the invariant format so the
/// text reads the same on every device and <see cref="recover"/> can parse it again.
/// </summary>
public static class FormatMoney
{
    /// <summary>The grouped whole number; a value that is no number or does not fit 32 bits is logged and gives "".</summary>
    public static string convert(object? input)
    {
        if (!TryToInt32(input, out int value))
        {
            Log.Error("FormatMoney.convert: " + Describe(input) + " is not a 32-bit whole number");
            return "";
        }
        return string.Format(CultureInfo.InvariantCulture, "{0:N0}", value);
    }

    /// <summary>The number of a grouped text; text that is not a number after removing "," is logged and gives 0.</summary>
    public static int recover(string? input)
    {
        string bare = (input ?? "").Replace(",", "", StringComparison.Ordinal);
        if (int.TryParse(bare, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value)) return value;
        Log.Error("FormatMoney.recover: " + Describe(input) + " is not a 32-bit whole number");
        return 0;
    }

    static bool TryToInt32(object? input, out int value)
    {
        value = 0;
        switch (input)
        {
            case int i: value = i; return true;
            case long l when l is >= int.MinValue and <= int.MaxValue: value = (int)l; return true;
            case double d: return FromDouble(d, out value);
            case float f: return FromDouble(f, out value);
            case decimal m: return FromDouble((double)m, out value);
            case short or byte or sbyte or ushort: value = System.Convert.ToInt32(input, CultureInfo.InvariantCulture); return true;
            case uint u when u <= int.MaxValue: value = (int)u; return true;
            case string s: return int.TryParse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
            default: return false;
        }
    }

    // Numbers round to the nearest whole number, halves to the even neighbour (2.5 gives 2, 3.5 gives 4).
    static bool FromDouble(double d, out int value)
    {
        value = 0;
        if (!double.IsFinite(d)) return false;
        double r = Math.Round(d, MidpointRounding.ToEven);
        if (r < int.MinValue || r > int.MaxValue) return false;
        value = (int)r;
        return true;
    }

    static string Describe(object? input) => input switch
    {
        null => "nothing",
        string s => "\"" + s + "\"",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => input.GetType().Name,
    };
}

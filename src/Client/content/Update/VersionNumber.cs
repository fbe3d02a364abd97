using System.Globalization;

namespace AppCore;

/// <summary>
/// Version texts of the update road ("1.2.3"): the application version, the server versions and
/// the entries of the forced-update list.
/// <para>
/// The version service and our log lines speak of a version as one number, part1 × 100 +
/// part2 × 10 + part3 (<see cref="Weighted"/>), and servers were written against that number, so
/// it is still what the log shows. It cannot order versions, though: 1.10.0 and 2.0.0 both give
/// 200. Decisions therefore compare the dotted parts one by one (<see cref="Compare"/>), missing
/// parts counting 0, so 1.2 equals 1.2.0 and 1.10.0 is older than 2.0.0.
/// </para>
/// </summary>
public static class VersionNumber
{
    /// <summary>More parts than any version text has; a longer text is not a version.</summary>
    public const int MaxParts = 8;

    /// <summary>
    /// The one-number form: the text split on "." into at most three parts, each a whole number
    /// (white space around it allowed), weighted 100, 10 and 1; missing parts count 0. A part that
    /// is not a number counts 0 too (the text is not a version; <see cref="TryParse"/> says so).
    /// </summary>
    public static long Weighted(string? text)
    {
        var parts = (text ?? "").Split('.', 3);
        long number = 0;
        long[] weights = { 100, 10, 1 };
        for (int i = 0; i < parts.Length && i < 3; i++)
        {
            if (TryPart(parts[i], out var value)) number += value * weights[i];
        }
        return number;
    }

    /// <summary>
    /// The dotted parts of <paramref name="text"/>; false when it is empty, has more than
    /// <see cref="MaxParts"/> parts, or a part is not a whole number.
    /// </summary>
    public static bool TryParse(string? text, out int[] parts)
    {
        parts = Array.Empty<int>();
        var trimmed = (text ?? "").Trim();
        if (trimmed.Length == 0) return false;
        var pieces = trimmed.Split('.');
        if (pieces.Length > MaxParts) return false;
        var values = new int[pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
        {
            if (!TryPart(pieces[i], out values[i])) return false;
        }
        parts = values;
        return true;
    }

    /// <summary>
    /// Orders two version texts part by part (missing parts count 0): negative when
    /// <paramref name="a"/> is older, 0 when equal, positive when newer. Null when either text is
    /// not a version.
    /// </summary>
    public static int? Compare(string? a, string? b)
    {
        if (!TryParse(a, out var left) || !TryParse(b, out var right)) return null;
        int count = Math.Max(left.Length, right.Length);
        for (int i = 0; i < count; i++)
        {
            int l = i < left.Length ? left[i] : 0;
            int r = i < right.Length ? right[i] : 0;
            if (l != r) return l < r ? -1 : 1;
        }
        return 0;
    }

    /// <summary>
    /// Whether the list text names <paramref name="version"/> as one of its entries. Entries are
    /// separated by anything a version does not contain (commas, semicolons, "|", white space,
    /// brackets, quotes), so "1.2.1" is not named by "1.2.10" the way a plain text search would.
    /// </summary>
    public static bool ListNames(string? list, string? version)
    {
        var wanted = (version ?? "").Trim();
        if (wanted.Length == 0 || string.IsNullOrEmpty(list)) return false;
        int start = -1;
        for (int i = 0; i <= list.Length; i++)
        {
            bool inEntry = i < list.Length && IsVersionChar(list[i]);
            if (inEntry)
            {
                if (start < 0) start = i;
                continue;
            }
            if (start >= 0 && list.AsSpan(start, i - start).SequenceEqual(wanted)) return true;
            start = -1;
        }
        return false;
    }

    static bool IsVersionChar(char c) => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_' or '+';

    static bool TryPart(string part, out int value)
        => int.TryParse(part, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
            CultureInfo.InvariantCulture, out value);
}

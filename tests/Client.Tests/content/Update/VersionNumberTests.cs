/*
 * Pins down three ways VersionNumber treats version text: Weighted folds it into one number,
 * Compare orders two versions part by part, and ListNames looks for a version in a list. Weighted
 * still gives a number for damaged text, where Compare answers null.
 */
using AppCore;

namespace Client.Tests.Content.Update;

/// <summary>
/// Weighted adds 100, 10 and 1 times the three parts, a missing or unreadable one counting 0: 1.x.3
/// gives 103. It cannot order versions, since 1.10.0 and 2.0.0 both give 200.
/// </summary>
public class VersionNumberTests
{
    // The one-number form the logs and the version service speak of.
    [Theory]
    [InlineData("1.2.3", 123)]
    [InlineData("1.2", 120)]
    [InlineData("1", 100)]
    [InlineData(" 1 . 2 . 3 ", 123)]
    [InlineData("1.10.0", 200)]
    [InlineData("2.0.0", 200)]
    [InlineData("", 0)]
    [InlineData("1.x.3", 103)]
    public void TheWeightedNumberIsKeptForTheLogs(string text, long number) => Assert.Equal(number, VersionNumber.Weighted(text));

    // a, b, order of a against b (null: not comparable)
    [Theory]
    [InlineData("1.2.3", "1.2.3", 0)]
    [InlineData("1.2.4", "1.2.5", -1)]
    [InlineData("1.2.5", "1.2.4", 1)]
    [InlineData("1.10.0", "2.0.0", -1)]
    [InlineData("2.0.0", "1.10.0", 1)]
    [InlineData("1.2", "1.2.0", 0)]
    [InlineData("1.2.0.1", "1.2", 1)]
    [InlineData("1.2.3\n", "1.2.3", 0)]
    [InlineData("1.9.9", "1.10", -1)]
    [InlineData("", "1.0", null)]
    [InlineData("1.a", "1.0", null)]
    [InlineData("1..2", "1.0.2", null)]
    [InlineData("1.99999999999", "1.0", null)]
    public void VersionsArePutInOrderPartByPart(string a, string b, int? order)
    {
        var got = VersionNumber.Compare(a, b);
        // Sign reduces the result to -1, 0 or 1, so a difference of any size passes; null stays
        // null.
        Assert.Equal(order, got.HasValue ? Math.Sign(got.Value) : null);
    }

    /// <summary>
    /// An entry must match as a whole, so 1.2.10 does not name 1.2.1. Commas, bars and semicolons
    /// separate entries, but a hyphen does not, so 1.2.1-beta is a different entry.
    /// </summary>
    [Theory]
    [InlineData("1.2.10", "1.2.1", false)]
    [InlineData("1.2.10,1.2.1", "1.2.1", true)]
    [InlineData("1.2.1", "1.2.1", true)]
    [InlineData("1.2.11", "1.2.1", false)]
    [InlineData("11.2.1", "1.2.1", false)]
    [InlineData("[\"1.0.0\", \"1.2.1\"]", "1.2.1", true)]
    [InlineData("1.0.0|1.2.1;1.3.0", "1.3.0", true)]
    [InlineData(" 1.2.1 ", "1.2.1", true)]
    [InlineData("1.2.1-beta", "1.2.1", false)]
    [InlineData("", "1.2.1", false)]
    [InlineData("1.2.1", "", false)]
    public void TheForcedUpdateListNamesWholeEntriesOnly(string list, string version, bool named)
        => Assert.Equal(named, VersionNumber.ListNames(list, version));
}

/*
 * Checks that version strings become integer codes that keep version order, with unreadable input
 * giving 0.
 */
using Engine.Platform;

namespace Engine.Tests.Platform;

public class VersionCodeTests
{
    /// <summary>
    /// The code is major × 10000 + minor × 100 + patch: "1.2.7" gives 10207. Minor and patch stop
    /// at 99, and an oversized total stops at int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData("1.2.7", 10207)]
    [InlineData("2.10.3", 21003)]
    [InlineData("1.0", 10000)]
    [InlineData("3", 30000)]
    [InlineData("v3.1", 30100)]
    [InlineData("1.0.5-beta", 10005)]
    [InlineData(" 1.2.3 ", 10203)]
    [InlineData("1.200.300", 19999)]
    [InlineData("999999.0.0", int.MaxValue)]
    [InlineData("0.0.0", 0)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    [InlineData("abc", 0)]
    public void Codes_grow_with_versions_and_never_fail(string? version, int expected)
        => Assert.Equal(expected, VersionCode.FromVersion(version));

    [Fact]
    public void A_later_version_has_a_larger_code()
    {
        string[] ordered = { "0.9.99", "1.0.0", "1.0.1", "1.1.0", "1.10.0", "2.0.0" };
        var codes = ordered.Select(VersionCode.FromVersion).ToArray();
        Assert.Equal(codes.OrderBy(c => c), codes);
        // Equal neighbours would pass the sort check.
        Assert.Equal(codes.Length, codes.Distinct().Count());
    }
}

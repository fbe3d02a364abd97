/*
 * Feeds argument arrays to PlayerOptions.Parse and checks both outcomes: options with a null
 * error, or null options with an error that names the offending argument. Parsing alone is tested
 * here, so names such as "c" and "d" need not exist on disk.
 */
using Player;

namespace Player.Tests;

public class PlayerOptionsTests
{
    [Fact]
    public void Defaults_are_half_the_reference_screen_in_a_window()
    {
        var o = PlayerOptions.Parse([], out var error)!;
        Assert.Null(error);
        Assert.Equal((414, 896), (o.Width, o.Height));
        Assert.False(o.Headless);
        Assert.Equal(0, o.Frames);
        Assert.Null(o.ContentDir);
    }

    [Fact]
    public void Every_option_is_read()
    {
        var o = PlayerOptions.Parse(
            ["--content", "c", "--data", "d", "--headless", "--frames", "60", "--screenshot", "s.png", "--size", "828x1792", "--log", "l.txt"],
            out var error)!;
        Assert.Null(error);
        Assert.Equal(("c", "d", true, 60, "s.png", 828, 1792, "l.txt"),
            (o.ContentDir, o.DataDir, o.Headless, o.Frames, o.ScreenshotPath, o.Width, o.Height, o.LogFile));
    }

    /// <summary>
    /// Zero frames are refused although 0 is the default when the flag is absent. "0x896" is a size
    /// with zero width.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0", "--frames")]
    [InlineData("--frames", "-3", "--frames")]
    [InlineData("--frames", "ten", "--frames")]
    [InlineData("--size", "414", "--size")]
    [InlineData("--size", "0x896", "--size")]
    [InlineData("--size", "99999x10", "--size")]
    [InlineData("--bogus", null, "unknown argument '--bogus'")]
    [InlineData("--content", null, "--content")]
    public void Bad_arguments_are_named(string flag, string? value, string expected)
    {
        // A null value passes the flag alone, which is how "--content" is tested without its
        // argument.
        string[] args = value == null ? [flag] : [flag, value];
        Assert.Null(PlayerOptions.Parse(args, out var error));
        Assert.Contains(expected, error);
    }
}

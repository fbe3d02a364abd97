/*
 * Checks a voice's position by feeding the clock steps in seconds and reading position and the
 * ended flag.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public class VoiceClockTests
{
    /// <summary>
    /// A step moves the position by seconds times pitch. 0.6 + 0.6 stops at 1.0 and ends, or wraps
    /// to 0.2 when looping; 3.25 wraps several times in one step. A negative step moves nothing,
    /// and a zero-length clip ends even when looping.
    /// </summary>
    [Theory]
    // length, loop, pitch, steps, expected position, ended on the last step
    [InlineData(1.0, false, 1f, new[] { 0.25, 0.25 }, 0.5, false)]
    [InlineData(1.0, false, 1f, new[] { 0.6, 0.6 }, 1.0, true)]
    [InlineData(1.0, true, 1f, new[] { 0.6, 0.6 }, 0.2, false)]
    [InlineData(1.0, true, 1f, new[] { 3.25 }, 0.25, false)]
    [InlineData(1.0, false, 2f, new[] { 0.25 }, 0.5, false)]
    [InlineData(1.0, false, 0.5f, new[] { 1.0 }, 0.5, false)]
    [InlineData(1.0, false, 0f, new[] { 5.0 }, 0.0, false)]
    [InlineData(0.0, true, 1f, new[] { 0.01 }, 0.0, true)]
    [InlineData(1.0, false, 1f, new[] { -1.0 }, 0.0, false)]
    public void Advance(double length, bool loop, float pitch, double[] steps, double position, bool ended)
    {
        var clock = new VoiceClock(length) { loop = loop, pitch = pitch };
        var last = false;
        foreach (var s in steps) last = clock.Advance(s);
        Assert.Equal(position, clock.position, 6);
        Assert.Equal(ended, last);
    }

    /// <summary>
    /// Targets are held to 0..2; NaN goes to 0.
    /// </summary>
    [Theory]
    [InlineData(0.5, 0.5)]
    [InlineData(-1.0, 0.0)]
    [InlineData(7.0, 2.0)]
    [InlineData(double.NaN, 0.0)]
    public void SeekStaysInsideTheClip(double to, double expected)
    {
        var clock = new VoiceClock(2.0);
        clock.Seek(to);
        Assert.Equal(expected, clock.position, 6);
    }
}

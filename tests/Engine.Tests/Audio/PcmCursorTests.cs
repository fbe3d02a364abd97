/*
 * Checks how a cursor copies clip samples into a caller's array. Ramp clips hold their own frame
 * number as the sample, so the expected arrays show which frames were read.
 */
using Engine.Audio;
using Engine.Content;

namespace Engine.Tests.Audio;

public class PcmCursorTests
{
    /// <summary>
    /// Read returns the clip frames copied, without the padding: 3, then 2, then 0. Stale samples
    /// must be overwritten with zeros.
    /// </summary>
    [Fact]
    public void ReadsChunksInOrderThenPadsWithSilence()
    {
        var cursor = new PcmCursor(TestClips.Ramp("c", samples: 5));
        var chunk = new float[3];
        Assert.Equal(3, cursor.Read(chunk, 3));
        Assert.Equal(new[] { 0f, 1f, 2f }, chunk);
        Assert.Equal(2, cursor.Read(chunk, 3));
        Assert.Equal(new[] { 3f, 4f, 0f }, chunk);
        Assert.True(cursor.atEnd);
        Assert.Equal(0, cursor.Read(chunk, 3));
        Assert.Equal(new[] { 0f, 0f, 0f }, chunk);
    }

    /// <summary>
    /// After the last full round the cursor rests at 3, the clip's end; atEnd stays false because a
    /// looping cursor can still go on.
    /// </summary>
    [Fact]
    public void ALoopingCursorWrapsInsideOneChunk()
    {
        var cursor = new PcmCursor(TestClips.Ramp("c", samples: 3)) { loop = true, frame = 2 };
        var chunk = new float[7];
        Assert.Equal(7, cursor.Read(chunk, 7));
        Assert.Equal(new[] { 2f, 0f, 1f, 2f, 0f, 1f, 2f }, chunk);
        Assert.Equal(3, cursor.frame);
        Assert.False(cursor.atEnd);
    }

    /// <summary>
    /// The count is in frames, so 3 stereo frames fill 6 floats. From frame 1 two are left.
    /// </summary>
    [Fact]
    public void ChannelsStayInterleaved()
    {
        var cursor = new PcmCursor(TestClips.Ramp("stereo", samples: 3, channels: 2)) { frame = 1 };
        var chunk = new float[6];
        Assert.Equal(2, cursor.Read(chunk, 3));
        Assert.Equal(new[] { 1f, 1.1f, 2f, 2.1f, 0f, 0f }, chunk);
    }

    [Fact]
    public void ReadsNoMoreFramesThanTheArrayHolds()
    {
        var cursor = new PcmCursor(TestClips.Ramp("c", samples: 10));
        var chunk = new float[4];
        Assert.Equal(4, cursor.Read(chunk, 100));
        Assert.Equal(4, cursor.frame);
    }

    /// <summary>
    /// 99 gives 5, one past the last frame, which is the end position.
    /// </summary>
    [Theory]
    [InlineData(-3, 0)]
    [InlineData(4, 4)]
    [InlineData(99, 5)]
    public void FrameIsClampedToTheClip(int set, int expected)
    {
        var cursor = new PcmCursor(TestClips.Ramp("c", samples: 5)) { frame = set };
        Assert.Equal(expected, cursor.frame);
    }

    /// <summary>
    /// The array starts with 9s to prove that silence is written.
    /// </summary>
    [Fact]
    public void AnEmptyLoopingClipReadsSilenceWithoutSpinning()
    {
        var cursor = new PcmCursor(TestClips.Ramp("empty", samples: 0)) { loop = true };
        var chunk = new float[] { 9f, 9f };
        Assert.Equal(0, cursor.Read(chunk, 2));
        Assert.Equal(new[] { 0f, 0f }, chunk);
    }
}

/*
 * Checks the life of RenderTexture: the pool of temporary targets, the colour buffer that appears
 * on first use, and how sizes out of range are treated. The pool and the log are shared state
 * outside the tests, so borrowed targets are mostly given back and a log sink is removed in a
 * finally block. A size the constructor refuses with an exception is clamped by GetTemporary,
 * which logs a warning.
 */
using Engine.Logging;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class RenderTextureTests
{
    [Fact]
    public void Temporary_targets_are_reused_by_size()
    {
        var a = RenderTexture.GetTemporary(33, 17);
        Assert.True(a.IsCreated());
        // Giving the target back is what makes it available again; the next request of exactly 33
        // x 17 gets the same object, while one more pixel of width needs another.
        RenderTexture.ReleaseTemporary(a);
        var again = RenderTexture.GetTemporary(33, 17);
        var other = RenderTexture.GetTemporary(34, 17);
        Assert.Same(a, again);
        Assert.NotSame(a, other);
        RenderTexture.ReleaseTemporary(again);
        RenderTexture.ReleaseTemporary(other);
    }

    [Fact]
    public void Giving_back_a_target_that_was_not_lent_is_logged_and_ignored()
    {
        var sink = new CaptureSink();
        Log.AddSink(sink);
        try
        {
            var own = new RenderTexture(8, 8) { name = "mine" };
            RenderTexture.ReleaseTemporary(own);
            RenderTexture.ReleaseTemporary(null);
            Assert.True(sink.Contains("'mine'", LogLevel.Warning));
            // Asks for the size of the rejected target: had it slipped into the pool despite the
            // warning, it would be handed out here.
            Assert.NotSame(own, RenderTexture.GetTemporary(8, 8));
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void Release_and_create_give_a_fresh_colour_buffer()
    {
        var rt = new RenderTexture(4, 2);
        Assert.False(rt.IsCreated());
        // Reading the texture property is what creates the buffer; the constructor leaves it
        // uncreated.
        var first = rt.texture;
        Assert.True(rt.IsCreated());
        Assert.Equal((4, 2), (first.width, first.height));
        Assert.Empty(first.pixels); // no CPU copy unless a CPU back end draws into it
        Assert.Equal(default, first.GetPixel32(0, 0));
        ((RenderTargetTexture)first).EnsurePixels();
        // Four bytes a pixel: 4 * 2 * 4 = 32.
        Assert.Equal(4 * 2 * 4, first.pixels.Length);
        var generation = rt.generation;
        // Releasing marks the old texture as released and changes the generation, so a holder can
        // tell that its reference is stale. The next read of rt.texture creates a new texture with
        // the same owner.
        rt.Release();
        Assert.True(first.isReleased);
        Assert.NotEqual(generation, rt.generation);
        Assert.NotSame(first, rt.texture);
        Assert.Same(rt, ((RenderTargetTexture)rt.texture).Owner);
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(4, -1)]
    [InlineData(RenderTexture.MaxSize + 1, 4)]
    public void Absurd_sizes_are_refused(int w, int h) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(w, h));

    [Fact]
    public void Absurd_temporary_sizes_are_clamped_with_a_log_line()
    {
        var sink = new CaptureSink();
        Log.AddSink(sink);
        try
        {
            // Each side is clamped separately: -5 becomes 1 and 100000 becomes MaxSize.
            var rt = RenderTexture.GetTemporary(-5, 100000);
            Assert.Equal((1, RenderTexture.MaxSize), (rt.width, rt.height));
            Assert.True(sink.Contains("outside", LogLevel.Warning));
            RenderTexture.ReleaseTemporary(rt);
            // A target given back is kept for reuse, so its buffer is released explicitly as well.
            rt.Release();
        }
        finally { Log.RemoveSink(sink); }
    }
}

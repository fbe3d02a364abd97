/*
 * Feeds a FrameCutter hand-made byte streams and compares the frames it passes to its callback
 * with the ones that went in. Cutter wires the callback to _frames, which gathers a copy of every
 * frame, prefix included, and Frame and Join build the input. The tests vary where reads end,
 * since a stream socket may split or merge frames at any byte, and also check the length limits
 * and what a refused stream needs before it works again. Buffered is read to see how many bytes
 * wait for the rest of their frame.
 */
using AppCore;

namespace Client.Tests.Network;

public sealed class FrameCutterTests
{
    readonly List<byte[]> _frames = new();

    /// <summary>
    /// The frames are copied inside the callback, so the assertions do not depend on what later
    /// reads do to the cutter's memory.
    /// </summary>
    FrameCutter Cutter(int max = FrameCutter.DefaultMaxPayload) => new(run => _frames.AddRange(run.CopyFrames()), max);

    /// <summary>
    /// Builds the wire form: a four-byte length, high byte first, then the payload. The length
    /// leaves out the prefix itself, so a 300-byte payload starts with 0, 0, 1, 44 and the frame
    /// holds 304 bytes.
    /// </summary>
    static byte[] Frame(params byte[] payload)
    {
        var frame = new byte[4 + payload.Length];
        frame[0] = (byte)(payload.Length >> 24);
        frame[1] = (byte)(payload.Length >> 16);
        frame[2] = (byte)(payload.Length >> 8);
        frame[3] = (byte)payload.Length;
        payload.CopyTo(frame, 4);
        return frame;
    }

    static byte[] Join(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    [Fact]
    public void Two_frames_in_one_read_come_out_in_order()
    {
        var cutter = Cutter();
        Assert.True(cutter.Feed(Join(Frame(1, 2), Frame(3))));
        Assert.Equal(new[] { Frame(1, 2), Frame(3) }, _frames);
        Assert.Equal(0, cutter.Buffered);
    }

    [Fact]
    public void A_frame_split_over_three_reads_comes_out_after_the_third()
    {
        var cutter = Cutter();
        // Twenty payload bytes make a 24-byte frame. The first read ends inside the prefix, the
        // second inside the payload at byte 13, and the third brings the last 11.
        var frame = Frame(Enumerable.Range(0, 20).Select(i => (byte)i).ToArray());
        cutter.Feed(frame.AsSpan(0, 3));
        Assert.Empty(_frames);
        cutter.Feed(frame.AsSpan(3, 10));
        Assert.Empty(_frames);
        cutter.Feed(frame.AsSpan(13));
        Assert.Equal(new[] { frame }, _frames);
    }

    [Fact]
    public void A_read_ending_inside_a_prefix_keeps_the_partial_prefix()
    {
        var cutter = Cutter();
        var stream = Join(Frame(7, 7, 7), Frame(8));
        cutter.Feed(stream.AsSpan(0, 9));            // the first frame and two bytes of the next prefix
        Assert.Single(_frames);
        Assert.Equal(2, cutter.Buffered);
        cutter.Feed(stream.AsSpan(9));
        Assert.Equal(new[] { Frame(7, 7, 7), Frame(8) }, _frames);
    }

    [Fact]
    public void The_frame_of_a_ten_byte_payload_holds_fourteen_bytes_prefix_first()
    {
        Cutter().Feed(Frame(new byte[10]));
        var frame = Assert.Single(_frames);
        Assert.Equal(14, frame.Length);
        Assert.Equal(new byte[] { 0, 0, 0, 10 }, frame[..4]);
    }

    [Fact]
    public void An_empty_payload_at_the_end_of_the_data_is_handed_on_at_once()
    {
        var cutter = Cutter();
        cutter.Feed(Join(Frame(5), Frame()));
        Assert.Equal(new[] { Frame(5), Frame() }, _frames);
        cutter.Feed(Frame());
        Assert.Equal(3, _frames.Count);
        Assert.Equal(0, cutter.Buffered);
    }

    /// <summary>
    /// The prefix is read as a signed number, so a set top bit counts as negative. The third case
    /// is 4 * 256 + 1 = 1025, one more than the limit.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x80, 0, 0, 0 }, "negative")]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF }, "negative")]
    [InlineData(new byte[] { 0, 0, 4, 1 }, "above the limit of 1024")]
    [InlineData(new byte[] { 0x7F, 0xFF, 0xFF, 0xFF }, "above the limit of 1024")]
    public void A_length_that_is_no_frame_refuses_the_stream(byte[] prefix, string reason)
    {
        var cutter = Cutter(max: 1024);
        Assert.True(cutter.Feed(Frame(1)));
        Assert.False(cutter.Feed(Join(prefix, new byte[] { 1, 2, 3 })));
        Assert.Contains(reason, cutter.Fault);
        Assert.False(cutter.Feed(Frame(2)));         // nothing after it is trusted
        Assert.Single(_frames);
        // The refusal lasts until Reset; after it the same cutter takes frames again.
        cutter.Reset();
        Assert.True(cutter.Feed(Frame(3)));
        Assert.Equal(2, _frames.Count);
    }

    [Fact]
    public void A_payload_of_exactly_the_limit_passes()
    {
        var cutter = Cutter(max: 100);
        Assert.True(cutter.Feed(Frame(new byte[100])));
        Assert.Single(_frames);
    }

    [Fact]
    public void Every_way_of_splitting_a_stream_in_two_gives_the_same_frames()
    {
        var frames = new[] { Frame(), Frame(1), Frame(2, 3, 4, 5, 6), Frame(), Frame(new byte[300]) };
        var stream = Join(frames);
        // Both end points are included, so one of the two reads is empty at cut 0 and at the full
        // length.
        for (int cut = 0; cut <= stream.Length; cut++)
        {
            _frames.Clear();
            var cutter = Cutter();
            cutter.Feed(stream.AsSpan(0, cut));
            cutter.Feed(stream.AsSpan(cut));
            Assert.Equal(frames, _frames);
        }
    }

    [Fact]
    public void A_stream_fed_one_byte_at_a_time_gives_the_same_frames()
    {
        // Payloads run from 0 to 343 bytes in steps of 7, so the lengths on both sides of 256 use
        // one and two prefix bytes.
        var frames = Enumerable.Range(0, 50).Select(i => Frame(Enumerable.Repeat((byte)i, i * 7).ToArray())).ToArray();
        var cutter = Cutter();
        foreach (var b in Join(frames)) cutter.Feed(new[] { b });
        Assert.Equal(frames, _frames);
    }
}

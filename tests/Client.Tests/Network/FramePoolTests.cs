using System.Net;
using AppCore;
using LuaHost;
using LuaHost.References;

namespace Client.Tests.Network;

/// <summary>
/// Frame buffers are reused, but only once nothing can see them: not the queue, not the drain and
/// not a Lua state that still holds the buffer.
/// </summary>
[Collection(ClientStatics.Name)]
public sealed class FramePoolTests : IDisposable
{
    readonly FrameSlabPool _blocks = new();
    readonly ByteBufferPool _buffers = new();
    readonly NetworkEventQueue _queue;
    readonly List<FrameRun> _cut = new();
    readonly FrameCutter _cutter;
    readonly LuaState _lua;
    readonly LuaFunction _dispatch;
    readonly LogCapture _log = new();

    public FramePoolTests()
    {
        System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(typeof(ByteBuffer).Module.ModuleHandle);
        _queue = new NetworkEventQueue(_buffers);
        _cutter = new FrameCutter(_cut.Add, pool: _blocks);
        _lua = new LuaState(new LuaStateOptions { OpenNativeModules = false });
        _lua.DoString("""
            kept = {}
            function dispatch(code, buf, keep)
                local s = buf:ReadBuffer()
                if keep then kept[#kept + 1] = buf end
                return s:byte(5)
            end
            function bytes(i) local s = kept[i]:ReadBuffer() return s:byte(5), s:byte(6), #s end
            function drop() kept = {} collectgarbage() collectgarbage() end
            """);
        _dispatch = (LuaFunction)_lua.GetGlobal("dispatch")!;
    }

    public void Dispose()
    {
        _dispatch.Dispose();
        _lua.Dispose();
        _log.Dispose();
    }

    /// <summary>Cuts the frames, queues them as one read and takes them off the queue as the drain does.</summary>
    List<KeyValuePair<int, ByteBuffer>> Arrive(params byte[][] frames)
    {
        foreach (var frame in frames) Assert.True(_cutter.Feed(frame));
        _queue.EnqueueFrames(_cut);
        _cut.Clear();
        return _queue.TakeAll();
    }

    void Collect() => _lua.DoString("collectgarbage() collectgarbage()");

    [Fact]
    public void A_buffer_nobody_kept_is_reused_once_the_drain_and_lua_are_done_with_it()
    {
        var batch = Arrive(RawPeer.Frame(1, 2));
        var first = batch[0].Value;
        _queue.Recycle(batch);
        Assert.Equal(1, _buffers.Available);

        batch = Arrive(RawPeer.Frame(3, 4));
        Assert.Same(first, batch[0].Value);
        Assert.Equal(3, _dispatch.Invoke<int, ByteBuffer, int>(0, first));
        _queue.Recycle(batch);
        Assert.Equal(0, _buffers.Available);        // the script's userdata may still be alive
        Collect();
        Assert.Equal(1, _buffers.Available);
        Assert.Same(first, Arrive(RawPeer.Frame(5)).Single().Value);
    }

    [Fact]
    public void A_buffer_a_script_keeps_is_not_reused_and_keeps_its_bytes_until_the_script_lets_go()
    {
        var batch = Arrive(RawPeer.Frame(7, 8));
        var kept = batch[0].Value;
        _dispatch.Call(0, kept, true);
        _queue.Recycle(batch);
        Collect();
        Assert.Equal(0, _buffers.Available);

        // Many later frames, each dispatched and let go of, reuse the blocks and the other buffers.
        for (int i = 0; i < 2000; i++)
        {
            batch = Arrive(RawPeer.Frame(Enumerable.Repeat((byte)i, 20).ToArray()));
            Assert.NotSame(kept, batch[0].Value);
            _dispatch.Call(0, batch[0].Value);
            _queue.Recycle(batch);
            if (i % 100 == 0) Collect();
        }
        Assert.Equal(new[] { 7.0, 8.0, 6.0 }, _lua.DoString("return bytes(1)").Select(Convert.ToDouble));

        _lua.DoString("drop()");
        var back = new List<ByteBuffer>();
        while (_buffers.Available > 0) back.Add(Arrive(RawPeer.Frame(1)).Single().Value);
        Assert.Contains(kept, back);
    }

    [Fact]
    public void Closing_the_lua_state_lets_go_of_what_its_scripts_kept()
    {
        var batch = Arrive(RawPeer.Frame(1));
        _dispatch.Call(0, batch[0].Value, true);
        _queue.Recycle(batch);
        Collect();
        Assert.Equal(0, _buffers.Available);
        _dispatch.Dispose();
        _lua.Dispose();
        Assert.Equal(1, _buffers.Available);
    }

    [Fact]
    public void Blocks_come_back_when_every_frame_in_them_is_let_go_of_whether_dispatched_or_cleared()
    {
        // Frames of 10,004 bytes: some fill a block, the later ones start the next one.
        var payload = new byte[10_000];
        for (int i = 0; i < 7; i++) Assert.True(_cutter.Feed(RawPeer.Frame(payload)));
        Assert.Equal(7, _cut.Count);
        Assert.NotSame(_cut[0].Slab, _cut[6].Slab);
        Assert.Equal(2, _cut.Select(r => r.Slab).Distinct().Count());
        _queue.EnqueueFrames(_cut.GetRange(0, 3));
        var batch = _queue.TakeAll();
        _queue.EnqueueFrames(_cut.GetRange(3, 4));
        _cut.Clear();
        _queue.Recycle(batch);
        _queue.Clear();
        Assert.Equal(1, _blocks.Idle);       // the full block; the cutter still fills the second
        _cutter.LetGo();
        Assert.Equal(2, _blocks.Idle);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3000)]
    [InlineData(8192)]
    public void A_frame_too_long_to_share_a_block_is_gathered_in_one_of_its_own(int firstRead)
    {
        var big = Enumerable.Range(0, FrameSlab.MaxSharedFrame + 10).Select(i => (byte)i).ToArray();
        var frame = RawPeer.Frame(big);
        var stream = RawPeer.Frame(1).Concat(frame).Concat(RawPeer.Frame(2)).ToArray();
        Assert.True(_cutter.Feed(stream.AsSpan(0, firstRead)));
        Assert.True(_cutter.Feed(stream.AsSpan(firstRead)));
        var frames = _cut.SelectMany(r => r.CopyFrames()).ToList();
        Assert.Equal(new[] { RawPeer.Frame(1), frame, RawPeer.Frame(2) }, frames);
        var own = Assert.Single(_cut, r => r.Slab.Bytes.Length == frame.Length);
        Assert.Equal(1, own.Count);
    }

    [Fact]
    public void A_block_that_runs_out_of_frame_slots_goes_on_in_the_next_one()
    {
        // Empty frames are 4 bytes each: a read of them holds more frames than a block keeps sizes for.
        var frames = Enumerable.Range(0, FrameSlab.MaxFrames + 500).Select(_ => RawPeer.Frame()).ToArray();
        Assert.True(_cutter.Feed(frames.SelectMany(f => f).ToArray()));
        Assert.Equal(frames.Length, _cut.Sum(r => r.Count));
        Assert.Equal(2, _cut.Select(r => r.Slab).Distinct().Count());
        Assert.Equal(frames, _cut.SelectMany(r => r.CopyFrames()));
        _queue.EnqueueFrames(_cut);
        _cut.Clear();
        var batch = _queue.TakeAll();
        Assert.Equal(frames.Length, batch.Count);
        Assert.All(batch, e => Assert.Equal(new byte[4], e.Value.ToBytes()));
        _queue.Recycle(batch);
        _cutter.LetGo();
        Assert.Equal(2, _blocks.Idle);
    }

    [Fact]
    public void Reads_go_straight_into_the_block_and_a_frame_that_would_cross_its_end_moves_once()
    {
        // Frames of 1000 bytes read 8192 at a time: the one that straddles the end of the first
        // block is moved whole to the start of the next, and every frame comes out intact.
        var frames = Enumerable.Range(0, 200).Select(i => RawPeer.Frame(Enumerable.Repeat((byte)i, 996).ToArray())).ToArray();
        var stream = frames.SelectMany(f => f).ToArray();
        int at = 0;
        while (at < stream.Length)
        {
            var target = _cutter.GetReadTarget();
            Assert.True(target.Length <= FrameCutter.DefaultReadSize);
            int n = Math.Min(target.Length, stream.Length - at);
            stream.AsSpan(at, n).CopyTo(target.Span);
            Assert.True(_cutter.Commit(n));
            at += n;
        }
        Assert.Equal(frames, _cut.SelectMany(r => r.CopyFrames()));
        Assert.True(_cut.Select(r => r.Slab).Distinct().Count() >= 3);
    }
}

/// <summary>Frames of many sizes through a real connection, recycled as they are drained, arrive whole and in order.</summary>
[Collection(ClientStatics.Name)]
public sealed class FramePoolSocketTests : IDisposable
{
    readonly SocketScope _scope = new();
    readonly RawPeer _peer = new();

    public void Dispose()
    {
        _peer.Dispose();
        _scope.Dispose();
    }

    static readonly byte[] Marker = { 0xF0, 0x0D, 0xBE, 0xEF };

    [Fact]
    public void Recycled_buffers_never_show_one_frame_in_place_of_another()
    {
        // Every payload starts with a marker: a connection of an earlier test may still land a
        // late frame in the shared queue, and such a frame is passed over.
        var sizes = Enumerable.Range(0, 3000).Select(i => i % 50 == 0 ? 9000 + i : (i * 37) % 700).ToArray();
        var frames = sizes.Select((size, i) => RawPeer.Frame(Marker.Concat(Enumerable.Range(0, size).Select(b => (byte)(b + i))).ToArray())).ToArray();
        _scope.Client.ConnectServerEx(IPAddress.Loopback.ToString(), _peer.Port);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!_scope.WaitForEvents(1).Any(e => e.Key == Protocal.Connect))
            Assert.True(clock.ElapsedMilliseconds < 5000, "the client did not connect");
        var peer = _peer.Socket;
        var bytes = frames.SelectMany(f => f).ToArray();
        var writer = new Thread(() =>
        {
            try { peer.Send(bytes); }
            catch (Exception ex) when (ex is System.Net.Sockets.SocketException or ObjectDisposedException) { }
        });
        writer.Start();

        int next = 0;
        clock.Restart();
        while (next < frames.Length && clock.ElapsedMilliseconds < 10000)
        {
            var batch = NetworkManager.mEvents.TakeAll();
            foreach (var e in batch)
            {
                var frame = e.Value.AsSpan();
                if (e.Key != 0 || frame.Length < 8 || !frame.Slice(4, 4).SequenceEqual(Marker)) continue;
                Assert.True(next < frames.Length, "more frames than were sent");
                Assert.True(frames[next].AsSpan().SequenceEqual(frame),
                    "frame " + next + " differs: " + frame.Length + " bytes against " + frames[next].Length);
                next++;
            }
            NetworkManager.mEvents.Recycle(batch);
            if (batch.Count == 0) Thread.Sleep(1);
        }
        Assert.Equal(frames.Length, next);
        writer.Join();
    }
}

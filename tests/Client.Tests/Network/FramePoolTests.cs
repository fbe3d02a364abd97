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
    readonly List<CutFrame> _cut = new();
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
        // Frames of 5000 bytes: six fill a block, the seventh starts the next one.
        var payload = new byte[4996];
        for (int i = 0; i < 7; i++) Assert.True(_cutter.Feed(RawPeer.Frame(payload)));
        Assert.Equal(7, _cut.Count);
        Assert.NotSame(_cut[5].Slab, _cut[6].Slab);
        Assert.All(_cut, f => Assert.True(f.Offset + f.Length <= FrameSlab.Size));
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

    [Fact]
    public void A_frame_bigger_than_a_shared_block_slot_gets_a_block_of_its_own()
    {
        var big = Enumerable.Range(0, FrameSlab.MaxSharedFrame + 10).Select(i => (byte)i).ToArray();
        var frame = RawPeer.Frame(big);
        Assert.True(_cutter.Feed(frame.AsSpan(0, 3000)));
        Assert.True(_cutter.Feed(frame.AsSpan(3000)));
        var one = Assert.Single(_cut);
        Assert.Equal(frame, one.Span.ToArray());
        Assert.Equal(frame.Length, one.Slab.Bytes.Length);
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

    [Fact]
    public void Recycled_buffers_never_show_one_frame_in_place_of_another()
    {
        var sizes = Enumerable.Range(0, 3000).Select(i => i % 50 == 0 ? 9000 + i : (i * 37) % 700).ToArray();
        var frames = sizes.Select((size, i) => RawPeer.Frame(Enumerable.Range(0, size).Select(b => (byte)(b + i)).ToArray())).ToArray();
        _scope.Client.ConnectServerEx(IPAddress.Loopback.ToString(), _peer.Port);
        Assert.Equal(Protocal.Connect, _scope.WaitForEvents(1)[0].Key);
        var writer = new Thread(() => _peer.Send(frames.SelectMany(f => f).ToArray()));
        writer.Start();

        int next = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (next < frames.Length && clock.ElapsedMilliseconds < 10000)
        {
            var batch = NetworkManager.mEvents.TakeAll();
            foreach (var e in batch)
            {
                Assert.Equal(0, e.Key);
                Assert.True(frames[next].AsSpan().SequenceEqual(e.Value.AsSpan()), "frame " + next + " differs");
                next++;
            }
            NetworkManager.mEvents.Recycle(batch);
            if (batch.Count == 0) Thread.Sleep(1);
        }
        writer.Join();
        Assert.Equal(frames.Length, next);
    }
}

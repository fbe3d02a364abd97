/*
 * Runs NetworkManager as a component in a test engine world and checks both directions of its
 * traffic. Events added with AddEvent wait in a static queue until Frame runs the engine, then go
 * out one by one as "DispatchMessage" commands, which RecordingCommand records. The sending tests
 * connect to a RawPeer and compare the bytes it receives. Queue, client, command registration and
 * restart flag are static, so the constructor and Dispose must set up and undo them around each
 * test.
 */
using AppCore;
using Client.Tests.Common;
using Engine.Core;
using Engine.Logging;

namespace Client.Tests.Network;

public sealed class NetworkManagerTests : EngineWorldTest
{
    readonly SocketScope _scope = new();
    /// <summary>
    /// The same list object as the command's static one, so clearing or adding through either name
    /// shows in both.
    /// </summary>
    readonly List<(int Code, byte[] Bytes)> _dispatched = RecordingCommand.Seen;
    readonly NetworkManager _manager;

    /// <summary>Stands in for the socket command: records what "DispatchMessage" carries.</summary>
    public sealed class RecordingCommand : ControllerCommand
    {
        /// <summary>
        /// Static because the command is registered by type, which leaves the test no instance to
        /// ask.
        /// </summary>
        public static readonly List<(int Code, byte[] Bytes)> Seen = new();
        /// <summary>
        /// When set, it replaces the recording, so a test that still wants the events recorded must
        /// add them itself.
        /// </summary>
        public static Action<KeyValuePair<int, ByteBuffer>>? Also;

        public override void Execute(IMessage message)
        {
            var e = (KeyValuePair<int, ByteBuffer>)message.Body!;
            if (Also != null) { Also(e); return; }
            Seen.Add((e.Key, e.Value.ToBytes()));
        }
    }

    /// <summary>
    /// The static state is emptied and the command registered before the manager exists, so no
    /// event can be dispatched without a recorder.
    /// </summary>
    public NetworkManagerTests()
    {
        RecordingCommand.Seen.Clear();
        RecordingCommand.Also = null;
        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(RecordingCommand));
        _manager = new GameObject("GameManager").AddComponent<NetworkManager>()!;
    }

    /// <summary>
    /// The command is removed before the facade is released, and the engine world goes last, after
    /// the socket is closed.
    /// </summary>
    public override void Dispose()
    {
        Controller.Instance.RemoveCommand(NotiConst.DISPATCH_MESSAGE);
        AppFacade.Release();
        RecordingCommand.Also = null;
        NetworkManager.SocketClient.Close();
        _scope.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Each_frame_hands_every_queued_event_on_in_order()
    {
        NetworkManager.AddEvent(101, new ByteBuffer());
        NetworkManager.AddEvent(0, new ByteBuffer(new byte[] { 0, 0, 0, 1, 9 }));
        NetworkManager.AddEvent(103, new ByteBuffer(new byte[] { 103, 0 }));
        // Adding an event only queues it; nothing is dispatched before the frame.
        Assert.Empty(_dispatched);
        Frame();
        Assert.Equal(new[] { 101, 0, 103 }, _dispatched.Select(d => d.Code));
        Assert.Equal(new byte[] { 0, 0, 0, 1, 9 }, _dispatched[1].Bytes);
        Frame();
        Assert.Equal(3, _dispatched.Count);
    }

    [Fact]
    public void Events_queued_while_dispatching_wait_for_the_next_frame()
    {
        RecordingCommand.Also = e =>
        {
            _dispatched.Add((e.Key, e.Value.ToBytes()));
            // Event 2 is added while the batch holding event 1 is being worked through, so it must
            // wait. This keeps a handler that always queues another event from holding up a frame
            // forever.
            if (e.Key == 1) NetworkManager.AddEvent(2, new ByteBuffer());
        };
        NetworkManager.AddEvent(1, new ByteBuffer());
        Frame();
        Assert.Equal(new[] { 1 }, _dispatched.Select(d => d.Code));
        Frame();
        Assert.Equal(new[] { 1, 2 }, _dispatched.Select(d => d.Code));
    }

    [Fact]
    public void A_failing_dispatch_is_logged_and_the_events_behind_it_still_go()
    {
        RecordingCommand.Also = e =>
        {
            // The exception must stay with its own event: event 2 is behind it in the same batch
            // and still has to arrive.
            if (e.Key == 1) throw new InvalidOperationException("boom");
            _dispatched.Add((e.Key, e.Value.ToBytes()));
        };
        NetworkManager.AddEvent(1, new ByteBuffer());
        NetworkManager.AddEvent(2, new ByteBuffer());
        Frame();
        Assert.Equal(new[] { 2 }, _dispatched.Select(d => d.Code));
        Assert.True(Logged.Contains("boom", LogLevel.Error));
    }

    [Fact]
    public void During_a_restart_events_are_neither_queued_nor_drained()
    {
        NetworkManager.AddEvent(1, new ByteBuffer());
        // While the flag is set, event 2 is dropped for good, but event 1, queued earlier, stays
        // and goes out once the flag is cleared.
        SocketClient.isRestart = true;
        NetworkManager.AddEvent(2, new ByteBuffer());
        Frame();
        Assert.Empty(_dispatched);
        SocketClient.isRestart = false;
        Frame();
        Assert.Equal(new[] { 1 }, _dispatched.Select(d => d.Code));
    }

    [Fact]
    public void Clear_logs_and_drops_the_queue_even_from_inside_a_dispatch()
    {
        // Event 2 waits behind event 1 when the first dispatch clears the queue. The second frame
        // shows that it was dropped and not just postponed.
        RecordingCommand.Also = e =>
        {
            _dispatched.Add((e.Key, e.Value.ToBytes()));
            NetworkManager.Clear();
        };
        NetworkManager.AddEvent(1, new ByteBuffer());
        NetworkManager.AddEvent(2, new ByteBuffer());
        Frame();
        Frame();
        Assert.Equal(new[] { 1 }, _dispatched.Select(d => d.Code));
        Assert.True(Logged.Contains("mEvents clear"));
    }

    [Fact]
    public void The_cache_goes_out_as_one_write_and_is_kept_until_cleared()
    {
        using var peer = new RawPeer();
        _manager.SendConnectEx("127.0.0.1", peer.Port);
        _ = peer.Socket;
        _scope.WaitForEvents(1);
        Assert.True(_manager.IsClientConnect());

        _manager.AddBytesMessageToCache(new byte[] { 1, 2 });
        _manager.AddBytesMessageToCache(new byte[] { 3 });
        _manager.SendCacheMessage();
        // Sending does not empty the cache, so the second call writes the same three bytes again.
        _manager.SendCacheMessage();
        Assert.Equal(new byte[] { 1, 2, 3, 1, 2, 3 }, peer.Receive(6));
        _manager.ClearCacheMessage();
        // The cache is empty by now, so this must write nothing; any stray byte would reach the
        // peer ahead of the 7.
        _manager.SendCacheMessage();
        _manager.SendBytesMessage(new byte[] { 7 });
        Assert.Equal(new byte[] { 7 }, peer.Receive(1));
    }

    [Fact]
    public void SendMessage_writes_the_buffer_then_closes_it()
    {
        using var peer = new RawPeer();
        _manager.SendConnectEx("127.0.0.1", peer.Port);
        _ = peer.Socket;
        _scope.WaitForEvents(1);
        var buffer = new ByteBuffer();
        buffer.WriteInt(0x01020304);
        _manager.SendMessage(buffer);
        // The buffer writes integers low byte first, so 0x01020304 arrives as 4, 3, 2, 1.
        Assert.Equal(new byte[] { 4, 3, 2, 1 }, peer.Receive(4));
        Assert.True(buffer.IsClosed);
    }

    [Fact]
    public void SendConnect_uses_the_address_of_the_settings()
    {
        using var peer = new RawPeer();
        // The address and port are static settings shared with other tests, so they are saved here
        // and put back even if an assertion fails.
        var (address, port) = (AppConst.SocketAddress, AppConst.SocketPort);
        try
        {
            AppConst.SocketAddress = "127.0.0.1";
            AppConst.SocketPort = peer.Port;
            _manager.SendConnect();
            _ = peer.Socket;
            Assert.Equal(Protocal.Connect, _scope.WaitForEvents(1)[0].Key);
        }
        finally
        {
            (AppConst.SocketAddress, AppConst.SocketPort) = (address, port);
        }
    }

    [Fact]
    public void Destroying_the_manager_closes_the_socket_and_drops_the_client()
    {
        using var peer = new RawPeer();
        var client = NetworkManager.SocketClient;
        _manager.SendConnectEx("127.0.0.1", peer.Port);
        _ = peer.Socket;
        _scope.WaitForEvents(1);

        EngineObject.Destroy(_manager.gameObject);
        // The checks come after a frame, which lets the engine carry out the destruction.
        Frame();
        Assert.True(peer.SeesClose());
        // The static property gives a different client afterwards, so a reference taken before the
        // destruction is stale.
        Assert.NotSame(client, NetworkManager.SocketClient);
        Assert.False(SocketClient.disconnectByServer);
        Assert.True(Logged.Contains("SocketClient OnRemove"));
        Assert.True(Logged.Contains("~NetworkManager was destroy"));
    }

    [Fact]
    public void With_the_queue_empty_a_frame_allocates_nothing()
    {
        // The first frames get one-time allocations out of the way. The counter covers only this
        // thread, so work on other threads cannot disturb the comparison.
        Frames(5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        _manager.DrainEvents();
        _manager.DrainEvents();
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}

/*
 * Drives a SocketClient over loopback TCP against a RawPeer and checks the events it puts in the
 * process-wide NetworkManager.mEvents queue. A new SocketScope resets the shared static state for
 * the test, and the peer listens on a port of its own. Most tests call Connect first, which
 * accepts the connection and consumes its event, then act through the peer or the client and look
 * at what follows. WaitForEvents and EventsWithin both take events out of the queue, so later
 * checks see just what arrived since the last one.
 */
using AppCore;
using Engine.Logging;

namespace Client.Tests.Network;

/// <summary>
/// The queue, the hooks and SocketClient's static fields belong to the whole process. xUnit does
/// not run tests of one collection in parallel, which keeps other classes in it from changing them
/// midway.
/// </summary>
[Collection(ClientStatics.Name)]
public sealed class SocketClientTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for a test, so scope and peer are never carried
    /// from one test to the next.
    /// </summary>
    readonly SocketScope _scope = new();
    readonly RawPeer _peer = new();

    SocketClient Client => _scope.Client;

    public void Dispose()
    {
        // The scope goes first: it removes the client and waits for the queue to fall quiet while
        // the peer is still open. Closing the peer first would end a live connection and could
        // post one more event.
        _scope.Dispose();
        _peer.Dispose();
    }

    void Connect()
    {
        Client.ConnectServerEx("127.0.0.1", _peer.Port);
        // Reading Socket accepts the pending connection, waiting up to 5 seconds, and stores it so
        // that later sends and closes act on this same connection.
        _ = _peer.Socket;
        // Takes the connect event out of the queue, so that events[0] in the calling test is the
        // first thing that happened after connecting.
        var events = _scope.WaitForEvents(1);
        Assert.Equal(Protocal.Connect, events[0].Key);
        Assert.Equal(0, events[0].Value.Length);
    }

    [Fact]
    public void A_connect_queues_101_with_an_empty_buffer_and_records_the_gate_address()
    {
        Connect();
        Assert.True(Client.IsConnected);
        Assert.Equal("127.0.0.1", SocketClient.gateIP);
        Assert.True(SocketClient.preRequestTime <= SocketClient.afterRequestTime);
        Assert.True(_scope.Log.Contains("client.BeginConnectEx: 127.0.0.1, " + _peer.Port));
        Assert.True(_scope.Log.Contains("socketclient OnConnect"));
    }

    [Fact]
    public void A_refused_connect_queues_107()
    {
        // ClosedPort lets the system pick a port, notes its number and stops the listener, so the
        // connect is refused instead of timing out.
        Client.ConnectServerEx("127.0.0.1", RawPeer.ClosedPort());
        var events = _scope.WaitForEvents(1);
        Assert.Equal(Protocal.ConnectError, events[0].Key);
        Assert.False(Client.IsConnected);
    }

    /// <summary>
    /// The hosts are one unresolvable name, an empty one and a blank one. The ports lie on both
    /// sides of the valid range: 0 is below it and 70000 is above the 16-bit maximum of 65535.
    /// </summary>
    [Theory]
    [InlineData("no-such-host.invalid", 4000, "host invalid")]
    [InlineData("", 4000, "host invalid")]
    [InlineData("   ", 4000, "host invalid")]
    [InlineData("127.0.0.1", 0, "port invalid: 0")]
    [InlineData("127.0.0.1", 70000, "port invalid: 70000")]
    public void An_address_that_cannot_be_reached_queues_107_instead_of_silence(string host, int port, string logged)
    {
        bool restarted = false;
        // A bad address must be reported through the queue alone; this hook catches a restart
        // being asked for as well.
        NetworkHooks.RestartGame = () => restarted = true;
        Client.ConnectServerEx(host, port);
        var events = _scope.WaitForEvents(1);
        // Comparing the whole list of keys also fails on a second event that arrived by then, not
        // just on a wrong first one.
        Assert.Equal(new[] { Protocal.ConnectError }, events.Select(e => e.Key));
        Assert.True(_scope.Log.Contains(logged, LogLevel.Error));
        Assert.False(restarted);
    }

    // How the system refuses the TCP client it was given, and the warning that names the refusal.
    public static TheoryData<string, Func<int, System.Net.Sockets.TcpClient>, string> UnstartableConnects => new()
    {
        {
            "already connected elsewhere", port =>
            {
                // A socket that is already connected cannot start another connect, so the system
                // answers with a SocketException.
                var tcp = new System.Net.Sockets.TcpClient(System.Net.Sockets.AddressFamily.InterNetwork);
                tcp.Connect(System.Net.IPAddress.Loopback, port);
                return tcp;
            },
            "SocketException:"
        },
        {
            "already disposed", _ =>
            {
                var tcp = new System.Net.Sockets.TcpClient(System.Net.Sockets.AddressFamily.InterNetwork);
                tcp.Dispose();
                return tcp;
            },
            "BeginConnect:"
        },
    };

    [Theory]
    [MemberData(nameof(UnstartableConnects))]
    public void A_connect_that_cannot_start_records_the_failure_and_restarts(string why, Func<int, System.Net.Sockets.TcpClient> broken, string logged)
    {
        // Plain counters are enough: they are read straight after ConnectServerEx with no waiting,
        // so the failure has to be handled before that call returns.
        int restarts = 0, records = 0;
        NetworkHooks.RestartGame = () => restarts++;
        NetworkHooks.GateConnectFailed = () => records++;
        // A listener apart from _peer gives the first case somewhere else to be connected to.
        // Nobody needs to accept there, since the system completes the handshake for a listening
        // socket.
        using var elsewhere = new RawPeer();
        // Replaces the factory the client gets its TcpClient from, so the broken one is met inside
        // the normal connect path.
        Client.NewTcpClient = _ => broken(elsewhere.Port);

        Client.ConnectServerEx("127.0.0.1", _peer.Port);

        Assert.True(restarts == 1, why + ": restarts " + restarts);
        Assert.Equal(1, records);
        Assert.True(_scope.Log.Contains(logged, LogLevel.Warning), why);
        Assert.Null(Client.client);
        // The failure goes through the two hooks, so no connect error may turn up in the queue as
        // well.
        Assert.Empty(_scope.EventsWithin(100));
    }

    [Fact]
    public void Frames_come_as_0_events_holding_prefix_and_payload_however_they_were_split()
    {
        Connect();
        // A frame is a 4-byte big-endian length followed by the payload. The first is 0,0,0,10 and
        // ten bytes, 14 in all; the second is 0,0,0,1,0xAA, 5 in all. Cuts at 2 and 9 send bytes
        // 0-1, 2-8 and 9-18, so the last piece also holds the end of one frame and the whole of
        // the next.
        var first = RawPeer.Frame(Enumerable.Range(1, 10).Select(i => (byte)i).ToArray());
        var second = RawPeer.Frame(0xAA);
        var stream = first.Concat(second).ToArray();
        _peer.SendInPieces(stream, 2, 9);            // inside the first prefix, inside the first payload
        var events = _scope.WaitForEvents(2);
        Assert.Equal(new[] { 0, 0 }, events.Select(e => e.Key));
        Assert.Equal(first, events[0].Value.ToBytes());
        Assert.Equal(new byte[] { 0, 0, 0, 10 }, events[0].Value.ToBytes()[..4]);
        Assert.Equal(second, events[1].Value.ToBytes());
    }

    [Fact]
    public void Two_frames_in_one_write_give_two_events_in_order()
    {
        Connect();
        _peer.Send(RawPeer.Frame(1).Concat(RawPeer.Frame(2, 2)).ToArray());
        var events = _scope.WaitForEvents(2);
        Assert.Equal(RawPeer.Frame(1), events[0].Value.ToBytes());
        Assert.Equal(RawPeer.Frame(2, 2), events[1].Value.ToBytes());
    }

    [Fact]
    public void An_empty_payload_at_the_end_of_the_data_is_delivered_without_waiting_for_more()
    {
        Connect();
        // The stream ends with four zero bytes, a length of 0 with nothing after it. A reader that
        // waited for one more byte before delivering would make WaitForEvents time out.
        _peer.Send(RawPeer.Frame(5).Concat(RawPeer.Frame()).ToArray());
        var events = _scope.WaitForEvents(2);
        Assert.Equal(new byte[] { 0, 0, 0, 0 }, events[1].Value.ToBytes());
        Assert.True(Client.IsConnected);
    }

    [Fact]
    public void A_frame_larger_than_the_read_buffer_arrives_whole()
    {
        Connect();
        // The values step by 31 modulo 256, so neighbouring bytes differ and a lost or misplaced
        // piece shows up in the comparison.
        var payload = Enumerable.Range(0, 100_000).Select(i => (byte)(i * 31)).ToArray();
        _peer.Send(RawPeer.Frame(payload));
        var events = _scope.WaitForEvents(1);
        Assert.Equal(RawPeer.Frame(payload), events[0].Value.ToBytes());
    }

    [Fact]
    public void A_stream_end_queues_103_with_its_code_as_a_16_bit_value()
    {
        Connect();
        _peer.CloseGracefully();
        var events = _scope.WaitForEvents(1);
        var (code, buffer) = (events[0].Key, events[0].Value);
        Assert.Equal(Protocal.Disconnect, code);
        // The code is written as two bytes with the low one first: 103 is 103, 0.
        Assert.Equal(new byte[] { 103, 0 }, buffer.ToBytes());
        Assert.Equal(103, buffer.ReadShort());
        Assert.True(SocketClient.disconnectByServer);
        Assert.False(Client.IsConnected);
        Assert.Null(Client.client);
        Assert.True(_scope.Log.Contains("Connection was closed by the server:>bytesRead < 1 Distype:>Disconnect", LogLevel.Warning));
    }

    [Fact]
    public void A_reset_connection_queues_102()
    {
        Connect();
        // Closing with a linger time of zero sends a reset, so the pending read fails. A graceful
        // close would end it with zero bytes and give 103 instead.
        _peer.Reset();
        var events = _scope.WaitForEvents(1);
        Assert.Equal(Protocal.Exception, events[0].Key);
        Assert.Equal(102, events[0].Value.ReadShort());
        Assert.False(Client.IsConnected);
    }

    /// <summary>
    /// Read as big-endian signed numbers, the prefixes are -2147483648, -16, 1025 and 268435456.
    /// The third is just one above the limit set in the test.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x80, 0, 0, 0 }, "negative")]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xF0 }, "negative")]
    [InlineData(new byte[] { 0, 0, 4, 1 }, "above the limit of 1024 bytes")]
    [InlineData(new byte[] { 0x10, 0, 0, 0 }, "above the limit of 1024 bytes")]
    public void A_length_that_is_no_frame_is_a_read_error_and_closes_the_connection(byte[] prefix, string reason)
    {
        SocketClient.MaxFramePayload = 1024;
        Connect();
        // The good frame in front must still be delivered. The 64 zero bytes behind the bad prefix
        // would read as 16 empty frames if parsing went on, and the last check would then find
        // extra 0 events.
        _peer.Send(RawPeer.Frame(1).Concat(prefix).Concat(new byte[64]).ToArray());
        var events = _scope.WaitForEvents(2);
        Assert.Equal(new[] { 0, Protocal.Exception }, events.Select(e => e.Key));
        Assert.True(_peer.SeesClose());
        Assert.True(_scope.Log.Contains(reason, LogLevel.Warning));
        Assert.Empty(_scope.EventsWithin(100));
    }

    [Fact]
    public void Once_the_update_patch_started_a_stream_end_closes_quietly()
    {
        NetworkHooks.IsUpdatePatch = () => true;
        Connect();
        // Cleared after connecting, so the later check proves that the stream end itself set it,
        // even though no event is posted.
        SocketClient.disconnectByServer = false;
        _peer.CloseGracefully();
        Assert.Empty(_scope.EventsWithin(300));
        Assert.True(SocketClient.disconnectByServer);
        Assert.False(Client.IsConnected);
    }

    [Fact]
    public void During_a_restart_nothing_is_queued()
    {
        Connect();
        SocketClient.isRestart = true;
        _peer.Send(RawPeer.Frame(1, 2, 3));
        _peer.CloseGracefully();
        // The flag stays up while the frame and the stream end reach the socket threads. Lowering
        // it sooner would let them queue events and fail the test.
        Thread.Sleep(300);
        SocketClient.isRestart = false;
        Assert.Empty(_scope.EventsWithin(0));
    }

    [Fact]
    public void Bytes_go_out_exactly_as_given_and_in_order()
    {
        Connect();
        var expected = new List<byte>();
        // The fixed seed gives the same chunks on every run, with sizes from 1 to 299 because the
        // upper bound is exclusive.
        var random = new Random(7);
        for (int i = 0; i < 2000; i++)
        {
            var chunk = new byte[random.Next(1, 300)];
            random.NextBytes(chunk);
            expected.AddRange(chunk);
            Client.WriteMessage(chunk);
        }
        // The peer starts reading after the last write, so roughly 300,000 bytes have to wait in
        // between without loss or reordering.
        Assert.Equal(expected.ToArray(), _peer.Receive(expected.Count));
    }

    [Fact]
    public void Writing_without_a_connection_drops_the_bytes_with_a_warning()
    {
        Client.WriteMessage(new byte[] { 1, 2, 3 });
        Assert.True(_scope.Log.Contains("client.connected----->>false", LogLevel.Warning));
    }

    [Fact]
    public void A_write_the_stream_refuses_to_start_restarts_the_game()
    {
        int restarts = 0;
        NetworkHooks.RestartGame = () => Interlocked.Increment(ref restarts);
        Connect();
        // Disposing the stream just before the write makes the start of the write fail, not its
        // completion. The restart is therefore counted by the time WriteMessage returns, and no
        // OnWrite text is logged.
        Client.Connection!.WriteStarting = stream => stream.Dispose();

        Client.WriteMessage(new byte[] { 1, 2, 3 });

        Assert.Equal(1, restarts);
        Assert.True(_scope.Log.Contains("Write Proto Data Error!", LogLevel.Warning));
        Assert.False(_scope.Log.Contains("OnWrite--->>>"));
    }

    [Fact]
    public async Task Close_on_a_socket_thread_while_the_main_thread_writes_is_safe()
    {
        bool restarted = false;
        NetworkHooks.RestartGame = () => restarted = true;
        Connect();
        // The pool thread plays the main thread. It offers 20,000 times 512 bytes, about 10 MB, to
        // a peer that does not read.
        var writer = Task.Run(() =>
        {
            var bytes = new byte[512];
            for (int i = 0; i < 20_000; i++) Client.WriteMessage(bytes);
        });
        // A short head start, so that the reset arrives while writes are under way.
        Thread.Sleep(5);
        _peer.Reset();
        // Awaiting the writer rethrows anything WriteMessage threw, and the 20-second limit turns
        // a deadlock into a failure.
        await writer.WaitAsync(TimeSpan.FromSeconds(20));
        var events = _scope.WaitForEvents(1);
        // Either kind of ending is accepted, but it must be reported once, even when the reading
        // and writing sides both notice it.
        Assert.Single(events, e => e.Key is Protocal.Exception or Protocal.Disconnect);
        Assert.False(Client.IsConnected);
        Assert.False(restarted);
    }

    [Fact]
    public void Close_here_is_not_reported_as_a_server_disconnect()
    {
        Connect();
        Client.Close();
        // Waiting until the peer sees the end makes sure the close has really happened before
        // silence is checked.
        Assert.True(_peer.SeesClose());
        Assert.Empty(_scope.EventsWithin(200));
        Assert.Null(Client.client);
        Assert.False(_scope.Log.Contains("Connection was closed by the server"));
    }

    [Fact]
    public void DisposeClient_keeps_the_connection_current_so_its_read_error_is_reported()
    {
        Connect();
        Client.DisposeClient();
        var events = _scope.WaitForEvents(1);
        // Disposing under a pending read ends it with an error or with an empty read, as the socket
        // layer underneath happens to finish it; either way the scripts hear of it.
        Assert.Contains(events[0].Key, new[] { Protocal.Exception, Protocal.Disconnect });
    }

    [Fact]
    public void A_new_connect_silences_the_connection_it_replaces()
    {
        Connect();
        using var second = new RawPeer();
        Client.ConnectServerEx("127.0.0.1", second.Port);
        _ = second.Socket;
        Assert.Equal(Protocal.Connect, _scope.WaitForEvents(1)[0].Key);
        Assert.True(_peer.SeesClose());             // the old one was closed, not left open
        second.Send(RawPeer.Frame(42));
        var events = _scope.WaitForEvents(1);
        Assert.Equal(RawPeer.Frame(42), events[0].Value.ToBytes());
        // Gives the replaced connection time to report its own ending late, which must not reach
        // the queue.
        Assert.Empty(_scope.EventsWithin(150));
        Assert.True(Client.IsConnected);
    }

    [Fact]
    public void ConnectServer_goes_to_the_gate_of_a_login_host()
    {
        // Just the map leads from this name to the loopback address, so a successful connect
        // proves the lookup. The call spells the host in capitals, which also shows that case is
        // ignored.
        GateHostMap.Current = new GateHostMap(new[] { ("login.example.test", "127.0.0.1") });
        Client.ConnectServer("LOGIN.example.test", _peer.Port);
        _ = _peer.Socket;
        Assert.Equal(Protocal.Connect, _scope.WaitForEvents(1)[0].Key);
        Assert.True(_scope.Log.Contains("Socket client ConnectServer: LOGIN.example.test, " + _peer.Port));
        Assert.True(_scope.Log.Contains("Socket client connect host: 127.0.0.1"));
    }

    [Fact]
    public void ConnectServerEx_takes_the_host_as_given()
    {
        // The map would turn the loopback address into a host that cannot be resolved, so
        // connecting at all proves it was not consulted.
        GateHostMap.Current = new GateHostMap(new[] { ("127.0.0.1", "no-such-host.invalid") });
        Client.ConnectServerEx("127.0.0.1", _peer.Port);
        _ = _peer.Socket;
        Assert.Equal(Protocal.Connect, _scope.WaitForEvents(1)[0].Key);
        Assert.True(_scope.Log.Contains("ConnectServerEx Socket client connect host: 127.0.0.1, port: " + _peer.Port));
    }
}

/*
 * Runs the client's socket against a GameServer on the loopback address and checks what the server
 * answers, logs and disconnects for. Each test calls Connect, sends through Send or raw bytes,
 * then reads with Next, which waits for a number of queued events and parses those with key 0 as
 * messages. Other keys, such as Disconnect, come back with a null message. Events are consumed in
 * order, so a test must account for every reply and notice before it looks at a later one. A test
 * that needs other server options calls Restart before connecting.
 */
using System.Collections.Concurrent;
using AppCore;
using DevServices.Game;

namespace Client.Tests.Network;

/// <summary>The real client socket against the development game server, in this process on a free port.</summary>
[Collection(ClientStatics.Name)]
public sealed class GameServerProtocolTests : IAsyncDisposable
{
    readonly SocketScope _scope = new();
    /// <summary>
    /// Concurrent because the server may log from its own threads while a test reads the lines.
    /// </summary>
    readonly ConcurrentQueue<string> _serverLog = new();
    GameServer _server;

    // Only the login notice unless a test asks for periodic ones.
    public GameServerProtocolTests() => _server = StartServer(new GameServerOptions { NoticeInterval = TimeSpan.Zero });

    /// <summary>
    /// Port 0 lets the system pick a free port, so the real number has to be read from _server.Port
    /// afterwards. The port and log given here override those in the options passed in.
    /// </summary>
    GameServer StartServer(GameServerOptions options) => GameServer.Start(options with { Port = 0, Log = _serverLog.Enqueue });

    /// <summary>
    /// Call it before Connect: the new server gets its own port, and a connection to the old one
    /// would not carry over.
    /// </summary>
    void Restart(GameServerOptions options)
    {
        _server.DisposeAsync().AsTask().Wait();
        _server = StartServer(options);
    }

    /// <summary>
    /// The client side goes first, so the server is still up while the socket closes.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        _scope.Dispose();
        await _server.DisposeAsync();
    }

    SocketClient Client => _scope.Client;

    /// <summary>
    /// Waiting here takes the Connect event off the queue, so the first event Next returns is the
    /// server's first answer.
    /// </summary>
    void Connect()
    {
        Client.ConnectServerEx("127.0.0.1", _server.Port);
        Assert.Equal(Protocal.Connect, _scope.WaitForEvents(1)[0].Key);
    }

    /// <summary>The next <paramref name="count"/> events, frames parsed as demo messages.</summary>
    List<(int Code, DemoMessage? Message)> Next(int count)
        => _scope.WaitForEvents(count).Select(e => (e.Key, e.Key == 0 ? Parse(e.Value) : null)).ToList();

    /// <summary>
    /// Checks the prefix before the content: it must equal the frame length less its own four
    /// bytes, so a 14-byte frame has to say 10. Only the bytes after the prefix go to the message
    /// parser.
    /// </summary>
    static DemoMessage Parse(ByteBuffer frame)
    {
        var bytes = frame.ToBytes();
        Assert.Equal(bytes.Length - 4, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes));
        Assert.True(DemoMessage.TryParse(bytes.AsSpan(4), out var message, out var error), error);
        return message!;
    }

    /// <summary>A login frame built with the scripts' codec: big-endian prefix by bytes, the id, the body.</summary>
    static byte[] LoginFrameByScriptCodec(string name)
    {
        var nameBytes = System.Text.Encoding.UTF8.GetBytes(name);
        var body = new ByteBuffer();
        body.WriteByte(0x0A);                        // field 1, length-delimited
        // One byte is enough for the length only up to 127; a longer name would need a multi-byte
        // varint.
        body.WriteByte((byte)nameBytes.Length);
        foreach (var b in nameBytes) body.WriteByte(b);
        var bodyBytes = body.ToBytes();

        // The payload counts the two id bytes and the body. For "ann" the body is 0A 03 61 6E 6E,
        // so the prefix says 7 and the whole frame is 11 bytes.
        int payload = 2 + bodyBytes.Length;
        var frame = new ByteBuffer();
        // Written byte by byte because the prefix goes high byte first, while the buffer's own
        // integers go out low byte first.
        frame.WriteByte((byte)(payload >> 24));
        frame.WriteByte((byte)(payload >> 16));
        frame.WriteByte((byte)(payload >> 8));
        frame.WriteByte((byte)payload);
        frame.WriteShort(MessageIds.LoginRequest);
        foreach (var b in bodyBytes) frame.WriteByte(b);
        return frame.ToBytes();
    }

    void Send(DemoMessage message) => Client.WriteMessage(message.ToFrame());

    [Fact]
    public void Login_gets_a_user_id_a_welcome_and_a_notice()
    {
        Connect();
        Client.WriteMessage(LoginFrameByScriptCodec("ann"));
        // A login produces two events, the reply and then the notice, and both are taken here.
        var events = Next(2);
        var reply = events[0].Message!;
        Assert.Equal(MessageIds.LoginReply, reply.Id);
        Assert.True(reply.GetInt64("user_id") > 10000);
        Assert.Equal("Welcome, ann!", reply.GetString("welcome"));
        var notice = events[1].Message!;
        Assert.Equal(MessageIds.Notice, notice.Id);
        Assert.Contains("ann joined", notice.GetString("text"));
        Assert.Contains(_serverLog, l => l.Contains("logged in as ann"));
    }

    [Fact]
    public void The_same_name_keeps_its_id_and_another_name_gets_another()
    {
        // Every call logs in over a new connection, so an equal id shows that the server remembers
        // the name and not the session. Next(2) also takes the login notice, which would otherwise
        // be left for the next call.
        long IdOf(string name)
        {
            Connect();
            Send(DemoMessage.Create(MessageIds.LoginRequest).Set("user_name", name));
            var id = Next(2)[0].Message!.GetInt64("user_id");
            Client.Close();
            return id;
        }
        long first = IdOf("bo");
        Assert.Equal(first, IdOf("bo"));
        Assert.NotEqual(first, IdOf("cy"));
    }

    [Fact]
    public void A_heartbeat_is_answered_with_the_server_time_and_the_client_time_echoed()
    {
        Connect();
        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        Send(DemoMessage.Create(MessageIds.HeartbeatRequest).Set("client_time", 123456789L));
        var reply = Next(1)[0].Message!;
        Assert.Equal(MessageIds.HeartbeatReply, reply.Id);
        Assert.Equal(123456789L, reply.GetInt64("client_time"));
        // The lower bound allows a second of clock difference and the upper one ten seconds for a
        // slow run.
        Assert.InRange(reply.GetInt64("server_time"), before - 1000, before + 10_000);
    }

    [Fact]
    public void The_close_command_gets_a_goodbye_and_then_the_stream_ends()
    {
        Connect();
        Send(DemoMessage.Create(MessageIds.CloseRequest).Set("reason", "done"));
        var events = Next(2);
        Assert.Equal(MessageIds.Goodbye, events[0].Message!.Id);
        Assert.Equal("done", events[0].Message!.GetString("reason"));
        Assert.Equal(Protocal.Disconnect, events[1].Code);
    }

    /// <summary>
    /// Each row holds a name, raw bytes, the expected error code and a piece of the expected log
    /// line. Ids follow the prefix low byte first, so 0x99, 0 is 153. In the undecodable body, 0x0A
    /// 0x05 announces five bytes that never come; in the wrong wire type row, 0x08 marks field 1 as
    /// a varint where the field must be length-delimited.
    /// </summary>
    public static TheoryData<string, byte[], int, string> Misbehaviour => new()
    {
        { "bad length", new byte[] { 0x7F, 0, 0, 0, 1, 2 }, ErrorCodes.BadFrame, "sent the frame length" },
        { "negative length", new byte[] { 0xFF, 0xFF, 0xFF, 0xFF }, ErrorCodes.BadFrame, "sent the frame length" },
        { "payload without an id", new byte[] { 0, 0, 0, 1, 9 }, ErrorCodes.BadFrame, "sent the frame length 1" },
        { "unknown id", new byte[] { 0, 0, 0, 2, 0x99, 0 }, ErrorCodes.Garbage, "unknown message id 153" },
        { "undecodable body", new byte[] { 0, 0, 0, 4, 1, 0, 0x0A, 0x05 }, ErrorCodes.Garbage, "no protocol-buffer message" },
        { "wrong wire type", new byte[] { 0, 0, 0, 4, 1, 0, 0x08, 0x01 }, ErrorCodes.Garbage, "wrong wire type" },
        { "a reply sent by the client", new byte[] { 0, 0, 0, 2, 2, 0 }, ErrorCodes.NotARequest, "only the server sends" },
    };

    [Theory]
    [MemberData(nameof(Misbehaviour))]
    public void A_misbehaving_client_is_told_why_disconnected_and_logged_and_the_server_goes_on(string what, byte[] bytes, int code, string logged)
    {
        Connect();
        Client.WriteMessage(bytes);
        // The error message has to arrive before the disconnect, so the client can learn the
        // reason.
        var events = Next(2);
        Assert.True(events[0].Message is { Id: MessageIds.Error }, what);
        Assert.Equal(code, events[0].Message!.GetInt32("code"));
        Assert.Equal(Protocal.Disconnect, events[1].Code);
        Assert.Contains(_serverLog, l => l.Contains(logged));

        // A second connection that gets its heartbeat answered shows that only the offending
        // session ended.
        Connect();
        Send(DemoMessage.Create(MessageIds.HeartbeatRequest).Set("client_time", 1L));
        Assert.Equal(MessageIds.HeartbeatReply, Next(1)[0].Message!.Id);
    }

    /// <summary>
    /// Covers an empty name, a blank one and one over the length limit. Unlike a malformed frame, a
    /// refused name leaves the connection open, which the heartbeat on the same session proves.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("a-name-that-is-far-too-long-for-the-demo-server-to-take-it-at-all!")]
    public void A_bad_user_name_gets_an_error_and_the_session_stays(string name)
    {
        Connect();
        Send(DemoMessage.Create(MessageIds.LoginRequest).Set("user_name", name));
        var error = Next(1)[0].Message!;
        Assert.Equal(MessageIds.Error, error.Id);
        Assert.Equal(ErrorCodes.BadUserName, error.GetInt32("code"));
        Send(DemoMessage.Create(MessageIds.HeartbeatRequest));
        Assert.Equal(MessageIds.HeartbeatReply, Next(1)[0].Message!.Id);
    }

    [Fact]
    public void Logged_in_clients_get_periodic_notices()
    {
        Restart(new GameServerOptions { NoticeInterval = TimeSpan.FromMilliseconds(100) });
        Connect();
        Send(DemoMessage.Create(MessageIds.LoginRequest).Set("user_name", "dee"));
        // The reply, the login notice and two periodic notices. The last one is past the login
        // notice, so its text must be that of a periodic one.
        var events = Next(4);
        Assert.All(events.Skip(1), e => Assert.Equal(MessageIds.Notice, e.Message!.Id));
        Assert.Contains("Server time", events[3].Message!.GetString("text"));
    }

    [Fact]
    public void A_silent_client_is_disconnected_after_the_idle_time()
    {
        // The client connects and sends nothing, so the 200 ms run out and the disconnect is the
        // first event after Connect.
        Restart(new GameServerOptions { IdleTimeout = TimeSpan.FromMilliseconds(200) });
        Connect();
        Assert.Equal(Protocal.Disconnect, Next(1)[0].Code);
        Assert.Contains(_serverLog, l => l.Contains("sent nothing for"));
    }

    [Fact]
    public async Task Many_clients_at_once_each_get_their_own_answers()
    {
        // Plain TCP clients are used because the scope offers a single SocketClient. Each reads
        // its own stream only as far as the login reply.
        var clients = Enumerable.Range(0, 16).Select(i => Task.Run(() =>
        {
            using var tcp = new System.Net.Sockets.TcpClient();
            tcp.Connect("127.0.0.1", _server.Port);
            var stream = tcp.GetStream();
            stream.Write(DemoMessage.Create(MessageIds.LoginRequest).Set("user_name", "p" + i).ToFrame());
            var header = new byte[4];
            // A read may return fewer bytes than asked for, so the prefix and then the payload are
            // each read to their full length.
            stream.ReadExactly(header);
            var payload = new byte[System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header)];
            stream.ReadExactly(payload);
            Assert.True(DemoMessage.TryParse(payload, out var reply, out _));
            return reply!.GetString("welcome");
        })).ToArray();
        // WhenAll returns results in the order of the tasks, whichever finishes first, so entry i
        // must greet player i. The timeout turns a hang into a failure.
        var welcomes = await Task.WhenAll(clients).WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(Enumerable.Range(0, 16).Select(i => "Welcome, p" + i + "!"), welcomes);
    }
}

/*
 * Serves one connected client from its first frame until either side ends the connection. RunAsync
 * reads a length and a payload, has DemoMessage parse it and passes the message to HandleAsync,
 * whose result decides whether to read on. The first good login may also start NoticeLoopAsync, so
 * two tasks can send at once; both go through SendAsync, which lets one frame out at a time.
 * GameServer runs RunAsync and disposes the session afterwards.
 */
using System.Buffers.Binary;
using System.Net.Sockets;

namespace DevServices.Game;

/// <summary>
/// One client of the game server. Reads frames one at a time and answers each; a notice loop
/// runs beside it once the client has logged in. A length that is no frame, an unknown message
/// or a body that does not decode ends the session with a log line and an Error message.
/// </summary>
internal sealed class GameSession : IDisposable
{
    public const int MaxUserName = 64;

    readonly GameServer _server;
    readonly TcpClient _client;
    readonly NetworkStream _stream;
    readonly SemaphoreSlim _writeLock = new(1, 1);
    readonly CancellationTokenSource _end = new();
    /// <summary>
    /// Null until the first good login. Only LoginAsync touches it, and the read loop awaits that
    /// call, so it needs no lock.
    /// </summary>
    string? _userName;
    int _disposed;
    /// <summary>
    /// Set once half a frame has gone out and never cleared. It is read and written only while
    /// _writeLock is held.
    /// </summary>
    bool _stalled;

    public GameSession(GameServer server, int id, TcpClient client)
    {
        _server = server;
        Id = id;
        _client = client;
        // Sends small frames at once instead of letting TCP hold them back to be merged.
        _client.NoDelay = true;
        _stream = client.GetStream();
        // Kept as text now, because log lines still need it when the socket may already be closed.
        Remote = client.Client.RemoteEndPoint?.ToString() ?? "?";
    }

    public int Id { get; }

    public string Remote { get; }

    string Who => "session " + Id + " (" + Remote + ")";

    /// <summary>
    /// Returns when the session is over but leaves closing the client to the caller. A failed send
    /// in HandleAsync is not caught here and reaches GameServer.RunSessionAsync, which logs it.
    /// </summary>
    public async Task RunAsync(CancellationToken serverStop)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(serverStop, _end.Token);
        var token = linked.Token;
        _server.Log(Who + " connected");
        var header = new byte[4];
        while (!token.IsCancellationRequested)
        {
            if (!await ReadExactlyAsync(header, token, atFrameStart: true).ConfigureAwait(false)) return;
            uint length = BinaryPrimitives.ReadUInt32BigEndian(header);
            // Checked before the payload is allocated, so a client cannot demand a huge buffer.
            // The 2 is the room for the message id. The comparison with the int limit is done in
            // long, so FF FF FF FF counts as 4294967295, not as -1; a 2 sent little-endian reads
            // as 33554432 and is refused under the default limit.
            if (length < 2 || length > _server.Options.MaxPayload)
            {
                _server.Log(Who + " sent the frame length " + length + " (allowed 2.." + _server.Options.MaxPayload + "); disconnecting");
                await RefuseAsync(ErrorCodes.BadFrame, "bad frame length " + length).ConfigureAwait(false);
                return;
            }
            var payload = new byte[length];
            if (!await ReadExactlyAsync(payload, token, atFrameStart: false).ConfigureAwait(false)) return;
            if (!DemoMessage.TryParse(payload, out var message, out var error))
            {
                _server.Log(Who + " sent garbage: " + error + "; disconnecting");
                await RefuseAsync(ErrorCodes.Garbage, error!).ConfigureAwait(false);
                return;
            }
            // Awaited before the next read, so requests are answered in the order they came.
            if (!await HandleAsync(message!, token).ConfigureAwait(false)) return;
        }
    }

    /// <summary>Answers one message; false when the session ends with it.</summary>
    async Task<bool> HandleAsync(DemoMessage message, CancellationToken token)
    {
        switch (message.Id)
        {
            case MessageIds.LoginRequest:
                await LoginAsync(message.GetString("user_name"), token).ConfigureAwait(false);
                return true;
            case MessageIds.HeartbeatRequest:
                await SendAsync(DemoMessage.Create(MessageIds.HeartbeatReply)
                    .Set("server_time", NowMs())
                    .Set("client_time", message.GetInt64("client_time"))).ConfigureAwait(false);
                return true;
            case MessageIds.CloseRequest:
                var reason = message.GetString("reason");
                _server.Log(Who + " asked to be disconnected" + (reason.Length > 0 ? ": " + reason : ""));
                await SendAsync(DemoMessage.Create(MessageIds.Goodbye).Set("reason", reason.Length > 0 ? reason : "bye")).ConfigureAwait(false);
                await CloseGracefullyAsync().ConfigureAwait(false);
                return false;
            // Reached by messages that parse but travel the other way, such as LoginReply or
            // Notice.
            default:
                _server.Log(Who + " sent " + message.Type.Name + ", which only the server sends; disconnecting");
                await RefuseAsync(ErrorCodes.NotARequest, message.Type.Name + " is not a request").ConfigureAwait(false);
                return false;
        }
    }

    async Task LoginAsync(string name, CancellationToken token)
    {
        // Trimmed before the length test, so a name of blanks counts as 0 characters and is
        // refused, while 64 characters plus outer spaces pass. A refused name does not end the
        // session; the client may try again.
        name = name.Trim();
        if (name.Length == 0 || name.Length > MaxUserName)
        {
            _server.Log(Who + " tried to log in with a user name of " + name.Length + " characters");
            await SendAsync(Error(ErrorCodes.BadUserName, "the user name must have 1 to " + MaxUserName + " characters")).ConfigureAwait(false);
            return;
        }
        // Read before the name is stored: a later login replaces the name but must not start a
        // second notice loop.
        bool first = _userName == null;
        _userName = name;
        long userId = _server.UserIdOf(name);
        _server.Log(Who + " logged in as " + name + " (" + userId + ")");
        await SendAsync(DemoMessage.Create(MessageIds.LoginReply)
            .Set("user_id", userId)
            .Set("welcome", "Welcome, " + name + "!")).ConfigureAwait(false);
        await SendNoticeAsync(name + " joined the demo server; " + _server.SessionCount + " player(s) online").ConfigureAwait(false);
        // PeriodicTimer rejects a zero interval, so the loop starts only for a positive one. It is
        // not awaited, since the read loop has to go on.
        if (first && _server.Options.NoticeInterval > TimeSpan.Zero) _ = NoticeLoopAsync(token);
    }

    async Task NoticeLoopAsync(CancellationToken token)
    {
        try
        {
            using var timer = new PeriodicTimer(_server.Options.NoticeInterval);
            while (await timer.WaitForNextTickAsync(token).ConfigureAwait(false))
                await SendNoticeAsync("Server time " + DateTime.UtcNow.ToString("HH:mm:ss") + " UTC").ConfigureAwait(false);
        }
        catch (OperationCanceledException) { }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or SocketException) { }
    }

    Task SendNoticeAsync(string text)
        => SendAsync(DemoMessage.Create(MessageIds.Notice).Set("text", text).Set("server_time", NowMs()));

    static DemoMessage Error(int code, string text) => DemoMessage.Create(MessageIds.Error).Set("code", code).Set("message", text);

    /// <summary>Tells the client why, best effort, before the session ends.</summary>
    async Task RefuseAsync(int code, string text)
    {
        // The client may already have left; the caller ends the session either way, so connection
        // errors are dropped.
        try
        {
            await SendAsync(Error(code, text)).ConfigureAwait(false);
            await CloseGracefullyAsync().ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or SocketException) { }
    }

    /// <summary>
    /// Ends the sending side and reads what the client still sends until it closes too (or two
    /// seconds pass): closing with unread bytes would reset the connection, and the client could
    /// lose the last frames sent to it.
    /// </summary>
    async Task CloseGracefullyAsync()
    {
        // Closes only the sending direction: the client sees the end of the stream after the
        // frames already written, and reading still works. The two seconds below cover the whole
        // drain, not each read.
        _client.Client.Shutdown(SocketShutdown.Send);
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        var sink = new byte[4096];
        try
        {
            while (await _stream.ReadAsync(sink, wait.Token).ConfigureAwait(false) > 0) { }
        }
        catch (Exception ex) when (ex is OperationCanceledException or IOException or SocketException or ObjectDisposedException) { }
    }

    async Task SendAsync(DemoMessage message)
    {
        var frame = message.ToFrame();
        // Without the lock, an answer and a notice could mix their bytes and break the framing.
        // The stall test sits inside it so that no frame can follow a half-sent one.
        await _writeLock.WaitAsync().ConfigureAwait(false);
        try
        {
            if (_stalled) return;
            // Silent is looked up at each send, so switching it off lets later frames out again.
            // HalfFrame marks this session for good: an 11-byte frame goes out as 5 bytes, its
            // 4-byte length and one payload byte, and later sends are dropped. Notices are held to
            // the same rules as answers.
            switch (_server.Stall)
            {
                case GameServerStall.Silent:
                    _server.Log(Who + ": " + message.Type.Name + " is not answered (the server is silent)");
                    return;
                case GameServerStall.HalfFrame:
                    _stalled = true;
                    _server.Log(Who + ": " + message.Type.Name + " goes out as " + frame.Length / 2 + " of its " + frame.Length + " bytes; the session stalls");
                    await _stream.WriteAsync(frame.AsMemory(0, frame.Length / 2)).ConfigureAwait(false);
                    return;
            }
            await _stream.WriteAsync(frame).ConfigureAwait(false);
        }
        finally
        {
            _writeLock.Release();
        }
    }

    /// <summary>Fills the buffer; false (logged) when the client left, fell silent or the server stops.</summary>
    async Task<bool> ReadExactlyAsync(byte[] buffer, CancellationToken token, bool atFrameStart)
    {
        // Each call starts a new timeout, which covers filling the whole buffer; bytes that
        // trickle in do not extend it. Header and payload are therefore timed separately.
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(token);
        if (_server.Options.IdleTimeout > TimeSpan.Zero) idle.CancelAfter(_server.Options.IdleTimeout);
        try
        {
            await _stream.ReadExactlyAsync(buffer, idle.Token).ConfigureAwait(false);
            return true;
        }
        catch (EndOfStreamException)
        {
            _server.Log(Who + (atFrameStart ? " disconnected" : " disconnected inside a frame"));
        }
        catch (OperationCanceledException)
        {
            // Both the timeout and a stop arrive as a cancellation. If the outer token is not
            // cancelled, it was the timeout; a stop is not logged.
            if (!token.IsCancellationRequested) _server.Log(Who + " sent nothing for " + _server.Options.IdleTimeout.TotalSeconds + " s; disconnecting");
        }
        catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException)
        {
            _server.Log(Who + " read failed: " + ex.Message);
        }
        return false;
    }

    static long NowMs() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public void Dispose()
    {
        // Both GameServer.DisposeAsync and the end of RunSessionAsync may call this, possibly at
        // the same time; the exchange lets only the first through.
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        // Cancelled before the client is closed, so that a waiting read ends as a stop rather than
        // being logged as a failed read.
        try { _end.Cancel(); } catch (ObjectDisposedException) { }
        _client.Dispose();
    }
}

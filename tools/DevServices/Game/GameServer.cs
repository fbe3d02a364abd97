using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace DevServices.Game;

/// <summary>
/// The local stand-in for the game server: plain TCP on 127.0.0.1, frames of a 4-byte big-endian
/// payload length and the payload, the payload a 16-bit little-endian message id and a
/// protocol-buffer message of the demo schema (docs/formats.md, "Demo game protocol"). Each client
/// is a <see cref="GameSession"/>; a misbehaving client only ever ends its own session.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    readonly TcpListener _listener;
    readonly CancellationTokenSource _stop = new();
    readonly ConcurrentDictionary<int, GameSession> _sessions = new();
    readonly ConcurrentDictionary<string, long> _userIds = new(StringComparer.Ordinal);
    readonly Action<string> _log;
    readonly Task _acceptLoop;
    long _nextUserId = 10000;
    int _nextSession;
    volatile GameServerStall _stall;

    GameServer(GameServerOptions options, TcpListener listener)
    {
        Options = options;
        _listener = listener;
        _log = options.Log ?? (line => Console.WriteLine(line));
        EndPoint = (IPEndPoint)listener.LocalEndpoint;
        _stall = options.Stall;
        _acceptLoop = AcceptLoopAsync();
    }

    public GameServerOptions Options { get; }

    public IPEndPoint EndPoint { get; }

    public int Port => EndPoint.Port;

    /// <summary>How every session answers from now on: normally, not at all, or with half a frame and then silence.</summary>
    public GameServerStall Stall
    {
        get => _stall;
        set => _stall = value;
    }

    /// <summary>Sessions open now.</summary>
    public int SessionCount => _sessions.Count;

    /// <summary>Sessions ever accepted.</summary>
    public int SessionsAccepted => Volatile.Read(ref _nextSession);

    /// <summary>Binds the port now (so a taken port fails here) and starts accepting clients.</summary>
    public static GameServer Start(GameServerOptions options)
    {
        var listener = new TcpListener(IPAddress.Loopback, options.Port);
        listener.Start();
        return new GameServer(options, listener);
    }

    internal void Log(string line) => _log("gameserver: " + line);

    /// <summary>The same name always gets the same id while the server runs.</summary>
    internal long UserIdOf(string name) => _userIds.GetOrAdd(name, _ => Interlocked.Increment(ref _nextUserId));

    async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) { return; }
            catch (ObjectDisposedException) { return; }
            catch (SocketException ex)
            {
                Log("accept failed: " + ex.Message);
                continue;
            }
            int id = Interlocked.Increment(ref _nextSession);
            var session = new GameSession(this, id, client);
            _sessions[id] = session;
            _ = RunSessionAsync(session);
        }
    }

    async Task RunSessionAsync(GameSession session)
    {
        try
        {
            await session.RunAsync(_stop.Token).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            // Whatever a session runs into stays in that session.
            Log("session " + session.Id + " failed: " + ex.Message);
        }
        finally
        {
            _sessions.TryRemove(session.Id, out _);
            session.Dispose();
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        _listener.Stop();
        foreach (var session in _sessions.Values) session.Dispose();
        try { await _acceptLoop.ConfigureAwait(false); }
        catch (Exception) { /* stopping anyway */ }
        _stop.Dispose();
    }
}

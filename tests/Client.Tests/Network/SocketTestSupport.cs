using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using AppCore;

namespace Client.Tests.Network;

/// <summary>
/// Puts the socket layer's process-wide state back to a clean start around a test: no restart,
/// no update patch, an empty event queue, no hooks, the default gate map and frame cap.
/// </summary>
public sealed class SocketScope : IDisposable
{
    public SocketScope()
    {
        Reset();
        Client = new SocketClient();
        Client.OnRegister();
    }

    public SocketClient Client { get; }

    public LogCapture Log { get; } = new();

    /// <summary>Waits until the queue has given <paramref name="count"/> events in all, then returns them.</summary>
    public List<KeyValuePair<int, ByteBuffer>> WaitForEvents(int count, int timeoutMs = 5000)
    {
        var events = new List<KeyValuePair<int, ByteBuffer>>();
        var clock = Stopwatch.StartNew();
        while (events.Count < count && clock.ElapsedMilliseconds < timeoutMs)
        {
            events.AddRange(NetworkManager.mEvents.TakeAll());
            if (events.Count < count) Thread.Sleep(2);
        }
        events.AddRange(NetworkManager.mEvents.TakeAll());
        Assert.True(events.Count >= count, "expected " + count + " event(s), got " + events.Count + ": " + Codes(events));
        return events;
    }

    /// <summary>Whatever arrives within the time, for checks that nothing (more) comes.</summary>
    public List<KeyValuePair<int, ByteBuffer>> EventsWithin(int ms)
    {
        Thread.Sleep(ms);
        return NetworkManager.mEvents.TakeAll().ToList();
    }

    public static string Codes(IEnumerable<KeyValuePair<int, ByteBuffer>> events) => string.Join(",", events.Select(e => e.Key));

    public void Dispose()
    {
        Client.OnRemove();
        SettleLateEvents();
        Reset();
        Log.Dispose();
    }

    /// <summary>
    /// A closed connection's socket threads may still post their last events; wait until the queue
    /// stays quiet for a moment so they cannot land in the next test.
    /// </summary>
    static void SettleLateEvents()
    {
        var quiet = Stopwatch.StartNew();
        var total = Stopwatch.StartNew();
        while (quiet.ElapsedMilliseconds < 30 && total.ElapsedMilliseconds < 1000)
        {
            if (NetworkManager.mEvents.TakeAll().Count > 0) quiet.Restart();
            Thread.Sleep(2);
        }
    }

    static void Reset()
    {
        SocketClient.isRestart = false;
        SocketClient.disconnectByServer = false;
        SocketClient.gateIP = "";
        SocketClient.MaxFramePayload = FrameCutter.DefaultMaxPayload;
        NetworkHooks.IsUpdatePatch = null!;
        NetworkHooks.RestartGame = null!;
        NetworkHooks.GateConnectFailed = null!;
        GateHostMap.Current = new GateHostMap(GateHostMap.Defaults);
        NetworkManager.mEvents.Clear();
    }
}

/// <summary>A raw TCP peer on 127.0.0.1 that the test drives byte by byte.</summary>
public sealed class RawPeer : IDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    Socket? _socket;

    public RawPeer() => _listener.Start();

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>The accepted connection (waits for it).</summary>
    public Socket Socket => _socket ??= Accept();

    Socket Accept()
    {
        var accept = _listener.AcceptSocketAsync();
        Assert.True(accept.Wait(5000), "the client did not connect");
        return accept.Result;
    }

    /// <summary>Accepts the next connection, replacing the current one.</summary>
    public Socket AcceptNext() => _socket = Accept();

    public void Send(byte[] bytes) => Socket.Send(bytes);

    /// <summary>Sends the bytes in pieces with a pause between them, so they arrive as separate reads.</summary>
    public void SendInPieces(byte[] bytes, params int[] cuts)
    {
        int start = 0;
        foreach (var cut in cuts.Append(bytes.Length))
        {
            Socket.Send(bytes, start, cut - start, SocketFlags.None);
            start = cut;
            Thread.Sleep(30);
        }
    }

    /// <summary>Reads exactly <paramref name="count"/> bytes.</summary>
    public byte[] Receive(int count, int timeoutMs = 5000)
    {
        var buffer = new byte[count];
        Socket.ReceiveTimeout = timeoutMs;
        int got = 0;
        while (got < count)
        {
            int n = Socket.Receive(buffer, got, count - got, SocketFlags.None);
            if (n == 0) throw new EndOfStreamException("the client closed after " + got + " of " + count + " bytes");
            got += n;
        }
        return buffer;
    }

    /// <summary>True when the client closes its end within the time.</summary>
    public bool SeesClose(int timeoutMs = 5000)
    {
        Socket.ReceiveTimeout = timeoutMs;
        var sink = new byte[4096];
        try
        {
            while (true) if (Socket.Receive(sink) == 0) return true;
        }
        catch (SocketException ex) { return ex.SocketErrorCode is SocketError.ConnectionReset or SocketError.Shutdown; }
    }

    /// <summary>Ends the stream cleanly: the client reads no more bytes.</summary>
    public void CloseGracefully()
    {
        Socket.Shutdown(SocketShutdown.Send);
        Socket.Close();
    }

    /// <summary>Resets the connection, so the client's read fails.</summary>
    public void Reset()
    {
        Socket.LingerState = new LingerOption(true, 0);
        Socket.Close();
    }

    public static byte[] Frame(params byte[] payload)
    {
        var frame = new byte[4 + payload.Length];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(frame, payload.Length);
        payload.CopyTo(frame, 4);
        return frame;
    }

    /// <summary>A port that nothing listens on (just freed).</summary>
    public static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public void Dispose()
    {
        try { _socket?.Dispose(); } catch (ObjectDisposedException) { }
        _listener.Stop();
    }
}

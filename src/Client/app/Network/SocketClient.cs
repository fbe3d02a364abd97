using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Engine.Logging;

namespace AppCore;

/// <summary>
/// The game-server connection. Connects (resolving the host on the caller's thread), writes the
/// bytes the scripts build exactly as they are, and cuts the inbound stream into frames of a
/// 4-byte big-endian length and the payload. Everything it learns on the socket threads goes to
/// the main thread as (code, buffer) events through <see cref="NetworkManager.AddEvent"/>:
/// 101 connected, 107 connect failed, 0 a frame (prefix included), 102 a read error, 103 the
/// stream ended. Socket threads touch nothing else.
/// <para>
/// The current connection is swapped under a lock, because <see cref="Close"/> runs on socket
/// threads while the main thread writes. A connection that was closed here or replaced by a newer
/// connect reports nothing more: its late completions are dropped.
/// </para>
/// </summary>
public sealed class SocketClient
{
    /// <summary>Most bytes one read of a connection brings.</summary>
    public const int MAX_READ = 8192;
    /// <summary>Setting that caps a frame's payload in bytes.</summary>
    public const string MaxFrameSetting = "socketMaxFrameBytes";

    static volatile bool s_isRestart;
    static volatile bool s_disconnectByServer;
    static volatile string s_gateIP = "";
    static long s_preRequestTicks = DateTime.MinValue.Ticks;
    static long s_afterRequestTicks = DateTime.MinValue.Ticks;
    static int s_maxFramePayload = -1;

    readonly object _gate = new();
    SocketConnection? _connection;
    bool _registered;

    /// <summary>True while the game restarts: events are dropped then.</summary>
    public static bool isRestart { get => s_isRestart; set => s_isRestart = value; }

    /// <summary>Set on registration and by every disconnect: the network manager drops the client when it goes away.</summary>
    public static bool disconnectByServer { get => s_disconnectByServer; set => s_disconnectByServer = value; }

    /// <summary>When the last connect began (local time).</summary>
    public static DateTime preRequestTime
    {
        get => new(Interlocked.Read(ref s_preRequestTicks), DateTimeKind.Local);
        set => Interlocked.Exchange(ref s_preRequestTicks, value.Ticks);
    }

    /// <summary>When the last connect's completion arrived (local time).</summary>
    public static DateTime afterRequestTime
    {
        get => new(Interlocked.Read(ref s_afterRequestTicks), DateTimeKind.Local);
        set => Interlocked.Exchange(ref s_afterRequestTicks, value.Ticks);
    }

    /// <summary>The address the last connect resolved to, as text; empty before resolution.</summary>
    public static string gateIP { get => s_gateIP; set => s_gateIP = value ?? ""; }

    /// <summary>
    /// Longest frame payload accepted from the server (setting "socketMaxFrameBytes", 16 MiB by
    /// default). A longer or negative length ends the connection with a read error.
    /// </summary>
    public static int MaxFramePayload
    {
        get
        {
            int value = Volatile.Read(ref s_maxFramePayload);
            if (value >= 0) return value;
            value = ReadMaxFrameSetting();
            Volatile.Write(ref s_maxFramePayload, value);
            return value;
        }
        set => Volatile.Write(ref s_maxFramePayload, Math.Clamp(value, 0, Array.MaxLength - FrameCutter.PrefixSize));
    }

    /// <summary>The TCP client of the current connection, or null.</summary>
    public TcpClient? client
    {
        get { lock (_gate) return _connection?.Tcp; }
    }

    /// <summary>The network stream of the current connection once it is up, or null.</summary>
    public NetworkStream? outStream
    {
        get { lock (_gate) return _connection?.Stream; }
    }

    /// <summary>A current connection that is up.</summary>
    public bool IsConnected
    {
        get { lock (_gate) return _connection is { IsConnected: true }; }
    }

    public bool IsRegistered => _registered;

    /// <summary>Makes the TCP client of a new connection (tests make the system refuse one).</summary>
    internal Func<AddressFamily, TcpClient> NewTcpClient { get; set; } = static family => new TcpClient(family);

    /// <summary>The current connection, for tests.</summary>
    internal SocketConnection? Connection
    {
        get { lock (_gate) return _connection; }
    }

    // ---- lifecycle -----------------------------------------------------------------------------

    public void OnRegister()
    {
        Log.Info("OnRegister");
        disconnectByServer = true;
        _registered = true;
    }

    public void OnRemove()
    {
        Log.Info("SocketClient OnRemove");
        Close();
        _registered = false;
    }

    // ---- connect -------------------------------------------------------------------------------

    /// <summary>Connects to a login host's game gate (other hosts as given).</summary>
    public void ConnectServer(string host, int port)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Socket client ConnectServer: {0}, {1}", host, port));
        BeginConnect(host, port, useGateMap: true);
    }

    /// <summary>Connects to the host and port as given.</summary>
    public void ConnectServerEx(string host, int port)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Socket client ConnectServerEx: {0}, {1}", host, port));
        BeginConnect(host, port, useGateMap: false);
    }

    void BeginConnect(string host, int port, bool useGateMap)
    {
        // A connection still open would otherwise live on unseen and report into the new one's events.
        ReplaceConnection(null)?.Close();
        preRequestTime = DateTime.Now;
        gateIP = "";
        try
        {
            if (useGateMap)
            {
                host = GateHostMap.Current.Map(host);
                Log.Info("Socket client connect host: " + host);
            }
            else
            {
                Log.Info(string.Format(CultureInfo.InvariantCulture, "ConnectServerEx Socket client connect host: {0}, port: {1}", host, port));
            }

            var addresses = Resolve(host, port);
            if (addresses == null)
            {
                // The scripts wait for an answer to every connect; an address that cannot be
                // reached is a failed connect, not silence.
                NetworkManager.AddEvent(Protocal.ConnectError, new ByteBuffer());
                return;
            }

            var tcp = NewTcpClient(addresses[0].AddressFamily);
            tcp.SendTimeout = 1000;
            tcp.ReceiveTimeout = 1000;
            tcp.NoDelay = true;
            gateIP = addresses[0].ToString();
            Log.Info(string.Format(CultureInfo.InvariantCulture, useGateMap ? "client.BeginConnect: {0}, {1}" : "client.BeginConnectEx: {0}, {1}", host, port));
            var connection = new SocketConnection(this, tcp, MaxFramePayload);
            ReplaceConnection(connection)?.Close();
            connection.BeginConnect(addresses, port);
        }
        catch (SocketException ex)
        {
            Log.Warning("SocketException:" + ex.Message + " host:" + host);
            FailConnectStart();
        }
        catch (Exception ex)
        {
            Log.Warning("BeginConnect:" + ex.Message);
            FailConnectStart();
        }
    }

    /// <summary>
    /// The addresses to try, all of the first one's family; null (logged) when there is none.
    /// An empty host would resolve to this machine and a port outside 1..65535 cannot be
    /// connected to, so both count as unresolvable.
    /// </summary>
    static IPAddress[]? Resolve(string host, int port)
    {
        if (string.IsNullOrWhiteSpace(host))
        {
            Log.Error("host invalid");
            return null;
        }
        if (port is < IPEndPoint.MinPort + 1 or > IPEndPoint.MaxPort)
        {
            Log.Error("port invalid: " + port);
            return null;
        }
        IPAddress[] found;
        try
        {
            found = IPAddress.TryParse(host, out var literal) ? new[] { literal } : Dns.GetHostAddresses(host);
        }
        catch (Exception ex) when (ex is SocketException or ArgumentException)
        {
            Log.Error("host invalid");
            Log.Warning("socket: cannot resolve " + host + ": " + ex.Message);
            return null;
        }
        if (found.Length == 0)
        {
            Log.Error("host invalid");
            return null;
        }
        var family = found[0].AddressFamily;
        return Array.FindAll(found, a => a.AddressFamily == family);
    }

    void FailConnectStart()
    {
        NetworkHooks.RecordGateConnectFailed();
        Close();
        NetworkHooks.Restart();
    }

    /// <summary>Connect completion, on a socket thread.</summary>
    internal void OnConnect(SocketConnection connection, string? failure)
    {
        Log.Info("socketclient OnConnect");
        afterRequestTime = DateTime.Now;
        lock (_gate)
        {
            if (!ReferenceEquals(connection, _connection)) return;
            if (connection.IsConnected)
            {
                // Queued before the first read begins, so no frame can overtake it.
                NetworkManager.AddEvent(Protocal.Connect, new ByteBuffer());
            }
            else
            {
                if (failure != null) Log.Warning("socket: connect failed: " + failure);
                NetworkManager.AddEvent(Protocal.ConnectError, new ByteBuffer());
                return;
            }
        }
        connection.BeginRead();
    }

    /// <summary>
    /// The whole frames of one read, prefix included, on a socket thread; the queue takes over each
    /// buffer's count. A connection that is no longer current gives them straight back.
    /// </summary>
    internal void OnReceivedFrames(SocketConnection connection, List<FrameRun> frames)
    {
        lock (_gate)
        {
            if (ReferenceEquals(connection, _connection))
            {
                NetworkManager.AddFrames(frames);
                return;
            }
        }
        foreach (var frame in frames) frame.Release();
    }

    /// <summary>The read chain ended: a read failed, the stream ended or a length was refused.</summary>
    internal void OnDisconnected(SocketConnection connection, DisType kind, string message)
    {
        lock (_gate)
        {
            if (!ReferenceEquals(connection, _connection))
            {
                // Closed here or replaced by a newer connect: nothing to tell the scripts.
                connection.Close();
                return;
            }
            Log.Info("OnDisconnected");
            Log.Info("do close!");
            Close();
            // Said before the event is queued, so whoever reads the event finds the reason logged.
            disconnectByServer = true;
            Log.Warning("Connection was closed by the server:>" + message + " Distype:>" + kind);
            if (!isRestart && !NetworkHooks.UpdatePatchStarted())
            {
                int code = kind == DisType.Exception ? Protocal.Exception : Protocal.Disconnect;
                NetworkManager.AddEvent(code, new ByteBuffer(new[] { (byte)code, (byte)(code >> 8) }));
            }
        }
    }

    // ---- write ---------------------------------------------------------------------------------

    /// <summary>Writes a copy of the bytes as they are; dropped with a warning when not connected.</summary>
    public void WriteMessage(byte[]? message) => WriteMessage(message.AsSpan());

    public void WriteMessage(ReadOnlySpan<byte> message)
    {
        string? refused;
        try
        {
            // Held while the write starts: a read completion cannot close the connection between
            // the check and the start, so a stream that refuses the write is seen as it is.
            lock (_gate)
            {
                var connection = _connection;
                if (connection is not { IsConnected: true })
                {
                    Log.Warning("client.connected----->>false");
                    return;
                }
                refused = connection.Send(message);
            }
        }
        catch (Exception ex)
        {
            refused = ex.Message;
        }
        if (refused != null) FailWrite(refused);
    }

    /// <summary>A write gathered behind another could not be started once that one was done (socket thread).</summary>
    internal void OnWriteRefused(SocketConnection connection, string message)
    {
        lock (_gate)
        {
            if (!ReferenceEquals(connection, _connection)) return;
        }
        FailWrite(message);
    }

    /// <summary>A connection that can no longer write cannot carry the game on: it restarts.</summary>
    static void FailWrite(string message)
    {
        Log.Warning("Write Proto Data Error!");
        Log.Warning("socket: " + message);
        NetworkHooks.Restart();
    }

    // ---- close ---------------------------------------------------------------------------------

    /// <summary>Closes the current connection, if any, and forgets it. Safe from any thread.</summary>
    public void Close()
    {
        var connection = ReplaceConnection(null);
        if (connection == null) return;
        Log.Info("client.Connected");
        if (connection.IsConnected) Log.Info("client.Close");
        // Closed even when the connect has not finished, so it cannot complete into nowhere.
        connection.Close();
    }

    /// <summary>Closes the current connection's socket but keeps it current, so its read error is reported.</summary>
    public void DisposeClient()
    {
        SocketConnection? connection;
        lock (_gate) connection = _connection;
        connection?.Close();
    }

    SocketConnection? ReplaceConnection(SocketConnection? next)
    {
        lock (_gate)
        {
            var previous = _connection;
            _connection = next;
            return previous;
        }
    }

    static int ReadMaxFrameSetting()
    {
        var text = ClientSettings.Current.Get(MaxFrameSetting, "");
        if (text.Length == 0) return FrameCutter.DefaultMaxPayload;
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value)
            && value <= Array.MaxLength - FrameCutter.PrefixSize)
            return value;
        Log.Warning("settings: " + MaxFrameSetting + " is not a byte count; " + FrameCutter.DefaultMaxPayload + " is used");
        return FrameCutter.DefaultMaxPayload;
    }
}

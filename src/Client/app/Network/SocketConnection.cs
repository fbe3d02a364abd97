using System.Net;
using System.Net.Sockets;
using Engine.Logging;

namespace AppCore;

/// <summary>
/// One TCP connection of the socket client: the connect, the read chain that cuts frames and the
/// write chain. Each connect makes a new one, so the completions of an old connection can never
/// reach, or close, the one that replaced it; the client asks whether a connection is still its
/// current one before anything it reports is queued.
/// <para>
/// Reads: one loop at a time, each of up to <see cref="SocketClient.MAX_READ"/> bytes straight
/// into the frame cutter's pooled block, where the frames stay; the frames one read completes go
/// to the owner as one run, so the event queue's lock is taken once per read, not per frame. Writes:
/// one write in flight at a time, later bytes gathered behind it in order, so frames never
/// interleave whatever the socket layer does with overlapping writes; the two gathering buffers
/// are reused for the life of the connection.
/// </para>
/// </summary>
internal sealed class SocketConnection
{
    readonly SocketClient _owner;
    readonly TcpClient _tcp;
    readonly FrameCutter _cutter;
    readonly List<FrameRun> _readFrames = new();
    readonly object _sendLock = new();
    byte[] _pending = new byte[1024];
    byte[] _inFlight = new byte[1024];
    int _pendingCount;
    bool _writing;
    volatile NetworkStream? _stream;
    volatile bool _closed;

    /// <summary>Runs just before each write is handed to the stream (tests break the stream there).</summary>
    internal Action<NetworkStream>? WriteStarting;

    public SocketConnection(SocketClient owner, TcpClient tcp, int maxPayload)
    {
        _owner = owner;
        _tcp = tcp;
        _cutter = new FrameCutter(_readFrames.Add, maxPayload, readSize: SocketClient.MAX_READ);
    }

    public TcpClient Tcp => _tcp;

    public NetworkStream? Stream => _stream;

    public bool IsClosed => _closed;

    /// <summary>Up, and not closed by either side as far as this end knows.</summary>
    public bool IsConnected
    {
        get
        {
            if (_closed || _stream == null) return false;
            try { return _tcp.Client is { Connected: true }; }
            catch (ObjectDisposedException) { return false; }
        }
    }

    /// <summary>
    /// Starts the connect; its end is reported to the owner on a socket thread. A connect the socket
    /// refuses to start throws here, on the caller's thread, as a failure of the connect itself.
    /// </summary>
    public void BeginConnect(IPAddress[] addresses, int port)
    {
        var connect = _tcp.ConnectAsync(addresses, port);
        _ = CompleteConnectAsync(connect);
    }

    async Task CompleteConnectAsync(Task connect)
    {
        string? failure = null;
        try
        {
            await connect.ConfigureAwait(false);
            if (!_closed) _stream = _tcp.GetStream();
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException or InvalidOperationException or IOException)
        {
            failure = ex.Message;
        }
        _owner.OnConnect(this, failure);
    }

    /// <summary>Reads until the stream ends, fails or is refused; each outcome goes to the owner once.</summary>
    public void BeginRead()
    {
        _ = ReadLoopAsync();
    }

    async Task ReadLoopAsync()
    {
        var stream = _stream;
        if (stream == null) return;
        try
        {
            await ReadFramesAsync(stream).ConfigureAwait(false);
        }
        finally
        {
            // The block frames were being cut into goes back once its frames are let go of.
            _cutter.LetGo();
        }
    }

    async Task ReadFramesAsync(NetworkStream stream)
    {
        while (true)
        {
            int count;
            try
            {
                count = await stream.ReadAsync(_cutter.GetReadTarget()).ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                _owner.OnDisconnected(this, DisType.Exception, ex.Message);
                return;
            }
            if (count < 1)
            {
                Log.Warning(string.Format("Proto Buffer Size Error: {0}", IsConnected));
                _owner.OnDisconnected(this, DisType.Disconnect, "bytesRead < 1");
                return;
            }
            bool sound = _cutter.Commit(count);
            // The frames before a refused length are whole and go first.
            if (_readFrames.Count > 0)
            {
                _owner.OnReceivedFrames(this, _readFrames);
                _readFrames.Clear();
            }
            if (!sound)
            {
                _owner.OnDisconnected(this, DisType.Exception, _cutter.Fault!);
                return;
            }
        }
    }

    /// <summary>
    /// Queues a copy of the bytes behind any write in flight and starts writing when idle. Returns
    /// why the write could not be started here, or null: a stream that refuses a write outright can
    /// no longer write at all, which the owner answers with a restart. A write that starts and then
    /// fails is only logged when it completes.
    /// </summary>
    public string? Send(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty) return null;
        lock (_sendLock)
        {
            if (_closed) return null;
            EnsureCapacity(ref _pending, _pendingCount + bytes.Length);
            bytes.CopyTo(_pending.AsSpan(_pendingCount));
            _pendingCount += bytes.Length;
            if (_writing) return null;
            _writing = true;
        }
        var loop = WriteLoopAsync(startedHere: true);
        // The loop runs on this thread up to its first write; a refused start ends it before any await.
        return loop.IsCompleted ? loop.Result : null;
    }

    /// <summary>
    /// Writes what is pending until nothing is. The first start, begun by <see cref="Send"/>, returns a
    /// refusal to it; a refusal of a later start, on a socket thread, goes to the owner.
    /// </summary>
    async Task<string?> WriteLoopAsync(bool startedHere)
    {
        var stream = _stream;
        while (true)
        {
            int count;
            lock (_sendLock)
            {
                if (_pendingCount == 0 || _closed || stream == null)
                {
                    StopWriting();
                    return null;
                }
                (_pending, _inFlight) = (_inFlight, _pending);
                count = _pendingCount;
                _pendingCount = 0;
            }
            ValueTask write;
            try
            {
                WriteStarting?.Invoke(stream);
                write = stream.WriteAsync(_inFlight.AsMemory(0, count));
            }
            catch (Exception ex)
            {
                StopWriting();
                // A stream this end closed refuses writes too; that is no failure.
                if (_closed) return null;
                if (startedHere) return ex.Message;
                _owner.OnWriteRefused(this, ex.Message);
                return null;
            }
            try
            {
                await write.ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                // The read side notices a broken connection and reports it; here it is only logged,
                // and not at all when this end closed the connection itself.
                if (!_closed) Log.Warning("OnWrite--->>>" + ex.Message);
                StopWriting();
                return null;
            }
            startedHere = false;
        }
    }

    void StopWriting()
    {
        lock (_sendLock)
        {
            _writing = false;
            _pendingCount = 0;
        }
    }

    /// <summary>Closes the socket; pending reads and writes end with an error. Safe from any thread, more than once.</summary>
    public void Close()
    {
        lock (_sendLock)
        {
            if (_closed) return;
            _closed = true;
            _pendingCount = 0;
        }
        try { _tcp.Close(); }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException) { }
    }

    static void EnsureCapacity(ref byte[] buffer, int needed)
    {
        if (needed <= buffer.Length) return;
        var grown = new byte[Math.Max(needed, buffer.Length * 2)];
        Buffer.BlockCopy(buffer, 0, grown, 0, buffer.Length);
        buffer = grown;
    }
}

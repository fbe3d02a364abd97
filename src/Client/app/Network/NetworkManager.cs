using Engine.Logging;

namespace AppCore;

/// <summary>
/// The network manager, under the key "NetworkManager": owner of the one socket client and of
/// the event queue between the socket threads and the main thread. Every frame it hands the
/// queued events, in order, to the command "DispatchMessage", which passes each to the scripts'
/// "net.NetWork".dispatch(code, buffer). The scripts connect, send and close through its members.
/// </summary>
public class NetworkManager : Manager
{
    static readonly NetworkEventQueue s_events = new();
    static SocketClient? socket;

    /// <summary>Bytes the scripts gather for one later send; reused, grown as needed.</summary>
    byte[] msgCache = Array.Empty<byte>();
    int msgCacheLength;

    /// <summary>The single socket client, created on first use.</summary>
    public static SocketClient SocketClient => socket ??= new SocketClient();

    /// <summary>The event queue, first in first out; every access holds its lock.</summary>
    public static NetworkEventQueue mEvents => s_events;

    /// <summary>The lock of <see cref="mEvents"/>.</summary>
    public static object m_lockObject => s_events.SyncRoot;

    /// <summary>Bytes waiting in the send cache.</summary>
    public int CachedLength => msgCacheLength;

    protected override void Awake() => Init();

    void Init() => SocketClient.OnRegister();

    public void OnInit()
    {
    }

    public void Unload()
    {
    }

    /// <summary>Calls the scripts' "Network." + function; null when there is no Lua manager.</summary>
    public static object?[]? CallMethod(string func, params object?[] args) => Util.CallMethod("Network", func, args);

    // ---- connect, send, close ------------------------------------------------------------------

    /// <summary>Connects to the game server of the settings, through the gate-host mapping.</summary>
    public void SendConnect() => SocketClient.ConnectServer(AppConst.SocketAddress, AppConst.SocketPort);

    /// <summary>Connects to the host and port as given.</summary>
    public void SendConnectEx(string host, int port) => SocketClient.ConnectServerEx(host, port);

    /// <summary>Writes the buffer's bytes, then closes the buffer.</summary>
    public void SendMessage(ByteBuffer? buffer)
    {
        if (buffer == null)
        {
            Log.Warning("NetworkManager.SendMessage: no buffer; nothing is sent");
            return;
        }
        SocketClient.WriteMessage(buffer.AsSpan());
        buffer.Close();
    }

    public void SendBytesMessage(byte[]? bytes) => SocketClient.WriteMessage(bytes);

    public void AddBytesMessageToCache(byte[]? bytes)
    {
        if (bytes == null || bytes.Length == 0) return;
        int needed = msgCacheLength + bytes.Length;
        if (needed > msgCache.Length)
        {
            var grown = new byte[Math.Max(needed, Math.Max(256, msgCache.Length * 2))];
            msgCache.AsSpan(0, msgCacheLength).CopyTo(grown);
            msgCache = grown;
        }
        bytes.CopyTo(msgCache, msgCacheLength);
        msgCacheLength = needed;
    }

    /// <summary>Writes the whole cache as one write; the cache is kept.</summary>
    public void SendCacheMessage() => SocketClient.WriteMessage(msgCache.AsSpan(0, msgCacheLength));

    public void ClearCacheMessage() => msgCacheLength = 0;

    public void CloseClient() => SocketClient.Close();

    public void DisposeClient() => socket?.DisposeClient();

    public bool IsClientConnect() => socket is { IsConnected: true };

    // ---- the queue -----------------------------------------------------------------------------

    /// <summary>Queues one event for the next frame's drain; dropped during a restart. Safe from any thread.</summary>
    public static void AddEvent(int code, ByteBuffer data)
    {
        if (SocketClient.isRestart) return;
        s_events.Enqueue(code, data);
    }

    /// <summary>Queues one read's frames as code 0 events, taking over their counts; given back during a restart.</summary>
    internal static void AddFrames(List<FrameRun> frames)
    {
        if (SocketClient.isRestart)
        {
            foreach (var frame in frames) frame.Release();
            return;
        }
        s_events.EnqueueFrames(frames);
    }

    /// <summary>Drops every queued event.</summary>
    public static void Clear()
    {
        Log.Info("mEvents clear");
        s_events.Clear();
    }

    protected override void Update() => DrainEvents();

    /// <summary>
    /// Hands every event queued so far to "DispatchMessage", in order, outside the queue's lock.
    /// Once the batch is done the frame buffers go back towards the pool; one a script still holds
    /// comes back only when the script has let go of it.
    /// </summary>
    public void DrainEvents()
    {
        if (SocketClient.isRestart || s_events.Count == 0) return;
        int generation = s_events.Generation;
        var batch = s_events.TakeAll();
        for (int i = 0; i < batch.Count; i++)
        {
            // A restart or a Clear from a script stops the rest of the batch.
            if (SocketClient.isRestart || s_events.Generation != generation) break;
            Dispatch(batch[i]);
        }
        s_events.Recycle(batch);
    }

    void Dispatch(KeyValuePair<int, ByteBuffer> socketEvent)
    {
        try
        {
            facade.SendMessageCommand(NotiConst.DISPATCH_MESSAGE, socketEvent);
        }
        catch (Exception ex)
        {
            // One failing event must not stop the ones queued behind it.
            Log.Exception(ex, "NetworkManager: socket event " + socketEvent.Key);
        }
    }

    protected override void OnDestroy()
    {
        socket?.OnRemove();
        if (SocketClient.disconnectByServer)
        {
            socket = null;
            SocketClient.disconnectByServer = false;
        }
        Log.Info("~NetworkManager was destroy");
    }
}

using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using AppCore;
using Engine.Logging;
using LuaHost;
using LuaHost.References;

namespace Bench;

/// <summary>
/// Inbound throughput on loopback: a raw TCP server writes one million 100-byte frames (4-byte
/// big-endian length, 96-byte payload) as fast as it can. Three readers take them:
/// <list type="bullet">
/// <item>a raw socket loop: blocking reads into an 8 KiB buffer, frames cut in place and counted
/// without copying, the least any client could do;</item>
/// <item>the game client's SocketClient, counted when the frames reach the event queue, which the
/// main thread drains with TakeAll in a loop, recycling each batch as the frame drain does;</item>
/// <item>the same, with every drained (code, ByteBuffer) pair passed to a Lua dispatch(code, buf)
/// that reads buf:ReadInt(), as the frame drain hands events to the scripts.</item>
/// </list>
/// Each reader sends one byte to start the server, then the clock runs until the last frame is
/// counted. Rounds interleave; the best of each is kept.
/// </summary>
public static class SocketThroughputBench
{
    const int FrameSize = 100;
    const int Payload = FrameSize - 4;
    const int Frames = 1_000_000;
    const int Rounds = 3;

    public static void Run()
    {
        Log.SetSinks();
        System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(typeof(ByteBuffer).Module.ModuleHandle);
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        new Thread(() => Serve(listener)) { IsBackground = true }.Start();

        using var lua = new LuaState(new LuaStateOptions { OpenNativeModules = false });
        lua.DoString(@"
            local n, sum = 0, 0
            function dispatch(code, buf)
                if code == 0 then n = n + 1 sum = sum + buf:ReadInt() end
            end
            function dispatched() local c = n n = 0 sum = 0 return c end");
        var dispatch = (LuaFunction)lua.GetGlobal("dispatch")!;

        var client = new SocketClient();
        client.OnRegister();

        double bestRaw = double.MaxValue, bestQueue = double.MaxValue, bestLua = double.MaxValue;
        for (int round = 0; round < Rounds; round++)
        {
            bestRaw = Math.Min(bestRaw, RawRun(port));
            bestQueue = Math.Min(bestQueue, ClientRun(client, port, null));
            bestLua = Math.Min(bestLua, ClientRun(client, port, dispatch));
            int seen = lua.Invoke<int>("dispatched");
            if (seen != Frames) throw new InvalidOperationException("Lua saw " + seen + " frames of " + Frames);
        }
        dispatch.Dispose();
        Log.SetSinks(new ConsoleSink());

        double raw = Frames / bestRaw, queue = Frames / bestQueue, viaLua = Frames / bestLua;
        Console.WriteLine($"socket throughput, {Frames:N0} frames of {FrameSize} bytes over loopback, best of {Rounds}");
        Console.WriteLine($"  raw socket loop (cut in place)   {raw / 1e6,8:F2} M frames/s");
        Console.WriteLine($"  SocketClient -> event queue      {queue / 1e6,8:F2} M frames/s   ratio to raw {queue / raw:F2}");
        Console.WriteLine($"  queue -> Lua dispatch(code, buf) {viaLua / 1e6,8:F2} M frames/s   ratio to queue {viaLua / queue:F2}");
    }

    static readonly byte[] Go = { 1 };

    static double RawRun(int port)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        socket.Connect(IPAddress.Loopback, port);
        var buffer = new byte[SocketClient.MAX_READ];
        int frames = 0, held = 0;
        long check = 0;
        socket.Send(Go);
        long start = Stopwatch.GetTimestamp();
        while (frames < Frames)
        {
            int n = socket.Receive(buffer, held, buffer.Length - held, SocketFlags.None);
            if (n < 1) throw new InvalidOperationException("the server ended the stream early");
            held += n;
            int at = 0;
            while (held - at >= 4)
            {
                int length = BinaryPrimitives.ReadInt32BigEndian(buffer.AsSpan(at));
                if (held - at < 4 + length) break;
                check += buffer[at + 4];
                at += 4 + length;
                frames++;
            }
            // The tail of a partial frame moves to the front for the next read.
            if (at > 0) { Buffer.BlockCopy(buffer, at, buffer, 0, held - at); held -= at; }
        }
        double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        GC.KeepAlive(check);
        return seconds;
    }

    static double ClientRun(SocketClient client, int port, LuaFunction? dispatch)
    {
        NetworkManager.mEvents.Clear();
        client.ConnectServerEx("127.0.0.1", port);
        WaitForConnect();
        client.WriteMessage(Go);
        long start = Stopwatch.GetTimestamp();
        int frames = 0;
        var spin = new SpinWait();
        while (frames < Frames)
        {
            var batch = NetworkManager.mEvents.TakeAll();
            if (batch.Count == 0) { spin.SpinOnce(sleep1Threshold: -1); continue; }
            for (int i = 0; i < batch.Count; i++)
            {
                var e = batch[i];
                if (e.Key != 0) throw new InvalidOperationException("socket event " + e.Key + " during the benchmark");
                dispatch?.Call(e.Key, e.Value);
                frames++;
            }
            // As the frame drain does once a batch is handed on: the buffers go back to the pool.
            NetworkManager.mEvents.Recycle(batch);
        }
        double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        client.Close();
        return seconds;
    }

    static void WaitForConnect()
    {
        var spin = new SpinWait();
        while (true)
        {
            foreach (var e in NetworkManager.mEvents.TakeAll())
            {
                if (e.Key == Protocal.Connect) return;
                throw new InvalidOperationException("socket event " + e.Key + " while connecting");
            }
            spin.SpinOnce(sleep1Threshold: -1);
        }
    }

    /// <summary>Per connection: waits for one byte, writes every frame in 64000-byte blocks, then waits for the reader to close.</summary>
    static void Serve(TcpListener listener)
    {
        const int perBlock = 640;
        var block = new byte[perBlock * FrameSize];
        for (int f = 0; f < perBlock; f++)
        {
            BinaryPrimitives.WriteInt32BigEndian(block.AsSpan(f * FrameSize), Payload);
            for (int i = 0; i < Payload; i++) block[f * FrameSize + 4 + i] = (byte)(f + i);
        }
        while (true)
        {
            Socket peer;
            try { peer = listener.AcceptSocket(); }
            catch (SocketException) { return; }
            catch (ObjectDisposedException) { return; }
            new Thread(() =>
            {
                using (peer)
                {
                    try
                    {
                        var one = new byte[1];
                        if (peer.Receive(one) < 1) return;
                        int left = Frames;
                        while (left > 0)
                        {
                            int n = Math.Min(left, perBlock);
                            peer.Send(block.AsSpan(0, n * FrameSize));
                            left -= n;
                        }
                        while (peer.Receive(one) > 0) { }
                    }
                    catch (SocketException) { }
                }
            }) { IsBackground = true }.Start();
        }
    }
}

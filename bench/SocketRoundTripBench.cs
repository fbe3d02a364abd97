using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using AppCore;
using Engine.Logging;

namespace Bench;

/// <summary>
/// Frame round trips to a loopback echo server: the game client's socket layer (SocketClient
/// writes, its read chain cuts the echo into a frame event, the main thread takes it from the
/// event queue) against a raw socket loop that sends the same frame and reads the echo back with
/// blocking calls, the least any client could do. Rounds interleave; the best of each is kept.
/// </summary>
public static class SocketRoundTripBench
{
    const int Payload = 64;
    const int TripsPerRound = 5_000;
    const int Rounds = 7;

    public static void Run()
    {
        Log.SetSinks();
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var echo = new Thread(() => Echo(listener)) { IsBackground = true };
        echo.Start();

        var frame = new byte[4 + Payload];
        BinaryPrimitives.WriteInt32BigEndian(frame, Payload);
        for (int i = 0; i < Payload; i++) frame[4 + i] = (byte)i;

        using var raw = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        raw.Connect(IPAddress.Loopback, port);
        var client = new SocketClient();
        client.OnRegister();
        client.ConnectServerEx("127.0.0.1", port);
        WaitFor(Protocal.Connect);

        RawTrips(raw, frame, 500);
        ClientTrips(client, frame, 500);
        double bestRaw = double.MaxValue, bestClient = double.MaxValue;
        for (int round = 0; round < Rounds; round++)
        {
            bestRaw = Math.Min(bestRaw, RawTrips(raw, frame, TripsPerRound));
            bestClient = Math.Min(bestClient, ClientTrips(client, frame, TripsPerRound));
        }
        client.Close();
        Log.SetSinks(new ConsoleSink());

        double rawUs = bestRaw * 1e6 / TripsPerRound, clientUs = bestClient * 1e6 / TripsPerRound;
        Console.WriteLine($"socket round trip, {Payload}-byte payload, best of {Rounds} x {TripsPerRound} trips");
        Console.WriteLine($"  raw socket loop        {rawUs,8:F2} us per trip");
        Console.WriteLine($"  SocketClient + queue   {clientUs,8:F2} us per trip");
        Console.WriteLine($"  ratio client / raw     {clientUs / rawUs,8:F2}");
    }

    static double RawTrips(Socket socket, byte[] frame, int trips)
    {
        var back = new byte[frame.Length];
        var clock = Stopwatch.StartNew();
        for (int t = 0; t < trips; t++)
        {
            socket.Send(frame);
            int got = 0;
            while (got < back.Length) got += socket.Receive(back, got, back.Length - got, SocketFlags.None);
        }
        return clock.Elapsed.TotalSeconds;
    }

    static double ClientTrips(SocketClient client, byte[] frame, int trips)
    {
        var clock = Stopwatch.StartNew();
        for (int t = 0; t < trips; t++)
        {
            client.WriteMessage(frame);
            WaitFor(0);
        }
        return clock.Elapsed.TotalSeconds;
    }

    /// <summary>Spins on the event queue as the main thread's drain would, until the event arrives.</summary>
    static void WaitFor(int code)
    {
        var spin = new SpinWait();
        while (true)
        {
            foreach (var e in NetworkManager.mEvents.TakeAll())
            {
                if (e.Key == code) return;
                if (e.Key != 0) throw new InvalidOperationException("socket event " + e.Key + " during the benchmark");
            }
            spin.SpinOnce(sleep1Threshold: -1);
        }
    }

    static void Echo(TcpListener listener)
    {
        while (true)
        {
            Socket peer;
            try { peer = listener.AcceptSocket(); }
            catch (SocketException) { return; }
            catch (ObjectDisposedException) { return; }
            peer.NoDelay = true;
            new Thread(() =>
            {
                var buffer = new byte[64 * 1024];
                using (peer)
                {
                    try
                    {
                        int n;
                        while ((n = peer.Receive(buffer.AsSpan())) > 0) peer.Send(buffer.AsSpan(0, n));
                    }
                    catch (SocketException) { }
                }
            }) { IsBackground = true }.Start();
        }
    }
}

using System.Diagnostics;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Engine.Logging;

namespace Engine.Platform;

/// <summary>
/// Round trips by ICMP echo where this process may send one; where it may not (no raw or ping
/// sockets for this user), by the time a TCP connection to <see cref="FallbackPort"/> of the same
/// address takes to open, which is said once in the log. A request that gets no answer stays not
/// done: the caller decides when to call it a time-out.
/// </summary>
public sealed class DesktopPingService : IPingService
{
    const int IcmpTimeoutMs = 10_000;
    const int TcpTimeoutMs = 10_000;

    int _icmpRefused;

    public DesktopPingService(int fallbackPort) => FallbackPort = fallbackPort is > 0 and <= 65535 ? fallbackPort : 80;

    /// <summary>The port whose connect time stands in for an echo when ICMP is not allowed.</summary>
    public int FallbackPort { get; }

    public IPing Start(string address)
    {
        var ping = new DesktopPing();
        if (!IPAddress.TryParse(address ?? "", out var ip))
        {
            Log.Warning("ping: \"" + address + "\" is not a numeric network address; no echo is sent");
            return ping;
        }
        _ = Task.Run(() => Measure(ip, ping));
        return ping;
    }

    async Task Measure(IPAddress ip, DesktopPing ping)
    {
        if (Volatile.Read(ref _icmpRefused) == 0)
        {
            try
            {
                using var icmp = new Ping();
                var reply = await icmp.SendPingAsync(ip, IcmpTimeoutMs).ConfigureAwait(false);
                if (reply.Status == IPStatus.Success) ping.Complete((int)Math.Min(int.MaxValue, reply.RoundtripTime));
                return;
            }
            catch (Exception e) when (e is PingException or SocketException or UnauthorizedAccessException or PlatformNotSupportedException or InvalidOperationException)
            {
                if (Interlocked.Exchange(ref _icmpRefused, 1) == 0)
                    Log.Info("ping: this process may not send ICMP echoes (" + (e.InnerException ?? e).Message + "); measuring the TCP connect time to port " + FallbackPort + " instead");
            }
        }
        await MeasureByConnect(ip, ping).ConfigureAwait(false);
    }

    async Task MeasureByConnect(IPAddress ip, DesktopPing ping)
    {
        using var socket = new Socket(ip.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        using var timeout = new CancellationTokenSource(TcpTimeoutMs);
        var start = Stopwatch.GetTimestamp();
        try
        {
            await socket.ConnectAsync(new IPEndPoint(ip, FallbackPort), timeout.Token).ConfigureAwait(false);
            ping.Complete((int)Math.Min(int.MaxValue, Stopwatch.GetElapsedTime(start).TotalMilliseconds));
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionRefused)
        {
            // A refusal is an answer from the host too: the round trip is what it took.
            ping.Complete((int)Math.Min(int.MaxValue, Stopwatch.GetElapsedTime(start).TotalMilliseconds));
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
            // No answer: the ping stays not done.
        }
    }

    sealed class DesktopPing : IPing
    {
        volatile bool _done;
        int _time = -1;

        public bool isDone => _done;
        public int time => _done ? Volatile.Read(ref _time) : -1;

        public void Complete(int milliseconds)
        {
            Volatile.Write(ref _time, milliseconds);
            _done = true;
        }
    }
}

using System.Net.NetworkInformation;
using System.Net.Sockets;
using Engine.Logging;

namespace Engine.App;

/// <summary>
/// Answers "is there a network?" from the interfaces the operating system reports. Scripts tend to ask
/// every frame, and listing interfaces costs a system call per interface, so the answer is kept for a while.
/// </summary>
public sealed class ReachabilityMonitor
{
    public static readonly TimeSpan DefaultCacheTime = TimeSpan.FromSeconds(1);

    readonly Func<NetworkReachability> _probe;
    readonly Func<long> _clockMilliseconds;
    readonly long _cacheMilliseconds;
    readonly object _gate = new();
    NetworkReachability _last;
    long _lastAt;
    bool _known;

    public ReachabilityMonitor(Func<NetworkReachability>? probe = null, Func<long>? clockMilliseconds = null, TimeSpan? cacheTime = null)
    {
        _probe = probe ?? ProbeInterfaces;
        _clockMilliseconds = clockMilliseconds ?? (() => Environment.TickCount64);
        _cacheMilliseconds = (long)(cacheTime ?? DefaultCacheTime).TotalMilliseconds;
    }

    public NetworkReachability Current
    {
        get
        {
            lock (_gate)
            {
                long now = _clockMilliseconds();
                if (_known && now - _lastAt < _cacheMilliseconds) return _last;
                _last = SafeProbe();
                _lastAt = now;
                _known = true;
                return _last;
            }
        }
    }

    NetworkReachability SafeProbe()
    {
        try { return _probe(); }
        catch (Exception ex)
        {
            Log.Warning("Application: cannot list the network interfaces, reporting no network: " + ex.Message);
            return NetworkReachability.NotReachable;
        }
    }

    /// <summary>
    /// A link that is up and is not loopback counts. Mobile-broadband links count as carrier data,
    /// anything else as a local network. Links the kernel reports as "unknown" (tunnels, some virtual
    /// devices) count only when they carry a routable address.
    /// </summary>
    public static NetworkReachability ProbeInterfaces()
    {
        bool local = false, carrier = false;
        foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
        {
            if (nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
            bool usable = nic.OperationalStatus == OperationalStatus.Up
                || (nic.OperationalStatus == OperationalStatus.Unknown && HasRoutableAddress(nic));
            if (!usable) continue;
            if (nic.NetworkInterfaceType is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2 or NetworkInterfaceType.Ppp)
                carrier = true;
            else
                local = true;
        }
        return local ? NetworkReachability.ReachableViaLocalAreaNetwork
            : carrier ? NetworkReachability.ReachableViaCarrierDataNetwork
            : NetworkReachability.NotReachable;
    }

    static bool HasRoutableAddress(NetworkInterface nic)
    {
        foreach (var info in nic.GetIPProperties().UnicastAddresses)
        {
            var address = info.Address;
            if (System.Net.IPAddress.IsLoopback(address)) continue;
            if (address.AddressFamily == AddressFamily.InterNetworkV6 && address.IsIPv6LinkLocal) continue;
            if (address.AddressFamily == AddressFamily.InterNetwork && address.GetAddressBytes() is [169, 254, ..]) continue;
            return true;
        }
        return false;
    }
}

using System.Net;
using System.Net.Sockets;
using AppCore;
using ELog = Engine.Logging.Log;

namespace ScriptApi;

public static partial class LogRecord
{
    /// <summary>
    /// The first address the host of <paramref name="url"/> resolves to, as text; empty when it does
    /// not resolve. The look-up runs off the main thread and is given up after the setting
    /// "dnsLookupTimeoutMs" (2 s by default), so a dead resolver costs a record its address, not
    /// the game its frames.
    /// </summary>
    public static string GetConnectIP(string? url)
    {
        var host = Util.GetDomain(url ?? "");
        if (host.Length == 0) return "";
        if (IPAddress.TryParse(host.Trim('[', ']'), out var literal)) return literal.ToString();
        var timeout = TelemetrySettings.Current.DnsLookupTimeoutMs;
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            var lookup = Dns.GetHostAddressesAsync(host, cancel.Token);
            if (!lookup.Wait(timeout))
            {
                ELog.Warning("GetConnectIP: resolving " + host + " took longer than " + timeout + " ms; the record goes without an address");
                return "";
            }
            var addresses = lookup.Result;
            return addresses.Length > 0 ? addresses[0].ToString() : "";
        }
        catch (AggregateException ex)
        {
            ELog.Warning("GetConnectIP: " + host + " does not resolve: " + (ex.InnerException ?? ex).Message);
            return "";
        }
        catch (Exception ex) when (ex is SocketException or ArgumentException or OperationCanceledException)
        {
            ELog.Warning("GetConnectIP: " + host + " does not resolve: " + ex.Message);
            return "";
        }
    }
}

using System.Globalization;
using AppCore;
using Engine.Logging;

namespace ScriptApi;

/// <summary>
/// The telemetry's build settings, read from the client settings when first used. The shared
/// secret of the request signature is one of them and is never logged.
/// </summary>
public sealed class TelemetrySettings
{
    public static class Names
    {
        public const string DnsLookupTimeoutMs = "dnsLookupTimeoutMs";
        public const string LoginTestServer = "loginTestServer";
        public const string RequestSignatureSecret = "requestSignatureSecret";
    }

    public const int DefaultDnsLookupTimeoutMs = 2000;
    /// <summary>The developer test server's login service; DevServices answers there locally.</summary>
    public const string DefaultLoginTestServer = "http://127.0.0.1:8081";
    /// <summary>A local stand-in of the 34-character secret; live builds set their own.</summary>
    public const string DefaultRequestSignatureSecret = "local-development-signature-secret";

    static TelemetrySettings? s_current;

    /// <summary>How long a host-name look-up of the records may take before the record goes without the address.</summary>
    public int DnsLookupTimeoutMs { get; private init; } = DefaultDnsLookupTimeoutMs;
    /// <summary>Scheme, host and port of the developer login test.</summary>
    public string LoginTestServer { get; private init; } = DefaultLoginTestServer;
    public string RequestSignatureSecret { get; private init; } = DefaultRequestSignatureSecret;

    public static TelemetrySettings Current
    {
        get => s_current ??= From(ClientSettings.Current);
        set => s_current = value;
    }

    /// <summary>Forgets the settings read, so the next use reads them again (tests).</summary>
    public static void Reset() => s_current = null;

    public static TelemetrySettings From(ClientSettings settings)
    {
        var timeoutText = settings.Get(Names.DnsLookupTimeoutMs, "");
        var timeout = DefaultDnsLookupTimeoutMs;
        if (timeoutText.Length > 0 && !(int.TryParse(timeoutText, NumberStyles.None, CultureInfo.InvariantCulture, out timeout) && timeout is > 0 and <= 60000))
        {
            Log.Warning("settings: " + Names.DnsLookupTimeoutMs + " is not a number of milliseconds from 1 to 60000; " + DefaultDnsLookupTimeoutMs + " is used");
            timeout = DefaultDnsLookupTimeoutMs;
        }
        return new TelemetrySettings
        {
            DnsLookupTimeoutMs = timeout,
            LoginTestServer = settings.Get(Names.LoginTestServer, DefaultLoginTestServer).TrimEnd('/'),
            RequestSignatureSecret = settings.Get(Names.RequestSignatureSecret, DefaultRequestSignatureSecret),
        };
    }
}

using Engine.Logging;

namespace AppCore;

/// <summary>
/// The service hosts, keys and identifiers behind the defaults of <see cref="AppConst"/>, read
/// from the client settings. A local build points every service at 127.0.0.1, where the
/// development services run; a live build sets its hosts in the settings file.
/// </summary>
public sealed class EndpointSettings
{
    /// <summary>Setting names and their local defaults.</summary>
    public static class Names
    {
        public const string VersionServiceAddress = "versionServiceAddress";
        public const string VersionServicePort = "versionServicePort";
        public const string CdnHost = "cdnHost";
        public const string ReceiptCheckHost = "receiptCheckHost";
        public const string DeveloperPageHost = "developerPageHost";
        public const string LogHost = "logHost";
        public const string LogTestHost = "logTestHost";
        public const string SupportDeskDomain = "supportDeskDomain";
        public const string SupportDeskApiKey = "supportDeskApiKey";
        public const string SupportDeskAppId = "supportDeskAppId";
        public const string GameServerHost = "gameServerHost";
        public const string GameServerPort = "gameServerPort";
    }

    public const string DefaultVersionServiceAddress = "http://127.0.0.1";
    public const string DefaultVersionServicePort = "8081";
    public const string DefaultCdnHost = "127.0.0.1:8470";
    public const string DefaultHost = "127.0.0.1";
    public const string DefaultSupportDeskDomain = "127.0.0.1";
    public const string DefaultSupportDeskApiKey = "00000000000000000000000000000000";
    public const string DefaultSupportDeskAppId = "local_app";
    /// <summary>DevServices' game server listens here by default.</summary>
    public const int DefaultGameServerPort = 8471;

    /// <summary>Base address (with scheme) of the version service.</summary>
    public string VersionServiceAddress { get; private init; } = DefaultVersionServiceAddress;
    public string VersionServicePort { get; private init; } = DefaultVersionServicePort;
    /// <summary>Content-server host without scheme, with a port where it needs one.</summary>
    public string CdnHost { get; private init; } = DefaultCdnHost;
    public string ReceiptCheckHost { get; private init; } = DefaultHost;
    public string DeveloperPageHost { get; private init; } = DefaultHost;
    public string LogHost { get; private init; } = DefaultHost;
    public string LogTestHost { get; private init; } = DefaultHost;
    public string SupportDeskDomain { get; private init; } = DefaultSupportDeskDomain;
    public string SupportDeskApiKey { get; private init; } = DefaultSupportDeskApiKey;
    public string SupportDeskAppId { get; private init; } = DefaultSupportDeskAppId;
    /// <summary>The game server the scripts connect to when they have not chosen one themselves.</summary>
    public string GameServerHost { get; private init; } = DefaultHost;
    public int GameServerPort { get; private init; } = DefaultGameServerPort;

    public string UpdateCheckUrl => "http://" + DeveloperPageHost + ":8080/gm/index.php?p=front&c=Link&act=version";
    public string LogUrl => "https://" + LogHost + ":8180/external/push_log_add_ip";
    public string LogTestUrl => "https://" + LogTestHost + ":8181/external/push_log_add_ip";

    public static EndpointSettings From(ClientSettings settings)
    {
        var read = new EndpointSettings
        {
            VersionServiceAddress = settings.Get(Names.VersionServiceAddress, DefaultVersionServiceAddress),
            VersionServicePort = settings.Get(Names.VersionServicePort, DefaultVersionServicePort),
            CdnHost = settings.Get(Names.CdnHost, DefaultCdnHost),
            ReceiptCheckHost = settings.Get(Names.ReceiptCheckHost, DefaultHost),
            DeveloperPageHost = settings.Get(Names.DeveloperPageHost, DefaultHost),
            LogHost = settings.Get(Names.LogHost, DefaultHost),
            LogTestHost = settings.Get(Names.LogTestHost, DefaultHost),
            SupportDeskDomain = settings.Get(Names.SupportDeskDomain, DefaultSupportDeskDomain),
            SupportDeskApiKey = settings.Get(Names.SupportDeskApiKey, DefaultSupportDeskApiKey),
            SupportDeskAppId = settings.Get(Names.SupportDeskAppId, DefaultSupportDeskAppId),
            GameServerHost = settings.Get(Names.GameServerHost, DefaultHost),
            GameServerPort = PortOf(settings.Get(Names.GameServerPort, ""), DefaultGameServerPort, Names.GameServerPort),
        };
        if (!IsApiKey(read.SupportDeskApiKey))
            Log.Warning("settings: " + Names.SupportDeskApiKey + " is not 32 lowercase hexadecimal digits; the support desk may refuse it");
        return read;
    }

    /// <summary>A port from its text; empty gives the default quietly, anything but 1..65535 gives it with a warning.</summary>
    static int PortOf(string text, int fallback, string name)
    {
        if (text.Length == 0) return fallback;
        if (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int port)
            && port is > 0 and <= 65535) return port;
        Log.Warning("settings: " + name + " is not a port from 1 to 65535; " + fallback + " is used");
        return fallback;
    }

    static bool IsApiKey(string key)
        => key.Length == 32 && key.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    /// <summary>Names the hosts only: the support-desk key stays out of any log line.</summary>
    public override string ToString()
        => "version service " + VersionServiceAddress + ":" + VersionServicePort + ", content " + CdnHost
           + ", receipts " + ReceiptCheckHost + ", logs " + LogHost + "/" + LogTestHost
           + ", game server " + GameServerHost + ":" + GameServerPort;
}

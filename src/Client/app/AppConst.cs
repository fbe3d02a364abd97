namespace AppCore;

/// <summary>
/// Application settings: constants of the build, the service endpoints with their defaults, and
/// the version strings the start-up step fills in. The fields keep their values for the life of
/// the process; a restart does not reset them. Host names come from the client settings
/// (<see cref="EndpointSettings"/>), read once when the class is first used.
/// </summary>
public static class AppConst
{
    static readonly EndpointSettings Endpoints = EndpointSettings.From(ClientSettings.Current);

    // Fixed constants of the build.
    public const bool DebugMode = false;
    public const bool ExampleMode = false;
    public const int TimerInterval = 1;
    public const int GameFrameRate = 60;
    public const string GameId = "kpw";
    public const string LuaTempDir = "Lua/";
    public const string LuaTempDir64 = "Lua64/";
    /// <summary>Extension of content bundle files.</summary>
    public const string ExtName = ".bundra";
    public const string AssetDir = "StreamingAssets";

    /// <summary>Developer version-check page.</summary>
    public static readonly string updateCheckUrl = Endpoints.UpdateCheckUrl;
    public static readonly string uLogTestUrl = Endpoints.LogTestUrl;
    public static readonly string uLogUrl = Endpoints.LogUrl;
    public static readonly string LogUploadUrl = Endpoints.LogUrl;

    /// <summary>Version service candidates as rows of (base address with scheme, port).</summary>
    public static string[,] CheckVersionUrlInfo =
    {
        { Endpoints.VersionServiceAddress, Endpoints.VersionServicePort },
        { Endpoints.VersionServiceAddress, Endpoints.VersionServicePort },
        { Endpoints.VersionServiceAddress, Endpoints.VersionServicePort },
    };

    /// <summary>Content-server host names without scheme; the same host twice by default.</summary>
    public static string[] OssCDNUrlInfo = { Endpoints.CdnHost, Endpoints.CdnHost };

    /// <summary>Receipt-check host and port.</summary>
    public static string IAPCheckURL = Endpoints.ReceiptCheckHost;
    public static string IAPCheckPort = "38388";

    /// <summary>Player identifier, set by the scripts.</summary>
    public static string UserId = "";
    /// <summary>Game-server host and port, set by the scripts.</summary>
    public static string SocketAddress = "";
    public static int SocketPort = 0;

    /// <summary>
    /// The game server of the settings (gameServerHost, gameServerPort): what scripts copy into
    /// <see cref="SocketAddress"/> and <see cref="SocketPort"/> when nothing else chose one.
    /// </summary>
    public static readonly string GameServerHost = Endpoints.GameServerHost;
    public static readonly int GameServerPort = Endpoints.GameServerPort;

    /// <summary>Distribution channel code.</summary>
    public static string channel = "gp";

    /// <summary>Application version, set by the start-up step.</summary>
    public static string? version;
    /// <summary>The version with its last dotted part replaced by "x" (1.2.x for 1.2.7), set by the start-up step.</summary>
    public static string? hotUpdateBigVersion;

    /// <summary>Whether the scripts show download progress.</summary>
    public static bool IsShowDownload = true;
    /// <summary>Marker file of a finished unpack.</summary>
    public static string unzipOverFile = "unziped.txt";

    public static string HELPSHIFT_DomainName = Endpoints.SupportDeskDomain;
    public static string HELPSHIFT_ApiKey = Endpoints.SupportDeskApiKey;
    public static string HELPSHIFT_AppId = Endpoints.SupportDeskAppId;

    /// <summary>
    /// Sets <see cref="version"/> and <see cref="hotUpdateBigVersion"/> together, as the start-up
    /// step does on every start.
    /// </summary>
    public static void SetVersion(string appVersion)
    {
        version = appVersion;
        hotUpdateBigVersion = BigVersionOf(appVersion);
    }

    /// <summary>
    /// "1.2.7" gives "1.2.x". A version without a dot would leave nothing before the last dot; it
    /// is logged and taken whole ("7" gives "7.x") so the patch URLs still name a folder.
    /// </summary>
    public static string BigVersionOf(string appVersion)
    {
        var lastDot = appVersion.LastIndexOf('.');
        if (lastDot >= 0) return appVersion.Substring(0, lastDot) + ".x";
        Engine.Logging.Log.Warning("the application version \"" + appVersion + "\" has no dot; its patch folder is \"" + appVersion + ".x\"");
        return appVersion + ".x";
    }

    /// <summary>The application data path + "/AppCore".</summary>
    public static string FrameworkRoot => Engine.App.Application.dataPath + "/AppCore";
}

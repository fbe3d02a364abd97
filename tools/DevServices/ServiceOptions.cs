/*
 * Holds the settings that ServiceHost starts from and turns the command line into them. Parse
 * walks the arguments once, collecting values in locals that start at the defaults, and builds the
 * object only when every argument was understood. Numeric options go through TryNumber, and a
 * rejected number leaves through Fail, which supplies both the message and the null result. The
 * properties can only be set during initialization, so the settings stay fixed once the object is
 * built.
 */
using System.Globalization;
using DevServices.Game;

namespace DevServices;

public sealed class ServiceOptions
{
    /// <summary>
    /// A relative path counts from the current directory, because ServiceHost passes it through
    /// Path.GetFullPath; the host also creates the folder when it is missing.
    /// </summary>
    public string ContentDir { get; init; } = "build/content";
    /// <summary>0 picks a free port.</summary>
    public int HttpPort { get; init; } = 8470;
    /// <summary>Port of the login service (the visitor endpoint); 0 picks a free port.</summary>
    public int LoginPort { get; init; } = 8081;
    /// <summary>Port of the game server's receipt check (plain HTTP); 0 picks a free port.</summary>
    public int ReceiptCheckPort { get; init; } = 38388;
    /// <summary>Port of the operators' services over HTTPS (registration, notices, moderation, the receipt check); 0 picks a free port.</summary>
    public int SecurePort { get; init; } = 8082;
    /// <summary>The shared secret the request signatures are checked with.</summary>
    public string SignatureSecret { get; init; } = Operators.RequestSignatureCheck.DefaultSecret;
    /// <summary>Port of the game server; 0 picks a free port.</summary>
    public int GamePort { get; init; } = GameServerOptions.DefaultPort;
    /// <summary>Seconds between the game server's notices to logged-in clients; 0 sends only the one at login.</summary>
    public int NoticeSeconds { get; init; } = 30;
    /// <summary>Folder of the content server's development authority; null: the content folder's name + ".ca", beside it.</summary>
    public string? CaDir { get; init; }
    /// <summary>Game-server version of the version reply and of "serverVersion.txt".</summary>
    public string ServerVersion { get; init; } = "1.0.0";
    /// <summary>Newest application version of the version reply.</summary>
    public string AppVersion { get; init; } = "1.0.0";
    /// <summary>The server notice text.</summary>
    public string Notice { get; init; } = "Welcome to the demo server.";
    /// <summary>When set, write the demo protocol's descriptor set to this file and exit.</summary>
    public string? WriteSchemaFile { get; init; }

    /// <summary>
    /// Program prints this to standard error after the message from Parse. The defaults are written
    /// out by hand here, so a changed default has to be changed in this text, in the property and
    /// in the locals of Parse.
    /// </summary>
    public const string Usage =
        """
        usage: DevServices [--content DIR] [--http-port N] [--login-port N] [--game-port N] [--check-port N] [--secure-port N] [--notice-seconds N]
                           [--signature-secret S] [--ca-dir DIR] [--server-version V] [--app-version V] [--notice TEXT]
               DevServices --write-schema FILE
          --content DIR        the published content folder to serve (default build/content)
          --http-port N        port of the content server (HTTPS) on 127.0.0.1 (default 8470; 0 picks a free one)
          --login-port N       port of the login service (POST /login/visitor, plain HTTP) on 127.0.0.1 (default 8081; 0 picks a free one)
          --check-port N       port of the receipt check (POST /client_check_payment/google) on 127.0.0.1 (default 38388; 0 picks a free one)
          --secure-port N      port of the operators' services over HTTPS (registration, notices, moderation, receipt check) (default 8082; 0 picks a free one)
          --signature-secret S the shared secret of the request signature (default: the client's development default)
          --ca-dir DIR         folder of the content server's development authority (default: DIR.ca beside the content)
          --server-version V   game-server version of the version reply and serverVersion.txt (default 1.0.0)
          --app-version V      newest application version of the version reply (default 1.0.0)
          --notice TEXT        the server notice text
          --game-port N        port of the game server on 127.0.0.1 (default 8471; 0 picks a free one)
          --notice-seconds N   seconds between the game server's notices (default 30; 0: only at login)
          --write-schema FILE  write the demo game protocol's descriptor set (for pb.load) and exit
        """;

    /// <summary>
    /// Returns either the options with a null error, or null with a message for the first argument
    /// that could not be used. An empty list gives the defaults, and when an option is repeated the
    /// last value wins.
    /// </summary>
    public static ServiceOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        // These locals, not the property initializers, decide the defaults of a command-line run,
        // since the object built at the end assigns every property. The initializers take effect
        // only for code that creates ServiceOptions directly.
        var content = "build/content";
        int httpPort = 8470, loginPort = 8081, checkPort = 38388, gamePort = GameServerOptions.DefaultPort, noticeSeconds = 30, securePort = 8082;
        var secret = Operators.RequestSignatureCheck.DefaultSecret;
        string? schema = null, caDir = null;
        string serverVersion = "1.0.0", appVersion = "1.0.0", notice = "Welcome to the demo server.";
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                // The guard requires a following argument, so an option that comes last without
                // its value falls through to the default case. The ++i consumes the value, which
                // keeps the loop from reading it as an option; it is taken as it stands, even when
                // it starts with dashes.
                case "--content" when i + 1 < args.Count: content = args[++i]; break;
                case "--write-schema" when i + 1 < args.Count: schema = args[++i]; break;
                case "--ca-dir" when i + 1 < args.Count: caDir = args[++i]; break;
                case "--server-version" when i + 1 < args.Count: serverVersion = args[++i]; break;
                case "--app-version" when i + 1 < args.Count: appVersion = args[++i]; break;
                case "--notice" when i + 1 < args.Count: notice = args[++i]; break;
                case "--http-port" when i + 1 < args.Count:
                    // After ++i, args[i] is the value, so the message quotes what was typed:
                    // "--http-port 70000" gives "--http-port needs a port number, got '70000'".
                    if (!TryNumber(args[++i], 65535, out httpPort)) return Fail("--http-port needs a port number", args[i], out error);
                    break;
                case "--login-port" when i + 1 < args.Count:
                    if (!TryNumber(args[++i], 65535, out loginPort)) return Fail("--login-port needs a port number", args[i], out error);
                    break;
                case "--check-port" when i + 1 < args.Count:
                    if (!TryNumber(args[++i], 65535, out checkPort)) return Fail("--check-port needs a port number", args[i], out error);
                    break;
                case "--signature-secret" when i + 1 < args.Count: secret = args[++i]; break;
                case "--secure-port" when i + 1 < args.Count:
                    if (!TryNumber(args[++i], 65535, out securePort)) return Fail("--secure-port needs a port number", args[i], out error);
                    break;
                case "--game-port" when i + 1 < args.Count:
                    if (!TryNumber(args[++i], 65535, out gamePort)) return Fail("--game-port needs a port number", args[i], out error);
                    break;
                case "--notice-seconds" when i + 1 < args.Count:
                    // Accepts 0 through 86400, which is 24 hours; 0 has to pass because it means a
                    // notice at login only.
                    if (!TryNumber(args[++i], 86400, out noticeSeconds)) return Fail("--notice-seconds needs a number of seconds", args[i], out error);
                    break;
                default:
                    // Reached by an unknown name, by a known option with no value after it, and by
                    // a stray word. Matching is case-sensitive, so "--Content" ends here too.
                    error = $"unknown or incomplete argument '{args[i]}'";
                    return null;
            }
        }
        return new ServiceOptions
        {
            ContentDir = content,
            HttpPort = httpPort,
            LoginPort = loginPort,
            ReceiptCheckPort = checkPort,
            GamePort = gamePort,
            SecurePort = securePort,
            SignatureSecret = secret,
            NoticeSeconds = noticeSeconds,
            WriteSchemaFile = schema,
            CaDir = caDir,
            ServerVersion = serverVersion,
            AppVersion = appVersion,
            Notice = notice,
        };
    }

    /// <summary>
    /// NumberStyles.None admits digits only: no sign, spaces or separators. That makes 0 the lower
    /// bound without a separate test, as "-1" does not parse. Empty text and numbers too large for
    /// an int also give false, while "65536" parses and then fails against a max of 65535. On
    /// false, value may hold 0 or the oversized number, so callers must not use it.
    /// </summary>
    static bool TryNumber(string text, int max, out int value)
        => int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value <= max;

    /// <summary>
    /// The result is null every time; the return type lets a case in Parse set the error and leave
    /// in one statement.
    /// </summary>
    static ServiceOptions? Fail(string what, string got, out string error)
    {
        error = $"{what}, got '{got}'";
        return null;
    }
}

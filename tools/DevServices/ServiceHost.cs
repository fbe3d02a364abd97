using DevServices.Content;
using DevServices.Game;
using DevServices.Operators;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace DevServices;

/// <summary>
/// The local stand-ins for the operators' services, all on 127.0.0.1. The content server serves the
/// published content folder as static files over HTTPS, with a certificate issued by its own
/// development authority (<see cref="DevCertificateAuthority"/>), plus the few fixed replies of
/// <see cref="ContentServer"/>; any static server or CDN can replace it for the files.
/// The game server speaks the demo game protocol over plain TCP.
/// </summary>
public sealed class ServiceHost : IAsyncDisposable
{
    private readonly WebApplication _app;

    private ServiceHost(WebApplication app, int contentPort, string caFile, ContentFaults faults, string loginUrl, GameServer gameServer,
        ReceiptCheckService receiptCheck, int receiptCheckPort, Operators operators)
    {
        Login = operators.Login;
        Notices = operators.Notices;
        Moderation = operators.Moderation;
        OperatorFaults = operators.Faults;
        SecurePort = operators.SecurePort;
        ReceiptCheck = receiptCheck;
        ReceiptCheckPort = receiptCheckPort;
        _app = app;
        ContentPort = contentPort;
        ContentUrl = "https://127.0.0.1:" + contentPort + "/";
        CaFile = caFile;
        Faults = faults;
        LoginUrl = loginUrl;
        GameServer = gameServer;
    }

    /// <summary>Base address of the content server, ending in a slash.</summary>
    public string ContentUrl { get; }

    /// <summary>Port of the content server on 127.0.0.1.</summary>
    public int ContentPort { get; }

    /// <summary>The content-server host as the client's host list names it ("127.0.0.1:port").</summary>
    public string ContentHost => "127.0.0.1:" + ContentPort;

    /// <summary>The development authority's certificate: what a client trusts to reach the content server.</summary>
    public string CaFile { get; }

    /// <summary>The content server's fault switches (tests change them while it runs).</summary>
    public ContentFaults Faults { get; }

    /// <summary>Scheme, host and port of the login service (no trailing slash); its visitor endpoint is <see cref="LoginService.Path"/>.</summary>
    public string LoginUrl { get; }

    public GameServer GameServer { get; }

    /// <summary>The game server's receipt check (plain HTTP on <see cref="ReceiptCheckPort"/>) and its fault switch.</summary>
    public ReceiptCheckService ReceiptCheck { get; }

    /// <summary>Port of the receipt check on 127.0.0.1.</summary>
    public int ReceiptCheckPort { get; }

    /// <summary>The visitor registration (on the plain login port and the HTTPS operator port).</summary>
    public LoginService Login { get; }

    /// <summary>The notice pull (HTTPS operator port).</summary>
    public NoticeService Notices { get; }

    /// <summary>The four moderation paths (HTTPS operator port).</summary>
    public ModerationService Moderation { get; }

    /// <summary>The fault switches of registration, notices and moderation.</summary>
    public OperatorFaults OperatorFaults { get; }

    /// <summary>
    /// Port of the operators' services over HTTPS on 127.0.0.1, with the development authority's
    /// certificate: registration, the notice pull, the moderation paths and the receipt check.
    /// </summary>
    public int SecurePort { get; }

    /// <summary>Base address of the operators' HTTPS services, no trailing slash.</summary>
    public string SecureUrl => "https://127.0.0.1:" + SecurePort;

    sealed record Operators(LoginService Login, NoticeService Notices, ModerationService Moderation, OperatorFaults Faults, int SecurePort);

    /// <summary>Port of the game server on 127.0.0.1.</summary>
    public int GamePort => GameServer.Port;

    public static async Task<ServiceHost> StartAsync(ServiceOptions options)
    {
        var root = Path.GetFullPath(options.ContentDir);
        Directory.CreateDirectory(root);
        using var authority = DevCertificateAuthority.LoadOrCreate(options.CaDir ?? root.TrimEnd(Path.DirectorySeparatorChar) + ".ca");
        var serverCertificate = authority.IssueServerCertificate();
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k =>
        {
            k.Listen(System.Net.IPAddress.Loopback, options.HttpPort, listen => listen.UseHttps(serverCertificate));
            k.Listen(System.Net.IPAddress.Loopback, options.LoginPort);
            k.Listen(System.Net.IPAddress.Loopback, options.ReceiptCheckPort);
            k.Listen(System.Net.IPAddress.Loopback, options.SecurePort, listen => listen.UseHttps(serverCertificate));
        });
        var app = builder.Build();
        var operatorFaults = new OperatorFaults();
        var login = new LoginService(new RequestSignatureCheck(options.SignatureSecret), operatorFaults);
        login.Map(app);
        var notices = new NoticeService(operatorFaults, options.Notice);
        notices.Map(app);
        var moderation = new ModerationService(operatorFaults);
        moderation.Map(app);
        var receiptCheck = new ReceiptCheckService();
        receiptCheck.Map(app);
        var faults = new ContentFaults();
        var content = new ContentServer(new ContentServerOptions
        {
            Root = root,
            ServerVersion = options.ServerVersion,
            AppVersion = options.AppVersion,
            Notice = options.Notice,
        }, faults);
        // The content server owns its HTTPS listener; every other listener carries the endpoints above.
        // With a free port asked for, the port is known only once the server runs; no client can
        // reach it before then.
        var contentPort = options.HttpPort;
        app.MapWhen(context => context.Request.IsHttps && context.Connection.LocalPort == Volatile.Read(ref contentPort),
            branch => branch.Run(content.HandleAsync));
        var game = GameServer.Start(new GameServerOptions
        {
            Port = options.GamePort,
            NoticeInterval = TimeSpan.FromSeconds(options.NoticeSeconds),
        });
        try
        {
            await app.StartAsync();
        }
        catch
        {
            await game.DisposeAsync();
            throw;
        }
        var addresses = app.Services.GetService(typeof(IServer)) is IServer server
            ? server.Features.Get<IServerAddressesFeature>()?.Addresses.ToList()
            : null;
        // Kestrel lists its addresses in the order of the Listen calls.
        var contentAddress = addresses is { Count: > 0 } ? addresses[0] : $"https://127.0.0.1:{options.HttpPort}";
        var loginAddress = addresses is { Count: > 1 } ? addresses[1] : $"http://127.0.0.1:{options.LoginPort}";
        var check = addresses is { Count: > 2 } ? addresses[2] : $"http://127.0.0.1:{options.ReceiptCheckPort}";
        var secure = addresses is { Count: > 3 } ? addresses[3] : $"https://127.0.0.1:{options.SecurePort}";
        var port = Uri.TryCreate(contentAddress, UriKind.Absolute, out var bound) ? bound.Port : options.HttpPort;
        Volatile.Write(ref contentPort, port);
        var checkPort = Uri.TryCreate(check, UriKind.Absolute, out var checkBound) ? checkBound.Port : options.ReceiptCheckPort;
        var securePort = Uri.TryCreate(secure, UriKind.Absolute, out var secureBound) ? secureBound.Port : options.SecurePort;
        return new ServiceHost(app, port, authority.CertificateFile, faults, loginAddress.TrimEnd('/'), game, receiptCheck, checkPort,
            new Operators(login, notices, moderation, operatorFaults, securePort));
    }

    public async ValueTask DisposeAsync()
    {
        await GameServer.DisposeAsync();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}

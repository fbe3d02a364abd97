using DevServices.Content;
using DevServices.Game;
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
        ReceiptCheckService receiptCheck, int receiptCheckPort)
    {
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
        });
        var app = builder.Build();
        LoginService.Map(app);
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
        // The content server is the HTTPS listener; the plain one carries the login service's endpoint.
        app.MapWhen(context => context.Request.IsHttps, branch => branch.Run(content.HandleAsync));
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
        var login = addresses is { Count: > 1 } ? addresses[1] : $"http://127.0.0.1:{options.LoginPort}";
        var check = addresses is { Count: > 2 } ? addresses[2] : $"http://127.0.0.1:{options.ReceiptCheckPort}";
        var port = Uri.TryCreate(contentAddress, UriKind.Absolute, out var bound) ? bound.Port : options.HttpPort;
        var checkPort = Uri.TryCreate(check, UriKind.Absolute, out var checkBound) ? checkBound.Port : options.ReceiptCheckPort;
        return new ServiceHost(app, port, authority.CertificateFile, faults, login.TrimEnd('/'), game, receiptCheck, checkPort);
    }

    public async ValueTask DisposeAsync()
    {
        await GameServer.DisposeAsync();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}

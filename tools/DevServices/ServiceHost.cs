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

    private ServiceHost(WebApplication app, int contentPort, string caFile, ContentFaults faults, GameServer gameServer)
    {
        _app = app;
        ContentPort = contentPort;
        ContentUrl = "https://127.0.0.1:" + contentPort + "/";
        CaFile = caFile;
        Faults = faults;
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

    public GameServer GameServer { get; }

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
        builder.WebHost.UseKestrel(k => k.Listen(System.Net.IPAddress.Loopback, options.HttpPort, listen => listen.UseHttps(serverCertificate)));
        var app = builder.Build();
        var faults = new ContentFaults();
        var content = new ContentServer(new ContentServerOptions
        {
            Root = root,
            ServerVersion = options.ServerVersion,
            AppVersion = options.AppVersion,
            Notice = options.Notice,
        }, faults);
        app.Run(content.HandleAsync);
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
        var address = app.Services.GetService(typeof(IServer)) is IServer server
            ? server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
            : null;
        var port = address != null && Uri.TryCreate(address, UriKind.Absolute, out var bound) ? bound.Port : options.HttpPort;
        return new ServiceHost(app, port, authority.CertificateFile, faults, game);
    }

    public async ValueTask DisposeAsync()
    {
        await GameServer.DisposeAsync();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}

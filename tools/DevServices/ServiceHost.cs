using DevServices.Game;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace DevServices;

/// <summary>
/// The local stand-ins for the operators' services, all on 127.0.0.1. The content server is a plain
/// static file server: the published content folder needs nothing more, so any CDN can replace it.
/// The game server speaks the demo game protocol over plain TCP.
/// </summary>
public sealed class ServiceHost : IAsyncDisposable
{
    private readonly WebApplication _app;

    private ServiceHost(WebApplication app, string contentUrl, string loginUrl, GameServer gameServer)
    {
        _app = app;
        ContentUrl = contentUrl;
        LoginUrl = loginUrl;
        GameServer = gameServer;
    }

    /// <summary>Base address of the content server, ending in a slash.</summary>
    public string ContentUrl { get; }

    /// <summary>Scheme, host and port of the login service (no trailing slash); its visitor endpoint is <see cref="LoginService.Path"/>.</summary>
    public string LoginUrl { get; }

    public GameServer GameServer { get; }

    /// <summary>Port of the game server on 127.0.0.1.</summary>
    public int GamePort => GameServer.Port;

    public static async Task<ServiceHost> StartAsync(ServiceOptions options)
    {
        var root = Path.GetFullPath(options.ContentDir);
        Directory.CreateDirectory(root);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k =>
        {
            k.Listen(System.Net.IPAddress.Loopback, options.HttpPort);
            k.Listen(System.Net.IPAddress.Loopback, options.LoginPort);
        });
        var app = builder.Build();
        LoginService.Map(app);
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(root),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });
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
        var content = addresses is { Count: > 0 } ? addresses[0] : $"http://127.0.0.1:{options.HttpPort}";
        var login = addresses is { Count: > 1 } ? addresses[1] : $"http://127.0.0.1:{options.LoginPort}";
        return new ServiceHost(app, content.TrimEnd('/') + "/", login.TrimEnd('/'), game);
    }

    public async ValueTask DisposeAsync()
    {
        await GameServer.DisposeAsync();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}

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

    private ServiceHost(WebApplication app, string contentUrl, GameServer gameServer)
    {
        _app = app;
        ContentUrl = contentUrl;
        GameServer = gameServer;
    }

    /// <summary>Base address of the content server, ending in a slash.</summary>
    public string ContentUrl { get; }

    public GameServer GameServer { get; }

    /// <summary>Port of the game server on 127.0.0.1.</summary>
    public int GamePort => GameServer.Port;

    public static async Task<ServiceHost> StartAsync(ServiceOptions options)
    {
        var root = Path.GetFullPath(options.ContentDir);
        Directory.CreateDirectory(root);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(System.Net.IPAddress.Loopback, options.HttpPort));
        var app = builder.Build();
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
        var address = app.Services.GetService(typeof(IServer)) is IServer server
            ? server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
            : null;
        return new ServiceHost(app, (address ?? $"http://127.0.0.1:{options.HttpPort}").TrimEnd('/') + "/", game);
    }

    public async ValueTask DisposeAsync()
    {
        await GameServer.DisposeAsync();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}

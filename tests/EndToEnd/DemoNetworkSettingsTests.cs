/*
 * Checks how the game server's host and port are settled from JSON settings, an environment lookup
 * and the built-in defaults. Each test passes its input through ClientSettings.FromJson and
 * EndpointSettings.From. The capture sink is registered in the constructor and removed in Dispose,
 * so that a warning logged on the way can be asserted.
 */
using AppCore;
using Engine.Logging;

namespace EndToEnd;

/// <summary>The game-server address settings the demo's session falls back on.</summary>
public sealed class DemoNetworkSettingsTests : IDisposable
{
    readonly CaptureSink _log = new();

    public DemoNetworkSettingsTests() => Log.AddSink(_log);

    public void Dispose() => Log.RemoveSink(_log);

    [Fact]
    public void WithoutSettingsTheLocalGameServerIsUsed()
    {
        var endpoints = EndpointSettings.From(ClientSettings.FromJson("{}"));
        Assert.Equal(("127.0.0.1", 8471), (endpoints.GameServerHost, endpoints.GameServerPort));
    }

    [Fact]
    public void TheFileAndThenTheEnvironmentNameTheGameServer()
    {
        var fromFile = EndpointSettings.From(ClientSettings.FromJson("""{ "gameServerHost": "game.example", "gameServerPort": 9100 }"""));
        Assert.Equal(("game.example", 9100), (fromFile.GameServerHost, fromFile.GameServerPort));

        var environment = new Dictionary<string, string> { ["GAMECLIENT_GAME_SERVER_PORT"] = "9200" };
        // The lookup delegate takes the place of the process environment, so nothing process-wide
        // changes; 9200 from it wins over 9100 from the file.
        var fromEnvironment = EndpointSettings.From(ClientSettings.FromJson("""{ "gameServerPort": 9100 }""", n => environment.GetValueOrDefault(n)));
        Assert.Equal(9200, fromEnvironment.GameServerPort);
        Assert.Contains("game server game.example:9100", fromFile.ToString());
    }

    [Theory]
    [InlineData("0")]
    [InlineData("65536")]
    [InlineData("-1")]
    [InlineData("84 71")]
    [InlineData("port")]
    public void APortThatIsNoPortIsWarnedAboutAndTheDefaultUsed(string port)
    {
        // The value is put in quotes, so even 0 and 65536, the neighbours of the valid range,
        // arrive as JSON strings.
        var endpoints = EndpointSettings.From(ClientSettings.FromJson("{ \"gameServerPort\": \"" + port + "\" }"));
        Assert.Equal(EndpointSettings.DefaultGameServerPort, endpoints.GameServerPort);
        Assert.True(_log.Contains("gameServerPort is not a port from 1 to 65535", LogLevel.Warning));
    }
}

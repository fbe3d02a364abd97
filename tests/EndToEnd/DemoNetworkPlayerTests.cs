using AppCore;
using DevServices.Game;

namespace EndToEnd;

/// <summary>
/// The player itself, headless on the built demo content (scripts from the content's Lua
/// bundles), finds the game server through the settings and talks to it: DevServices' game
/// server runs in this process on a free port that the player's environment names.
/// </summary>
public sealed class DemoNetworkPlayerTests : IAsyncDisposable
{
    static readonly string PortVariable = ClientSettings.EnvironmentName(EndpointSettings.Names.GameServerPort);

    readonly LaunchPlayer _player = new();
    readonly List<string> _serverLines = new();
    readonly GameServer _server;

    public DemoNetworkPlayerTests()
    {
        _server = GameServer.Start(new GameServerOptions
        {
            Port = 0,
            NoticeInterval = TimeSpan.Zero,
            Log = line => { lock (_serverLines) _serverLines.Add(line); },
        });
    }

    public async ValueTask DisposeAsync()
    {
        await _server.DisposeAsync();
        _player.Dispose();
    }

    string ServerLog { get { lock (_serverLines) return string.Join("\n", _serverLines); } }

    /// <summary>Runs the player with the game server's port in its environment (the child inherits it).</summary>
    LaunchPlayer.Run Start(int port, params string[] options)
    {
        var before = Environment.GetEnvironmentVariable(PortVariable);
        Environment.SetEnvironmentVariable(PortVariable, port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        try
        {
            return _player.Start("en_US.UTF-8", options);
        }
        finally
        {
            Environment.SetEnvironmentVariable(PortVariable, before);
        }
    }

    [Fact]
    public void ThePlayerLogsInShowsTheNoticeAndKeepsTheConnectionAlive()
    {
        int port = _server.Port;
        var run = Start(port, "--headless", "--frames", "420");

        Assert.True(run.ExitCode == 0, "exit code " + run.ExitCode + "; the log was:\n" + run.Text);
        string at = "127.0.0.1:" + port;
        run.AssertInOrder(
            "lua: init.start: the demo panel and the game session",
            "lua: demo: protocol schema from " + Path.Combine(_player.Content, "proto", "demo.pb"),
            "lua: demo: connecting to " + at + " (attempt 1)",
            "lua: demo: connected to " + at,
            "lua: demo: logged in as demo, user 10001: Welcome, demo!",
            "lua: demo: notice: demo joined the demo server; 1 player(s) online",
            "player: stopped after 420 frames");
        Assert.Contains(run.Lines, l => l.Contains("lua: demo: first heartbeat answered in ", StringComparison.Ordinal));
        Assert.Contains("logged in as demo (10001)", ServerLog);
        Assert.DoesNotContain(run.Lines, l => l.Contains("[error]", StringComparison.Ordinal));
        Assert.False(run.Has("lua: demo: disconnect dialog shown: The connection to the game server was lost."));
        // The start's telemetry: the launch, the gate reached (the watch started before the
        // connect stays silent), the end of loading; the watch never runs out.
        run.AssertInOrder(
            "LogManager: event 2100210006 client_launch",
            "lua: demo: connected to " + at,
            "GateConnectSuccessed",
            "LogManager: event 2100210002 gate_success");
        run.AssertInOrder("lua: init: the demo panel is shown", "LogManager: event 2100210007 loading_interface_end");
        Assert.DoesNotContain(run.Lines, l => l.Contains("gate_fail", StringComparison.Ordinal));
    }
}

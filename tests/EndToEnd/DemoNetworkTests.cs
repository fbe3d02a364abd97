/*
 * Drives the demo's login, heartbeats, disconnects and restarts against a live game server. A test
 * launches its own DemoNetworkWorld, steps frames until the Lua session reaches a state, then
 * compares session fields, text objects, client log lines and the server's log. Most disconnect
 * tests end in one of two dialogs: the launch screen's own, or the scripts' one once that screen
 * is hidden. Launching has to come first, because the session fields are read from the running Lua
 * state.
 */
using System.Net;
using System.Net.Sockets;
using AppCore;
using Engine.Core;
using Engine.Logging;
using Engine.UI;

namespace EndToEnd;

[CollectionDefinition(Name)]
public sealed class DemoContentCollection : ICollectionFixture<DemoContent>
{
    /// <summary>
    /// Classes that name this collection share one DemoContent build and do not run in parallel
    /// with each other, which they rely on because DemoNetworkWorld resets process-wide statics.
    /// </summary>
    public const string Name = "Demo content";
}

/// <summary>
/// The demo's game session end to end in this process: the launch scene starts the game manager,
/// which starts the scripts; init.start starts demo.DemoNet, which talks to DevServices' game
/// server through the socket client, the event queue and net.NetWork.dispatch, and shows what
/// the server says in text objects on the screen.
/// </summary>
[Collection(DemoContentCollection.Name)]
public sealed class DemoNetworkTests : IDisposable
{
    const string Panel = "Launch/LaunchUI/LaunchCanvas/emploading/DemoNet";
    const string LaunchDialog = "Launch/LaunchUI/LaunchCanvas/emploading/RemindDialog";
    const string OwnDialog = "DemoCanvas/DisconnectDialog";

    readonly DemoContent _content;
    DemoNetworkWorld _world;

    public DemoNetworkTests(DemoContent content)
    {
        _content = content;
        // xUnit creates a new instance of the class for each test, so each one starts with fresh
        // statics, a fresh server and a notice count of its own.
        _world = new DemoNetworkWorld(content);
    }

    public void Dispose() => _world.Dispose();

    void LaunchAndLogIn()
    {
        _world.Launch();
        // Online alone is not enough: the notice follows the login reply, and tests that read the
        // notice text or later wait for a second notice need the first one to be in.
        _world.FramesUntil(() => _world.SessionState == "online" && Convert.ToInt32(_world.Session("notices")) >= 1, "the login and the first notice");
    }

    [Fact]
    public void TheDemoLogsInAndShowsTheWelcomeAndTheNoticeOnTheLaunchScreen()
    {
        LaunchAndLogIn();

        Assert.Contains("logged in as demo", _world.ServerLog);
        Assert.Equal("Welcome, demo!", _world.Session("welcome"));
        Assert.True(Convert.ToInt64(_world.Session("userId")) > 10000);
        Assert.Equal("Welcome, demo!", DemoNetworkWorld.TextAt(Panel + "/txtWelcome")!.text);
        var notice = DemoNetworkWorld.TextAt(Panel + "/txtNotice")!.text;
        Assert.StartsWith("demo joined the demo server", notice);
        Assert.StartsWith("Online as demo (user ", DemoNetworkWorld.TextAt(Panel + "/txtStatus")!.text);
        // Under the launch dialog, so the dialog still covers the lines.
        var panel = DemoNetworkWorld.Find(Panel)!.transform;
        Assert.True(panel.GetSiblingIndex() < DemoNetworkWorld.Find(LaunchDialog)!.transform.GetSiblingIndex());
        Assert.Contains("lua: demo: protocol schema from " + Path.Combine(_content.Folder, "proto", "demo.pb"), _world.Lines(LogLevel.Info));
        Assert.Empty(_world.Lines(LogLevel.Error));
    }

    [Fact]
    public void HeartbeatsGoOutEveryFewSecondsAndComeBack()
    {
        LaunchAndLogIn();
        Assert.Equal(0, Convert.ToInt32(_world.Session("heartbeats")));

        // This is game time, about 312 frames of 1/60 s, enough for a heartbeat to fall due. The
        // reply crosses a real socket, so the wait that follows is on the reply count and not on a
        // number of frames.
        _world.Seconds(5.2f);
        _world.FramesUntil(() => Convert.ToInt32(_world.Session("heartbeats")) >= 1, "the first heartbeat reply");
        _world.Seconds(5.2f);
        _world.FramesUntil(() => Convert.ToInt32(_world.Session("heartbeats")) >= 2, "the second heartbeat reply");

        Assert.True(Convert.ToDouble(_world.Session("lastRoundTrip")) >= 0);
        Assert.Equal("online", _world.SessionState);
        // Two replies have come back by now, yet the line may appear just once, as it is logged
        // for the first reply only.
        Assert.Single(_world.Lines(LogLevel.Info), l => l.StartsWith("lua: demo: first heartbeat answered in ", StringComparison.Ordinal));
    }

    /// <summary>Runs frames until the game has restarted and its new session is online again.</summary>
    void WaitForTheSecondSession()
    {
        // SessionStarts counts the schema line that each Lua state logs, so 2 means the restarted
        // scripts are running and the old session's online state cannot satisfy the wait. The
        // notice count is read from the new state and starts over, hence 1 and not 2.
        _world.FramesUntil(() => _world.SessionStarts == 2 && _world.SessionState == "online"
            && Convert.ToInt32(_world.Session("notices")) >= 1, "the restarted game's session");
        Assert.Equal(2, _world.Server!.SessionsAccepted);
        // The restart must replace the game manager; a second one left alive would fail here.
        Assert.Single(EngineObject.FindObjectsOfType<GameManager>());
    }

    [Fact]
    public void TheServersCloseOpensTheLaunchReloadDialogWhoseButtonRestartsTheGame()
    {
        LaunchAndLogIn();

        // The client only asks to be disconnected; the server does the closing. The reason travels
        // to the server and back, which is why it shows up both in the session's goodbye and in
        // the server's log.
        _world.Eval("require('demo.DemoNet').close('test over')");
        _world.FramesUntil(() => DemoNetworkWorld.Find(LaunchDialog)!.activeSelf, "the reload dialog");

        Assert.Equal("test over", _world.Session("goodbye"));
        Assert.Equal(103L, Convert.ToInt64(_world.Session("lostCode")));
        Assert.Equal("lost", _world.SessionState);
        Assert.Equal("Disconnected: the server closed the connection", DemoNetworkWorld.TextAt(Panel + "/txtStatus")!.text);
        var view = new LaunchDialogView(DemoNetworkWorld.Find(LaunchDialog)!);
        Assert.Equal("Failed to connect to the network, please check and try again", view.Label(LaunchDialogView.ContentPath)!.text);
        Assert.Contains("asked to be disconnected: test over", _world.ServerLog);

        view.ButtonAt(LaunchDialogView.Button1Path)!.onClick.Invoke();
        // Checked before another frame runs, so the click itself has to set the flag.
        Assert.True(ScriptApi.ReloadGameManager.s_bIsReloading);
        WaitForTheSecondSession();
        Assert.Equal("Welcome, demo!", DemoNetworkWorld.TextAt(Panel + "/txtWelcome")!.text);
        Assert.Empty(_world.Lines(LogLevel.Error));
    }

    /// <summary>The game leaves the launch screen as the game does: its root is hidden, its scene stays.</summary>
    void LeaveTheLaunchScreen()
    {
        // The root is hidden and not destroyed, so the launch dialog still exists but could not be
        // seen; the scripts then have to show their own dialog. One frame runs in that state
        // before the test goes on.
        DemoNetworkWorld.Find("Launch")!.SetActive(false);
        _world.Frame();
    }

    [Fact]
    public void PastTheLaunchScreenTheScriptsOwnDialogComesAndItsButtonRestartsTheGame()
    {
        LaunchAndLogIn();
        LeaveTheLaunchScreen();

        _world.Eval("require('demo.DemoNet').close('leaving')");
        _world.FramesUntil(() => DemoNetworkWorld.Find(OwnDialog) is { activeSelf: true }, "the scripts' disconnect dialog");

        Assert.Equal("The connection to the game server was lost.", DemoNetworkWorld.TextAt(OwnDialog + "/Box/txtMessage")!.text);
        // The status lines moved to the demo's own canvas with the launch screen hidden.
        Assert.Equal("Disconnected: the server closed the connection", DemoNetworkWorld.TextAt("DemoCanvas/DemoNet/txtStatus")!.text);
        Assert.Equal("Welcome, demo!", DemoNetworkWorld.TextAt("DemoCanvas/DemoNet/txtWelcome")!.text);
        Assert.False(ScriptApi.ReloadGameManager.s_bIsReloading);

        DemoNetworkWorld.Find(OwnDialog + "/Box/btnRestart")!.GetComponent<Button>()!.onClick.Invoke();
        Assert.True(ScriptApi.ReloadGameManager.s_bIsReloading);
        WaitForTheSecondSession();
        // The restart took the old canvas away; the new session is back on the new launch screen.
        Assert.Null(DemoNetworkWorld.Find("DemoCanvas"));
        Assert.NotNull(DemoNetworkWorld.Find(Panel));
        Assert.Empty(_world.Lines(LogLevel.Error));
    }

    [Fact]
    public void WithoutARestartFlowTheScriptsOwnDialogConnectsAgain()
    {
        LaunchAndLogIn();
        LeaveTheLaunchScreen();
        // Without the ScriptApi global the scripts have no restart to call, so the button has to
        // reconnect inside the same Lua state.
        _world.Eval("ScriptApi = nil");

        _world.Eval("require('demo.DemoNet').close('leaving')");
        _world.FramesUntil(() => DemoNetworkWorld.Find(OwnDialog) is { activeSelf: true }, "the scripts' disconnect dialog");
        DemoNetworkWorld.Find(OwnDialog + "/Box/btnRestart")!.GetComponent<Button>()!.onClick.Invoke();

        Assert.False(DemoNetworkWorld.Find(OwnDialog)!.activeSelf);
        // The Lua state survives, so the notice count carries on from the first login and reaches
        // 2. For the same reason the server has accepted two sessions while SessionStarts stays at
        // 1.
        _world.FramesUntil(() => _world.SessionState == "online" && Convert.ToInt32(_world.Session("notices")) >= 2, "the second login");
        Assert.Equal(2, _world.Server!.SessionsAccepted);
        Assert.Equal(1, _world.SessionStarts);
        Assert.False(ScriptApi.ReloadGameManager.s_bIsReloading);
        Assert.Empty(_world.Lines(LogLevel.Error));
    }

    [Fact]
    public void AnUnreachableServerIsTriedThreeTimesThenTheReloadDialogShows()
    {
        // Has to come before Launch, which fills in this world's own server only while the port is
        // still 0.
        _world.UseGameServer("127.0.0.1", ClosedPort());
        _world.Launch();

        // Nothing is loaded yet when this wait begins, so the dialog may be null at first. The
        // longer limit leaves real time for three connection attempts.
        _world.FramesUntil(() => DemoNetworkWorld.Find(LaunchDialog) is { activeSelf: true }, "the reload dialog", timeoutMs: 30_000);

        Assert.Equal(3, _world.Lines(LogLevel.Info).Count(l => l.Contains("demo: connecting to 127.0.0.1:", StringComparison.Ordinal)));
        Assert.Equal(107L, Convert.ToInt64(_world.Session("lostCode")));
        Assert.Equal("Disconnected: the server cannot be reached", DemoNetworkWorld.TextAt(Panel + "/txtStatus")!.text);
        Assert.Empty(_world.Lines(LogLevel.Error));
    }

    [Fact]
    public void AConnectThatNeverAnswersTimesOutIntoTheReloadDialog()
    {
        LaunchAndLogIn();
        // As after a connect to a host that does not resolve: the socket queues nothing at all.
        _world.Eval("local d = require('demo.DemoNet') d.network:CloseClient() d.connectTimeoutSeconds = 0.5 d.state, d.waited = 'connecting', 0");

        // With the client closed no socket event ends the wait, so the dialog can come only from
        // the session's own count of waited time passing the 0.5 s limit.
        _world.FramesUntil(() => DemoNetworkWorld.Find(LaunchDialog) is { activeSelf: true }, "the reload dialog");

        Assert.Equal(107L, Convert.ToInt64(_world.Session("lostCode")));
        Assert.Contains("lua: demo: no answer to the connect after 0.5 s", _world.Lines(LogLevel.Warning));
    }

    [Fact]
    public void AServerThatGoesAwayMidSessionShowsTheReloadDialog()
    {
        LaunchAndLogIn();

        _world.StopServer();
        _world.FramesUntil(() => DemoNetworkWorld.Find(LaunchDialog) is { activeSelf: true }, "the reload dialog");

        var code = Convert.ToInt64(_world.Session("lostCode"));
        // Either code will do: 103 is what a close by the server gives in the tests above, but how
        // the socket ends when the whole server stops is not fixed.
        Assert.True(code is 102 or 103, "lost with " + code);
        Assert.Empty(_world.Lines(LogLevel.Error));
    }

    [Fact]
    public void ABadFrameAndAFailingHandlerAreLoggedAndTheSessionGoesOn()
    {
        LaunchAndLogIn();

        // A frame whose length does not match, one with an unknown id, and one that does not decode.
        NetworkManager.AddEvent(0, new ByteBuffer(new byte[] { 0, 0, 0, 9, 2, 0, 1 }));
        // The leading length counts the bytes after it. Here it says 2 and two follow, so only the
        // id can be the reason for the drop; the frame above says 9 but has three.
        NetworkManager.AddEvent(0, new ByteBuffer(new byte[] { 0, 0, 0, 2, 0x34, 0x12 }));
        // Length 4 agrees with the two id bytes and two payload bytes, so this frame gets as far
        // as decoding.
        NetworkManager.AddEvent(0, new ByteBuffer(new byte[] { 0, 0, 0, 4, 5, 0, 0xFF, 0xFF }));
        // One frame has to drain all three queued events, since the warnings are counted right
        // after it.
        _world.Frame();
        Assert.Equal(3, _world.Lines(LogLevel.Warning).Count(l => l.Contains("demo: a frame from the game server is dropped", StringComparison.Ordinal)));

        // The real handler is kept on the module itself, because each Eval is a separate chunk and
        // its locals are gone by the time the handler is put back.
        _world.Eval("local d = require('demo.DemoNet') d.savedOnFrame = d.onFrame d.onFrame = function() error('handler broke') end");
        NetworkManager.AddEvent(0, new ByteBuffer(new byte[] { 0, 0, 0, 2, 4, 0 }));
        _world.Frame();
        Assert.Contains(_world.Lines(LogLevel.Error), l => l.Contains("net.NetWork: handling the socket event 0 failed") && l.Contains("handler broke"));
        // Must happen before the heartbeat wait, or the reply would run into the failing handler
        // too.
        _world.Eval("local d = require('demo.DemoNet') d.onFrame = d.savedOnFrame");

        // The connection and the scripts carry on: a heartbeat still comes back.
        _world.Seconds(5.2f);
        _world.FramesUntil(() => Convert.ToInt32(_world.Session("heartbeats")) >= 1, "a heartbeat after the bad frames");
        Assert.Equal("online", _world.SessionState);
    }

    /// <summary>
    /// Port 0 lets the system pick a free port; once the probe stops, nothing listens there and a
    /// connect is refused.
    /// </summary>
    static int ClosedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        // Read while the listener is active: after Stop the endpoint is again the requested one,
        // with port 0.
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}

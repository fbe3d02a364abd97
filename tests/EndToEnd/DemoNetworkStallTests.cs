using AppCore;
using DevServices.Game;
using Engine.Logging;

namespace EndToEnd;

/// <summary>
/// A game server that keeps the connection open but stops answering, or sends half a frame and
/// stalls: the socket has nothing to report, so the demo's session has to notice by itself, close
/// the connection and offer the restart.
/// </summary>
[Collection(DemoContentCollection.Name)]
public sealed class DemoNetworkStallTests : IDisposable
{
    const string Panel = "Launch/LaunchUI/LaunchCanvas/emploading/DemoNet";
    const string LaunchDialog = "Launch/LaunchUI/LaunchCanvas/emploading/RemindDialog";
    // Game time runs a tenth of a second a frame so that the waits of tens of seconds pass quickly.
    const float Step = 0.1f;

    readonly DemoNetworkWorld _world;

    public DemoNetworkStallTests(DemoContent content) => _world = new DemoNetworkWorld(content);

    public void Dispose() => _world.Dispose();

    bool DialogShows => DemoNetworkWorld.Find(LaunchDialog) is { activeSelf: true };

    void AssertTimedOut(string why)
    {
        Assert.Equal("timeout", _world.Session("lostCode"));
        Assert.Equal("lost", _world.SessionState);
        Assert.Contains(_world.Lines(LogLevel.Warning), l => l.StartsWith("lua: demo: 127.0.0.1:", StringComparison.Ordinal) && l.EndsWith(": " + why, StringComparison.Ordinal));
        Assert.Equal("Disconnected: the server stopped answering", DemoNetworkWorld.TextAt(Panel + "/txtStatus")!.text);
        Assert.Empty(_world.Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData(GameServerStall.Silent, "LoginReply is not answered (the server is silent)")]
    [InlineData(GameServerStall.HalfFrame, "the session stalls")]
    public void ALoginThatIsNeverAnsweredTimesOutIntoTheReloadDialog(GameServerStall stall, string serverSays)
    {
        _world.Server!.Stall = stall;
        _world.Launch();
        _world.FramesUntil(() => _world.SessionState == "connected", "the connect");

        _world.FramesUntil(() => DialogShows, "the reload dialog", dt: Step);

        AssertTimedOut("no answer to the login after 10 s");
        Assert.Contains(serverSays, _world.ServerLog);
        Assert.Null(_world.Session("userId"));
    }

    [Theory]
    [InlineData(GameServerStall.Silent)]
    [InlineData(GameServerStall.HalfFrame)]
    public void ThreeUnansweredHeartbeatsEndTheSessionAndTheRestartComesBack(GameServerStall stall)
    {
        _world.Launch();
        // The notice that follows the login reply is in, so the next answer is a heartbeat's.
        _world.FramesUntil(() => _world.SessionState == "online" && Convert.ToInt32(_world.Session("notices")) >= 1, "the login and its notice");
        _world.Server!.Stall = stall;

        _world.FramesUntil(() => DialogShows, "the reload dialog", dt: Step);

        AssertTimedOut("3 heartbeats in a row went unanswered");
        Assert.Equal(0, Convert.ToInt32(_world.Session("heartbeats")));
        Assert.Contains("HeartbeatReply", _world.ServerLog);

        // The server is well again; the dialog's button restarts the game into a new session.
        _world.Server.Stall = GameServerStall.None;
        new LaunchDialogView(DemoNetworkWorld.Find(LaunchDialog)!).ButtonAt(LaunchDialogView.Button1Path)!.onClick.Invoke();
        _world.FramesUntil(() => _world.SessionStarts == 2 && _world.SessionState == "online", "the restarted game's session");
        Assert.Equal(2, _world.Server.SessionsAccepted);
    }

    [Fact]
    public void AnsweredHeartbeatsKeepTheSessionOnline()
    {
        _world.Launch();
        _world.FramesUntil(() => _world.SessionState == "online", "the login");

        // Well past three heartbeat periods: each reply clears the count of unanswered ones.
        for (int i = 0; i < 5; i++)
        {
            int before = Convert.ToInt32(_world.Session("heartbeats"));
            _world.Seconds(5.2f, Step);
            _world.FramesUntil(() => Convert.ToInt32(_world.Session("heartbeats")) > before, "heartbeat reply " + (i + 1));
        }
        Assert.Equal("online", _world.SessionState);
        Assert.False(DialogShows);
    }
}

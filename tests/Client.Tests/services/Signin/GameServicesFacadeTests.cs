/*
 * Drives GooglePlaySDK and GameCenterSDK with a scripted game service and Lua callbacks. A test
 * starts an operation, then finishes it by hand through _games, and so controls when and how the
 * answer arrives. The Lua callbacks append to a global table named heard, which Heard reads back
 * as one string. The facades keep state in statics, so the flags and the installed service are
 * reset before and after each test.
 */
using Client.Tests.App;
using Engine.Platform.GameServices;
using LuaHost;
using LuaHost.References;
using ScriptApi;

namespace Client.Tests.Services.Signin;

/// <summary>The game-service facades against the scripted game service, with callbacks from a real Lua state.</summary>
public sealed class GameServicesFacadeTests : AppWorldTest
{
    const string SecretId = "player-id-5531";

    readonly ScriptedGameServices _games = new() { UserName = "Wren", UserId = SecretId };
    readonly LuaState _lua = Bound.BoundMemberProbe.NewState();

    public GameServicesFacadeTests()
    {
        SigninController.ResetServiceFlags();
        GameServices.Service = _games;
        // Listener and Heard both depend on this table and function, so they must be defined
        // before any test body runs.
        _lua.DoString("heard = {} function heardText() return table.concat(heard, ',') end");
    }

    public override void Dispose()
    {
        SigninController.ResetServiceFlags();
        GameServices.Reset();
        // One test closes this state itself, so Dispose can reach it a second time.
        _lua.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Builds a Lua function that writes its name and its arguments as one entry. Listener("ok")
    /// called with Wren and the id adds "ok Wren player-id-5531". select('#', ...) counts nil
    /// arguments too, tostring makes them joinable, and the extra parentheses keep only one value
    /// from select.
    /// </summary>
    LuaFunction Listener(string name) =>
        (LuaFunction)_lua.DoString("return function(...) local p = { '" + name + "' } for i = 1, select('#', ...) do p[#p + 1] = tostring((select(i, ...))) end heard[#heard + 1] = table.concat(p, ' ') end")[0]!;

    /// <summary>
    /// Entries come back in call order, joined by commas; with no calls the result is an empty
    /// string.
    /// </summary>
    string Heard() => (string)_lua.DoString("return heardText()")[0]!;

    [Theory]
    [InlineData(true, "ok Wren " + SecretId, "gp log success = True")]
    [InlineData(false, "fail google login fail", "gp log success = False")]
    public void GooglePlaySignInAnswersWithTheUserOrTheFixedFailureAndLogsNoId(bool success, string heard, string logged)
    {
        // Nothing is heard until FinishAuthenticate answers. On failure the script gets the fixed
        // text "google login fail", while the service's own "message" goes only to the log.
        GooglePlaySDK.Authenticate(Listener("ok"), Listener("fail"));
        _games.FinishAuthenticate(success, "message");

        Assert.Equal(heard, Heard());
        Assert.True(LoggedInfo(logged));
        Assert.True(LoggedInfo("gp log result = message"));
        // The success line with the user name must appear exactly when the sign-in succeeded.
        Assert.Equal(success, LoggedInfo("登录成功 Wren"));
        Assert.DoesNotContain(Logged.Entries, e => e.Message.Contains(SecretId, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ASecondGameCentreSignInFailsAtOnceWhateverTheFirstAnswer(bool firstAnswer)
    {
        GameCenterSDK.Authenticate(Listener("ok"), Listener("fail"));
        // The first attempt is still open, and the second fails immediately without waiting for
        // the service.
        GameCenterSDK.Authenticate(Listener("ok2"), Listener("fail2"));
        Assert.Equal("fail2 gamecenter login fail", Heard());

        _games.FinishAuthenticate(firstAnswer, "m");
        // Even after the first answer the third attempt is refused. No pending authentication
        // remains, which shows it did not reach the service.
        GameCenterSDK.Authenticate(Listener("ok3"), Listener("fail3"));

        Assert.Equal(0, _games.PendingAuthentications);
        Assert.Equal("fail2 gamecenter login fail," + (firstAnswer ? "ok Wren " + SecretId : "fail gamecenter login fail") + ",fail3 gamecenter login fail", Heard());
        Assert.False(GameCenterSDK.isCanLogin);
        Assert.DoesNotContain(Logged.Entries, e => e.Message.Contains(SecretId, StringComparison.Ordinal));
    }

    [Fact]
    public void TheScriptsMayAllowAnotherGameCentreAttempt()
    {
        // Both callbacks may be null, and an answer to such a call must not throw.
        GameCenterSDK.Authenticate(null, null);
        _games.FinishAuthenticate(false, "m");
        // The first attempt turned isCanLogin off. Setting it back from Lua is what lets the next
        // attempt through to the service.
        _lua.DoString("ScriptApi.GameCenterSDK.isCanLogin = true");
        GameCenterSDK.Authenticate(Listener("ok"), null);
        _games.FinishAuthenticate(true, "m");
        Assert.Equal("ok Wren " + SecretId, Heard());
    }

    /// <summary>
    /// Success calls ok, failure calls fail, and a failure without a callback leaves the heard text
    /// empty. The missing callback is normal, so it must not log a warning.
    /// </summary>
    [Theory]
    [InlineData("achievement", true, true, "ok")]
    [InlineData("achievement", false, true, "fail")]
    [InlineData("achievement", false, false, "")]
    [InlineData("score", true, true, "ok")]
    [InlineData("score", false, true, "fail")]
    [InlineData("score", false, false, "")]
    public void RecordsCallTheCallbackOfTheirAnswerAndSkipAMissingOne(string kind, bool success, bool withFailure, string heard)
    {
        var fail = withFailure ? Listener("fail") : null;
        if (kind == "achievement")
        {
            GooglePlaySDK.IncrementAchievement("first_win", 2, Listener("ok"), fail);
            _games.FinishAchievement(success);
            Assert.Equal(("first_win", 2), _games.Increments.Single());
        }
        else
        {
            GooglePlaySDK.ReportScore("stars", 120, Listener("ok"), fail);
            _games.FinishScore(success);
            // The score 120 arrives at the service as a long.
            Assert.Equal(("stars", 120L), _games.Scores.Single());
        }
        Assert.Equal(heard, Heard());
        Assert.DoesNotContain(Logged.Entries, e => e.Level >= Engine.Logging.LogLevel.Warning);
    }

    [Fact]
    public void InitStartsThePlatformAndCallsItsCallbackButTheGameCentreInitDoesNothing()
    {
        // The "centre" callback is passed in but never heard; only the Google Play Init answers.
        GameCenterSDK.Init(Listener("centre"));
        GooglePlaySDK.Init(Listener("play"));

        Assert.Equal("play", Heard());
        Assert.Equal(GameServicesConfiguration.Default, _games.Configuration);
        Assert.True(_games.IsActive);
        Assert.True(_games.DebugLogEnabled);
        Assert.True(LoggedInfo("初始化google 完成"));
    }

    [Fact]
    public void AnAnswerAfterTheScriptsStateClosedSkipsTheCallback()
    {
        GooglePlaySDK.Authenticate(Listener("ok"), Listener("fail"));
        // Closing the state between request and answer leaves the facade with a dead callback. It
        // must skip it with a warning rather than call into the closed state.
        _lua.Dispose();
        _games.FinishAuthenticate(true, "m");

        Assert.True(LoggedWarning("GooglePlaySDK.Authenticate: the scripts' state has closed; the callback is skipped"));
        Assert.DoesNotContain(Logged.Entries, e => e.Level >= Engine.Logging.LogLevel.Error);
    }

    [Fact]
    public void TheScreensGoToThePlatform()
    {
        // These calls use the global GooglePlaySDK, without the ScriptApi prefix. Leaving out the
        // argument opens the list of leaderboards, and 'stars' opens that single one.
        _lua.DoString("GooglePlaySDK.ShowAchievementUI() GooglePlaySDK.ShowLeaderboardUI() GooglePlaySDK.ShowLeaderboardUI('stars')");
        Assert.Equal(new[] { "achievements", "leaderboards", "leaderboard stars" }, _games.Shown);
    }
}

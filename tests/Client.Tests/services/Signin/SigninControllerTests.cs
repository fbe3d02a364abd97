/*
 * Runs SigninController through Lua calls against a scripted social service and a scripted game
 * service. Add registers one success and one failure listener, SignIn starts a sign-in of either
 * kind and answers it, and Heard gives the names of the listeners called, in order. A social
 * sign-in takes two answers, first the log-in and then a request for the user's id; a game-service
 * sign-in takes one. Listeners, user data and the running flag are static, so they are reset
 * around each test.
 */
using Client.Tests.App;
using Engine.Core;
using Engine.Platform.GameServices;
using Engine.Platform.SignIn;
using LuaHost;
using ScriptApi;

namespace Client.Tests.Services.Signin;

/// <summary>
/// The sign-in facade against the scripted social and game services, with listeners added from a
/// real Lua state through the generated bindings.
/// </summary>
public sealed class SigninControllerTests : AppWorldTest
{
    /// <summary>
    /// The token and the id are distinctive texts, so a search of the log cannot match them by
    /// chance.
    /// </summary>
    const string SecretToken = "secret-token-text-77";
    const string SecretId = "user-id-9041";

    readonly ScriptedSocialSignIn _social = new() { IsInitialized = true };
    readonly ScriptedGameServices _games = new();
    readonly LuaState _lua = Bound.BoundMemberProbe.NewState();

    public SigninControllerTests()
    {
        SigninController.ResetStatics();
        SocialSignIn.Service = _social;
        GameServices.Service = _games;
        // listener(name) returns a closure that appends its name to heard, so the order of calls
        // can be compared as text.
        _lua.DoString("""
            heard = {}
            function listener(name) return function() heard[#heard + 1] = name end end
            function heardText() return table.concat(heard, ',') end
            """);
    }

    public override void Dispose()
    {
        // The statics are reset while the Lua state holding the registered listeners is still
        // open; the state is closed afterwards.
        SigninController.ResetStatics();
        SocialSignIn.Reset();
        GameServices.Reset();
        _lua.Dispose();
        base.Dispose();
    }

    string Heard() => (string)_lua.DoString("return heardText()")[0]!;

    /// <summary>
    /// The names are pasted into Lua source between single quotes, so they must not contain a quote
    /// themselves.
    /// </summary>
    void Add(string success, string failure) =>
        _lua.DoString("ScriptApi.SigninController.AddSigninCallBack(listener('" + success + "')) "
            + "ScriptApi.SigninController.AddSignfalseCallBack(listener('" + failure + "'))");

    /// <summary>Starts a sign-in of the kind and answers it.</summary>
    void SignIn(string kind, bool success)
    {
        if (kind == "social")
        {
            _lua.DoString("ScriptApi.SigninController.FBLogin()");
            // The token has to be in place before the answer, since the controller may read it as
            // soon as the log-in finishes.
            _social.AccessTokenText = SecretToken;
            _social.FinishLogIn(success);
            // Only a successful log-in is followed by the id request, so a failed one has no graph
            // answer to give.
            if (success) _social.FinishGraph(new Dictionary<string, string> { ["id"] = SecretId });
        }
        else
        {
            _lua.DoString("ScriptApi.SigninController.GgSignIn()");
            _games.IdToken = SecretToken;
            _games.UserId = SecretId;
            _games.FinishAuthenticate(success, success ? "ok" : "no");
        }
    }

    [Theory]
    [InlineData("social")]
    [InlineData("games")]
    public void ListenersAreOneShotPerOutcomeAndTheOtherOutcomesStay(string kind)
    {
        Add("s1", "f1");
        Add("s2", "f2");

        // Two listeners wait for each outcome. The failure calls and removes f1 and f2 but leaves
        // s1 and s2, which the next success calls.
        SignIn(kind, false);
        Assert.Equal("f1,f2", Heard());

        SignIn(kind, true);
        Assert.Equal("f1,f2,s1,s2", Heard());
        Assert.Equal(SecretId, (string)_lua.DoString("return ScriptApi.SigninController.GetUserID()")[0]!);
        Assert.Equal(SecretToken, (string)_lua.DoString("return ScriptApi.SigninController.GetUserToken()")[0]!);

        // Both lists are now used up, so another success and another failure add nothing to the
        // heard text.
        SignIn(kind, true);
        SignIn(kind, false);
        Assert.Equal("f1,f2,s1,s2", Heard());
        Assert.DoesNotContain(Logged.Entries, e => e.Message.Contains(SecretId, StringComparison.Ordinal)
            || e.Message.Contains(SecretToken, StringComparison.Ordinal));
    }

    [Fact]
    public void TheSocialSignInAsksForTheFourPermissionsInOrderAndReadsTheIdOfMe()
    {
        SignIn("social", true);
        Assert.Equal(new[] { "public_profile", "user_gender", "user_friends", "user_age_range" }, _social.LogInPermissions.Single());
        // The id comes from a separate query made after the log-in, and exactly one is sent.
        Assert.Equal(new[] { "me?fields=id" }, _social.GraphQueries);
    }

    /// <summary>
    /// The rows cover a repeat of the same kind and a mix of kinds, because one running flag guards
    /// both services.
    /// </summary>
    [Theory]
    [InlineData("social", "FBLogin")]
    [InlineData("games", "GgSignIn")]
    [InlineData("social", "GgSignIn")]
    public void ASecondSignInWhileOneRunsIsIgnoredAndTheFirstAnswerReachesTheListeners(string first, string second)
    {
        Add("s", "f");
        _lua.DoString("ScriptApi.SigninController." + (first == "social" ? "FBLogin" : "GgSignIn") + "()");
        _lua.DoString("ScriptApi.SigninController." + second + "()");

        // Only the service of the first sign-in may hold a request. For social followed by
        // GgSignIn that means one log-in and no pending authentication.
        Assert.Equal(first == "social" ? 1 : 0, _social.LogInPermissions.Count);
        Assert.Equal(first == "games" ? 1 : 0, _games.PendingAuthentications);
        Assert.True(LoggedWarning("a sign-in is already running"));

        // The ignored call must not disturb the first one: its answer still reaches the listener
        // and clears the running flag.
        if (first == "social") _social.FinishLogIn(false);
        else _games.FinishAuthenticate(false, "no");
        Assert.Equal("f", Heard());
        Assert.False(SigninController.IsSignInRunning);
    }

    [Fact]
    public void AFailedIdRequestAfterTheSignInCallsNoListenerAndFreesTheNextSignIn()
    {
        Add("s", "f");
        _lua.DoString("ScriptApi.SigninController.FBLogin()");
        _social.FinishLogIn(true);
        // Null stands for a failed id request. The log-in itself succeeded, so neither outcome is
        // reported, yet the running flag must clear or no later sign-in could start.
        _social.FinishGraph(null);

        Assert.Equal("", Heard());
        Assert.False(SigninController.IsSignInRunning);
        Assert.Equal("", SigninController.ID);
        SignIn("social", true);
        // The success listener was not used up by the half-finished attempt, so the next full
        // sign-in calls it.
        Assert.Equal("s", Heard());
    }

    [Fact]
    public void TheGameServicesUseTheConfigurationInitSdkBuiltAndAnEmptyOneBefore()
    {
        // A sign-in works without InitSDK and then uses the default configuration. After InitSDK,
        // the one it built is used.
        SignIn("games", true);
        Assert.Equal(GameServicesConfiguration.Default, _games.Configuration);

        SigninController.InitSDK();
        SignIn("games", true);
        Assert.Equal(new GameServicesConfiguration(SavedGames: true, RequestEmail: true, RequestServerAuthCode: true, ForceRefresh: false, RequestIdToken: true),
            _games.Configuration);
        Assert.True(_games.DebugLogEnabled);
        Assert.True(_games.IsActive);
    }

    [Fact]
    public void InitSdkInitialisesOnceThenActivatesAndTheGamePausesUnderTheSdkScreens()
    {
        _social.IsInitialized = false;
        SigninController.InitSDK();
        Assert.Equal(1, _social.InitCalls);
        // Activation waits for this answer; InitSDK only starts the initialisation.
        _social.FinishInit(true);
        Assert.Equal(1, _social.Activations);

        // The argument says whether the game is shown: false stops time at scale 0, true restores
        // it to 1.
        _social.Hide!(false);
        Assert.Equal(0f, Engine.Time.Time.timeScale);
        _social.Hide!(true);
        Assert.Equal(1f, Engine.Time.Time.timeScale);

        // The SDK is initialised by now, so this call skips straight to activation: still one
        // initialisation, but two activations.
        SigninController.InitSDK();
        Assert.Equal(1, _social.InitCalls);
        Assert.Equal(2, _social.Activations);
    }

    [Theory]
    [InlineData(false, 0, false, true)]
    [InlineData(true, 1, true, false)]
    public void TheComponentStartsTheSocialSdkWithItsOwnSwitches(bool initialized, int activations, bool advertiser, bool autoLog)
    {
        _social.IsInitialized = false;
        // Adding the component is enough to start the SDK; the test only supplies the answer.
        _ = new GameObject("social").AddComponent<FBController>();
        _social.FinishInit(initialized);

        Assert.Equal(activations, _social.Activations);
        // After a good start the advertiser switch reads true and automatic logging false. After a
        // failed start they read the other way round, and a warning is logged.
        Assert.Equal(advertiser, _social.AdvertiserIdCollectionEnabled);
        Assert.Equal(autoLog, _social.AutoLogAppEventsEnabled);
        Assert.Equal(!initialized, LoggedWarning("Failed to Initialize the Facebook SDK"));
    }

    [Fact]
    public void AnAnswerAfterTheScriptsStateClosedCallsNothingOfIt()
    {
        var manager = NewLuaManager();
        // This listener raises an error if it is ever called, so a stray call cannot pass
        // unnoticed.
        manager.lua!.DoString("ScriptApi.SigninController.AddSigninCallBack(function() error('old game') end)");
        manager.lua.DoString("ScriptApi.SigninController.FBLogin()");
        // The state closes while the sign-in is still running. The late answers below must find no
        // listeners left and log no error.
        manager.Close();

        _social.FinishLogIn(true);
        _social.FinishGraph(new Dictionary<string, string> { ["id"] = SecretId });

        Assert.Equal(0, SigninController.myEvent.GetListenerCount());
        Assert.DoesNotContain(Logged.Entries, e => e.Level >= Engine.Logging.LogLevel.Error);
    }
}

using Engine.Core;
using Engine.Logging;
using Engine.Platform.GameServices;
using Engine.Platform.SignIn;
using Engine.UI;

namespace ScriptApi;

/// <summary>
/// The scripts' sign-in facade for the social network and the game service. Results reach the
/// scripts through two one-shot listener lists: a success clears only the success list and a
/// failure only the failure list. One sign-in runs at a time; asking again while one runs is
/// ignored (the running one's answer reaches the listeners of both). The user id and the token are
/// never logged. The component carries no state of its own: every member is static.
/// </summary>
public class SigninController : Behaviour
{
    static readonly string[] ReadPermissions = { "public_profile", "user_gender", "user_friends", "user_age_range" };

    /// <summary>Success listeners.</summary>
    public static UIEvent myEvent = new();

    /// <summary>Failure listeners.</summary>
    public static UIEvent myfalseEvent = new();

    /// <summary>User id of the last successful sign-in.</summary>
    public static string ID = "";

    /// <summary>Token text of the last successful sign-in.</summary>
    public static string Token = "";

    static GameServicesConfiguration? s_configuration;
    static bool s_running;

    /// <summary>Whether a sign-in is waiting for its answer.</summary>
    public static bool IsSignInRunning => s_running;

    /// <summary>The game-services configuration the last <see cref="InitSDK"/> built; null before it.</summary>
    public static GameServicesConfiguration? Configuration => s_configuration;

    public static void InitSDK()
    {
        SocialSdkStart.Start(static sdk =>
        {
            if (sdk.IsInitialized) sdk.ActivateApp();
        });
        s_configuration = new GameServicesConfiguration(SavedGames: true, RequestEmail: true, RequestServerAuthCode: true,
            ForceRefresh: false, RequestIdToken: true);
    }

    public static void FBLogin()
    {
        if (!Begin("social")) return;
        SocialSignIn.Service.LogInWithReadPermissions(ReadPermissions, OnLoginResult);
    }

    static void OnLoginResult(bool _)
    {
        var sdk = SocialSignIn.Service;
        if (!sdk.IsLoggedIn)
        {
            Log.Info("SigninController: the social sign-in failed");
            Fail();
            return;
        }
        sdk.GraphGet("me?fields=id", OnGraphResult);
    }

    static void OnGraphResult(IReadOnlyDictionary<string, string>? result)
    {
        if (result == null)
        {
            // The player is signed in but the id could not be read: the scripts are not told.
            s_running = false;
            Log.Warning("SigninController: the id request after the social sign-in failed");
            return;
        }
        ID = result.TryGetValue("id", out var id) ? id : "";
        Token = SocialSignIn.Service.AccessTokenText;
        Log.Info("SigninController: the social sign-in succeeded");
        Succeed();
    }

    public static void GgSignIn()
    {
        if (!Begin("game services")) return;
        var platform = Engine.Platform.GameServices.GameServices.Service;
        platform.Initialize(s_configuration ?? GameServicesConfiguration.Default);
        platform.DebugLogEnabled = true;
        platform.Activate();
        platform.Authenticate((success, _) =>
        {
            if (!success)
            {
                Log.Info("SigninController: the game services sign-in failed");
                Fail();
                return;
            }
            Token = platform.IdToken;
            ID = platform.UserId;
            Log.Info("SigninController: the game services sign-in succeeded");
            Succeed();
        });
    }

    public static void AddSigninCallBack(Action? action) => myEvent.AddListener(action);

    public static void AddSignfalseCallBack(Action? action) => myfalseEvent.AddListener(action);

    public static string GetUserID() => ID;

    public static string GetUserToken() => Token;

    static bool Begin(string kind)
    {
        if (s_running)
        {
            Log.Warning("SigninController: a sign-in is already running; this " + kind + " sign-in is ignored");
            return false;
        }
        s_running = true;
        return true;
    }

    static void Succeed()
    {
        s_running = false;
        var listeners = myEvent;
        listeners.Invoke();
        listeners.RemoveAllListeners();
    }

    static void Fail()
    {
        s_running = false;
        var listeners = myfalseEvent;
        listeners.Invoke();
        listeners.RemoveAllListeners();
    }

    /// <summary>
    /// The scripts' state closed: their listeners are dropped, so an answer that comes later calls
    /// nothing of the old game, and a sign-in of the old game no longer blocks a new one.
    /// </summary>
    public static void ScriptStateClosed()
    {
        myEvent.RemoveAllListeners();
        myfalseEvent.RemoveAllListeners();
        s_running = false;
        SignInDialogs.Shared.Forget();
    }

    /// <summary>Back to the start-up state, as an engine reset needs.</summary>
    public static void ResetStatics()
    {
        myEvent = new UIEvent();
        myfalseEvent = new UIEvent();
        ID = "";
        Token = "";
        s_configuration = null;
        s_running = false;
    }

    /// <summary>The game-centre and game-service flags back to their start, as an engine reset needs.</summary>
    public static void ResetServiceFlags()
    {
        GameCenterSDK.isCanLogin = true;
        GooglePlaySDK.isCanLogin = true;
    }
}

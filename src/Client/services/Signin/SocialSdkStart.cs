using Engine.Logging;
using Engine.Platform.SignIn;

namespace ScriptApi;

/// <summary>
/// Starts the social SDK the way every caller needs it: activate the app when it is already
/// initialised, otherwise initialise it with the caller's init-complete handler. The game's time
/// stops while the SDK's own screens cover it and runs again when it is shown.
/// </summary>
static class SocialSdkStart
{
    public static void Start(Action<ISocialSignIn> initComplete)
    {
        var sdk = SocialSignIn.Service;
        if (sdk.IsInitialized)
        {
            sdk.ActivateApp();
            return;
        }
        sdk.Init(() => initComplete(sdk), OnHide);
    }

    /// <summary>The SDK tells whether the game is shown: shown runs time at its normal pace, hidden pauses it.</summary>
    public static void OnHide(bool isGameShown)
    {
        global::Engine.Time.Time.timeScale = isGameShown ? 1f : 0f;
        Log.Info("social sdk: the game is " + (isGameShown ? "shown" : "hidden"));
    }
}

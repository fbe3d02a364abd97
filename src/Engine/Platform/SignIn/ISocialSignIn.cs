namespace Engine.Platform.SignIn;

/// <summary>
/// The social network's sign-in service. Every answer comes on the main thread. The service keeps
/// the signed-in account and its access token; callers must never write either to a log.
/// </summary>
public interface ISocialSignIn
{
    bool IsInitialized { get; }

    /// <summary>
    /// Initialises the service. <paramref name="initComplete"/> is called once it is done (ask
    /// <see cref="IsInitialized"/> whether it worked); <paramref name="hide"/> is told false while the
    /// service's own screens cover the game and true when the game is shown again.
    /// </summary>
    void Init(Action initComplete, Action<bool> hide);

    /// <summary>Records that the app was activated.</summary>
    void ActivateApp();

    bool AdvertiserIdCollectionEnabled { get; set; }
    bool AutoLogAppEventsEnabled { get; set; }

    /// <summary>Asks the player to sign in with the read permissions; the answer tells whether the player is now signed in.</summary>
    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<bool> answer);

    bool IsLoggedIn { get; }

    /// <summary>
    /// A GET of the social graph (for example "me?fields=id"); the answer is the result's entries,
    /// or null when the request failed.
    /// </summary>
    void GraphGet(string query, Action<IReadOnlyDictionary<string, string>?> answer);

    /// <summary>The text form of the current access token (its description), or "" when signed out.</summary>
    string AccessTokenText { get; }
}

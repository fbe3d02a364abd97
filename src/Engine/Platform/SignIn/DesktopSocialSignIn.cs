/*
 * Runs sign-in without any network: a yes in the dialog creates a random token, and holding that
 * token is what being signed in means. Init must come first, because LogInWithReadPermissions
 * answers false until then. GraphGet and AccessTokenText depend on the token set by the dialog's
 * answer, and take the id from the account store.
 */
using System.Globalization;
using System.Security.Cryptography;
using Engine.Logging;

namespace Engine.Platform.SignIn;

/// <summary>
/// The desktop's social sign-in: initialises at once, asks through the sign-in dialog and signs
/// the local account in with a fresh token. The game is told it is hidden while the dialog shows.
/// The graph answers "me" queries with the account's id; anything else fails.
/// </summary>
public sealed class DesktopSocialSignIn : ISocialSignIn
{
    readonly LocalAccountStore _accounts;
    readonly ISignInDialog _dialog;
    Action<bool>? _hide;
    string _token = "";
    DateTime _expires;
    string[] _permissions = [];
    DateTime _refreshed;

    public DesktopSocialSignIn(LocalAccountStore accounts, ISignInDialog dialog)
    {
        _accounts = accounts;
        _dialog = dialog;
    }

    public bool IsInitialized { get; private set; }
    public bool AdvertiserIdCollectionEnabled { get; set; }
    public bool AutoLogAppEventsEnabled { get; set; } = true;
    public bool IsLoggedIn => _token.Length > 0;
    public int Activations { get; private set; }

    public void Init(Action initComplete, Action<bool> hide)
    {
        _hide = hide;
        // Set before the callback, since a handler may read IsInitialized to learn whether
        // initialisation worked.
        IsInitialized = true;
        initComplete();
    }

    public void ActivateApp() => Activations++;

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<bool> answer)
    {
        if (!IsInitialized)
        {
            Log.Warning("sign-in: the social service is not initialised; the sign-in fails");
            answer(false);
            return;
        }
        var account = _accounts.Account;
        // Must precede Ask: the dialog can answer before Ask returns (it does so without a font),
        // and the true sent from the answer has to come after this false.
        _hide?.Invoke(false);
        _dialog.Ask("Sign in as " + account.Name + "?", yes =>
        {
            _hide?.Invoke(true);
            if (yes)
            {
                // 24 random bytes become 48 hex characters, so the token is non-empty and
                // IsLoggedIn turns true.
                _token = Convert.ToHexString(RandomNumberGenerator.GetBytes(24));
                _refreshed = DateTime.UtcNow;
                _expires = _refreshed.AddDays(60);
                // Copied so that later changes to the caller's list do not alter the permissions
                // reported.
                _permissions = permissions.ToArray();
                Log.Info("sign-in: " + account.Name + " is signed in");
            }
            else Log.Info("sign-in: the player cancelled the sign-in");
            answer(yes && IsLoggedIn);
        });
    }

    public void GraphGet(string query, Action<IReadOnlyDictionary<string, string>?> answer)
    {
        // The "?" keeps longer words out: "me" and "me?fields=id" pass, "menu" and "me/friends"
        // fail. Requested fields are not parsed; id and name are both returned.
        if (!IsLoggedIn || !(query == "me" || query.StartsWith("me?", StringComparison.Ordinal)))
        {
            Log.Warning("sign-in: the graph request fails (" + (IsLoggedIn ? "unknown query" : "not signed in") + ")");
            answer(null);
            return;
        }
        var account = _accounts.Account;
        answer(new Dictionary<string, string> { ["id"] = account.Id, ["name"] = account.Name });
    }

    /// <summary>
    /// Doubled braces print as single ones, and "O" writes round-trip dates. The text contains the
    /// token itself, so keep it out of logs.
    /// </summary>
    public string AccessTokenText => !IsLoggedIn ? "" : string.Format(CultureInfo.InvariantCulture,
        "{{AccessToken: {0}, ExpirationTime: {1:O}, Permissions: [{2}], UserId: {3}, LastRefresh: {4:O}, GraphDomain: local}}",
        _token, _expires, string.Join(", ", _permissions), _accounts.Account.Id, _refreshed);
}

/*
 * Keeps sign-in, achievements and scores on the local machine. Authenticate asks through the
 * dialog and, on a yes, fills the id token, which is the one piece of state that decides whether a
 * user is signed in. IncrementAchievement and ReportScore check that state and their arguments
 * first, then hand the change to the store and answer before they return. The two list methods
 * need no sign-in: they turn the store's records into sorted lines and pass them to Show, which
 * picks the window or the log.
 */
using System.Security.Cryptography;
using Engine.Logging;
using Engine.Platform.SignIn;

namespace Engine.Platform.GameServices;

/// <summary>
/// The desktop's game service: the local account signs in through the sign-in dialog, and
/// achievements and best scores are kept in the data folder and shown in a small window. Records
/// need a signed-in user and a non-empty id; achievements need a positive step count.
/// </summary>
public sealed class DesktopGameServices : IGameServices
{
    readonly GameServicesStore _store;
    readonly LocalAccountStore _accounts;
    readonly ISignInDialog _dialog;
    readonly IGameServicesWindow? _window;
    /// <summary>
    /// Empty means signed out. It lives in memory only, so a new instance starts signed out even
    /// when the store already holds records.
    /// </summary>
    string _idToken = "";

    public DesktopGameServices(GameServicesStore store, LocalAccountStore accounts, ISignInDialog dialog, IGameServicesWindow? window)
    {
        _store = store;
        _accounts = accounts;
        _dialog = dialog;
        _window = window;
    }

    public GameServicesConfiguration? Configuration { get; private set; }
    public bool DebugLogEnabled { get; set; }
    public bool IsActive { get; private set; }
    public bool Authenticated => _idToken.Length > 0;
    public string UserName => Authenticated ? _accounts.Account.Name : "";
    public string UserId => Authenticated ? _accounts.Account.Id : "";
    public string IdToken => _idToken;

    public void Initialize(GameServicesConfiguration configuration) => Configuration = configuration;

    public void Activate() => IsActive = true;

    public void Authenticate(Action<bool, string> answer)
    {
        if (Authenticated)
        {
            answer(true, "already signed in");
            return;
        }
        _dialog.Ask("Sign in to game services as " + _accounts.Account.Name + "?", yes =>
        {
            // The token is set before the answer runs, so a callback that reads Authenticated or
            // UserId already sees the signed-in user. The 24 random bytes become 48 hexadecimal
            // digits; a no leaves the token empty.
            if (yes) _idToken = Convert.ToHexString(RandomNumberGenerator.GetBytes(24));
            if (DebugLogEnabled) Log.Info("game services: sign-in " + (yes ? "succeeded" : "cancelled"));
            answer(yes, yes ? "signed in" : "cancelled by the player");
        });
    }

    public void IncrementAchievement(string achievementId, int steps, Action<bool> answer)
    {
        // The store adds whatever number it gets, so this check is what stops a zero or negative
        // step count from changing a total.
        if (!Authenticated || string.IsNullOrEmpty(achievementId) || steps <= 0)
        {
            Log.Warning("game services: the achievement increment is refused (" + Refusal(achievementId, steps > 0) + ")");
            answer(false);
            return;
        }
        var record = _store.Increment(achievementId, steps, DateTime.UtcNow);
        if (DebugLogEnabled) Log.Info("game services: achievement " + achievementId + " has " + record.Steps + " steps");
        answer(true);
    }

    public void ReportScore(string leaderboardId, long score, Action<bool> answer)
    {
        if (!Authenticated || string.IsNullOrEmpty(leaderboardId))
        {
            Log.Warning("game services: the score report is refused (" + Refusal(leaderboardId, true) + ")");
            answer(false);
            return;
        }
        // The store returns the best, not the reported score: with a best of 500, a report of 300
        // changes nothing, logs 500 and still answers true.
        var best = _store.Report(leaderboardId, score);
        if (DebugLogEnabled) Log.Info("game services: leaderboard " + leaderboardId + " best is " + best);
        answer(true);
    }

    /// <summary>
    /// Names the first failed check, in the same order as the callers' conditions. ReportScore
    /// passes true because it has no steps to judge.
    /// </summary>
    string Refusal(string? id, bool stepsOk) =>
        !Authenticated ? "not signed in" : string.IsNullOrEmpty(id) ? "no id" : stepsOk ? "refused" : "steps must be positive";

    public void ShowAchievementsUI()
    {
        var lines = _store.Achievements.Values.OrderBy(a => a.Id, StringComparer.Ordinal)
            .Select(a => a.Id + ": " + a.Steps + (a.Steps == 1 ? " step" : " steps")).ToList();
        Show("Achievements", lines);
    }

    public void ShowLeaderboardUI(string? leaderboardId)
    {
        // A null id keeps each board; a named one leaves at most one line.
        var lines = _store.BestScores.Where(b => leaderboardId == null || b.Key == leaderboardId)
            .OrderBy(b => b.Key, StringComparer.Ordinal).Select(b => b.Key + ": " + b.Value).ToList();
        Show(leaderboardId == null ? "Leaderboards" : "Leaderboard " + leaderboardId, lines);
    }

    void Show(string title, IReadOnlyList<string> lines)
    {
        if (lines.Count == 0) lines = ["(none yet)"];
        if (_window == null) Log.Info("game services: " + title + ": " + string.Join("; ", lines));
        else _window.Show(title, lines);
    }
}

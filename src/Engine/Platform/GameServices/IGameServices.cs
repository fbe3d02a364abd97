namespace Engine.Platform.GameServices;

/// <summary>What the game asks of the platform when it is initialised.</summary>
public sealed record GameServicesConfiguration(
    bool SavedGames = false,
    bool RequestEmail = false,
    bool RequestServerAuthCode = false,
    bool ForceRefresh = false,
    bool RequestIdToken = false)
{
    public static readonly GameServicesConfiguration Default = new();
}

/// <summary>
/// The platform's game service: a local user who signs in, achievements and leaderboards. Every
/// answer comes on the main thread. The user's id and id token must never reach a log.
/// </summary>
public interface IGameServices
{
    void Initialize(GameServicesConfiguration configuration);
    GameServicesConfiguration? Configuration { get; }
    bool DebugLogEnabled { get; set; }

    /// <summary>Makes this service the engine's active social platform.</summary>
    void Activate();
    bool IsActive { get; }

    /// <summary>Signs the local user in; the answer is a success flag and a message.</summary>
    void Authenticate(Action<bool, string> answer);
    bool Authenticated { get; }
    string UserName { get; }
    string UserId { get; }
    string IdToken { get; }

    /// <summary>Adds <paramref name="steps"/> to an achievement; the answer tells whether it was recorded.</summary>
    void IncrementAchievement(string achievementId, int steps, Action<bool> answer);

    /// <summary>Reports a score to a leaderboard, which keeps each player's best; the answer tells whether it was recorded.</summary>
    void ReportScore(string leaderboardId, long score, Action<bool> answer);

    void ShowAchievementsUI();

    /// <summary>Shows the leaderboards, or only <paramref name="leaderboardId"/> when one is named.</summary>
    void ShowLeaderboardUI(string? leaderboardId);
}

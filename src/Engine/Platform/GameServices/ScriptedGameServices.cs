/*
 * Stands in for a platform service by recording calls and holding their callbacks until a test
 * releases them. Sign-ins, achievements and scores each have a queue of their own, so the kinds
 * can be finished in any order, while answers within one kind go out oldest first. Each Finish
 * call needs a waiting request of its kind, because dequeuing from an empty queue throws.
 */
namespace Engine.Platform.GameServices;

/// <summary>
/// A game service a test drives: calls are recorded, and each answer waits until the test gives it
/// (<see cref="FinishAuthenticate"/>, <see cref="FinishAchievement"/>, <see cref="FinishScore"/>).
/// </summary>
public sealed class ScriptedGameServices : IGameServices
{
    readonly Queue<Action<bool, string>> _authentications = new();
    readonly Queue<Action<bool>> _achievements = new();
    readonly Queue<Action<bool>> _scores = new();

    public GameServicesConfiguration? Configuration { get; private set; }
    public int InitializeCalls { get; private set; }
    public bool DebugLogEnabled { get; set; }
    public bool IsActive { get; private set; }
    /// <summary>
    /// A test can set this directly to begin signed in, without queuing a sign-in.
    /// </summary>
    public bool Authenticated { get; set; }
    public string UserName { get; set; } = "";
    public string UserId { get; set; } = "";
    public string IdToken { get; set; } = "";
    public List<(string Id, int Steps)> Increments { get; } = new();
    public List<(string Id, long Score)> Scores { get; } = new();
    /// <summary>
    /// Achievement and leaderboard requests share this list, so it also shows the order in which
    /// they came.
    /// </summary>
    public List<string?> Shown { get; } = new();
    public int PendingAuthentications => _authentications.Count;

    public void Initialize(GameServicesConfiguration configuration)
    {
        InitializeCalls++;
        Configuration = configuration;
    }

    public void Activate() => IsActive = true;

    public void Authenticate(Action<bool, string> answer) => _authentications.Enqueue(answer);

    /// <summary>Answers the oldest sign-in.</summary>
    public void FinishAuthenticate(bool success, string message)
    {
        // Set before the callback runs, so the callback reads the new state; a failure also clears
        // an earlier sign-in.
        Authenticated = success;
        _authentications.Dequeue()(success, message);
    }

    public void IncrementAchievement(string achievementId, int steps, Action<bool> answer)
    {
        // Recorded as given, with no check of sign-in, id or step count.
        Increments.Add((achievementId, steps));
        _achievements.Enqueue(answer);
    }

    public void FinishAchievement(bool success) => _achievements.Dequeue()(success);

    public void ReportScore(string leaderboardId, long score, Action<bool> answer)
    {
        Scores.Add((leaderboardId, score));
        _scores.Enqueue(answer);
    }

    public void FinishScore(bool success) => _scores.Dequeue()(success);

    public void ShowAchievementsUI() => Shown.Add("achievements");

    public void ShowLeaderboardUI(string? leaderboardId) => Shown.Add(leaderboardId == null ? "leaderboards" : "leaderboard " + leaderboardId);
}

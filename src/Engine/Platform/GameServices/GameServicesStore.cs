using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.App;
using Engine.Logging;

namespace Engine.Platform.GameServices;

/// <summary>An achievement as kept locally: its steps so far and when it was first unlocked.</summary>
public sealed record AchievementRecord(string Id, long Steps, DateTime UnlockedUtc);

/// <summary>
/// The desktop game service's achievements and best scores, kept in a JSON file in the data folder:
/// {"achievements":{id:{"steps","unlocked"}},"leaderboards":{id:best}}. Each change is written at
/// once (to a temporary file, then moved over). A file that cannot be read is moved aside, never
/// overwritten, and the records start empty.
/// </summary>
public sealed class GameServicesStore
{
    public const string FileName = "game_services.json";

    readonly string _file;
    readonly Dictionary<string, AchievementRecord> _achievements = new(StringComparer.Ordinal);
    readonly Dictionary<string, long> _best = new(StringComparer.Ordinal);

    public GameServicesStore(string file)
    {
        _file = file;
        Load();
    }

    public static GameServicesStore FromApplication() => new(Path.Combine(Application.persistentDataPath, FileName));

    public IReadOnlyDictionary<string, AchievementRecord> Achievements => _achievements;
    public IReadOnlyDictionary<string, long> BestScores => _best;

    /// <summary>Adds steps to an achievement; the first increment unlocks it and later ones keep that time.</summary>
    public AchievementRecord Increment(string id, int steps, DateTime nowUtc)
    {
        var record = _achievements.TryGetValue(id, out var old)
            ? old with { Steps = old.Steps + steps }
            : new AchievementRecord(id, steps, nowUtc);
        _achievements[id] = record;
        Save();
        return record;
    }

    /// <summary>Keeps <paramref name="score"/> when it beats the best so far; returns the best.</summary>
    public long Report(string leaderboardId, long score)
    {
        if (_best.TryGetValue(leaderboardId, out var best) && best >= score) return best;
        _best[leaderboardId] = score;
        Save();
        return score;
    }

    void Load()
    {
        if (!File.Exists(_file)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(_file)) as JsonObject ?? throw new JsonException("not an object");
            if (root["achievements"] is JsonObject achievements)
                foreach (var (id, node) in achievements)
                    if (node is JsonObject a && a["steps"] is JsonValue s && s.TryGetValue(out long steps)
                        && a["unlocked"] is JsonValue u && u.TryGetValue(out DateTime unlocked))
                        _achievements[id] = new AchievementRecord(id, steps, unlocked.ToUniversalTime());
            if (root["leaderboards"] is JsonObject boards)
                foreach (var (id, node) in boards)
                    if (node is JsonValue v && v.TryGetValue(out long best))
                        _best[id] = best;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            Log.Warning("game services: the records file cannot be read (" + ex.GetType().Name + "); it is kept aside and the records start empty");
            _achievements.Clear();
            _best.Clear();
            try { File.Move(_file, _file + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss"), true); }
            catch (Exception move) when (move is IOException or UnauthorizedAccessException)
            {
                Log.Warning("game services: the unreadable records file cannot be moved aside: " + move.Message);
            }
        }
    }

    void Save()
    {
        var achievements = new JsonObject();
        foreach (var a in _achievements.Values)
            achievements[a.Id] = new JsonObject { ["steps"] = a.Steps, ["unlocked"] = a.UnlockedUtc.ToString("O") };
        var boards = new JsonObject();
        foreach (var (id, best) in _best) boards[id] = best;
        var root = new JsonObject { ["achievements"] = achievements, ["leaderboards"] = boards };
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_file))!);
            var tmp = _file + ".tmp";
            File.WriteAllText(tmp, root.ToJsonString());
            File.Move(tmp, _file, true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("game services: the records cannot be saved (" + ex.GetType().Name + "); they last for this run only");
        }
    }
}

using System.Security.Cryptography;
using System.Text.Json;
using Engine.App;
using Engine.Logging;

namespace Engine.Platform.SignIn;

/// <summary>The desktop's local account: an id and a display name.</summary>
public sealed record LocalAccount(string Id, string Name);

/// <summary>
/// Keeps the desktop's local account in a JSON file {"id","name"} in the data folder. The account
/// is made on first use. A file that cannot be read is moved aside (never overwritten) and a new
/// account is made. The id is never logged.
/// </summary>
public sealed class LocalAccountStore
{
    public const string FileName = "signin_account.json";
    public const string DefaultName = "Player";

    readonly string _file;
    LocalAccount? _account;

    public LocalAccountStore(string file) => _file = file;

    public string FilePath => _file;

    public static LocalAccountStore FromApplication() => new(Path.Combine(Application.persistentDataPath, FileName));

    /// <summary>The account, read from the file or made and saved.</summary>
    public LocalAccount Account => _account ??= Load() ?? Create();

    LocalAccount? Load()
    {
        if (!File.Exists(_file)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(_file));
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty("id", out var id) && id.ValueKind == JsonValueKind.String && id.GetString() is { Length: > 0 } idText)
            {
                var name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String && n.GetString() is { Length: > 0 } nameText
                    ? nameText : DefaultName;
                return new LocalAccount(idText, name);
            }
            Log.Warning("sign-in: the local account file has no id; it is kept aside and a new account is made");
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning("sign-in: the local account file cannot be read (" + ex.GetType().Name + "); it is kept aside and a new account is made");
        }
        MoveAside();
        return null;
    }

    void MoveAside()
    {
        try { File.Move(_file, _file + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss"), true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("sign-in: the unreadable account file cannot be moved aside: " + ex.Message);
        }
    }

    LocalAccount Create()
    {
        var account = new LocalAccount(Convert.ToHexString(RandomNumberGenerator.GetBytes(8)).ToLowerInvariant(), DefaultName);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_file))!);
            var tmp = _file + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(new Dictionary<string, string> { ["id"] = account.Id, ["name"] = account.Name }));
            File.Move(tmp, _file, true);
            Log.Info("sign-in: a local account was made for " + account.Name);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("sign-in: the local account cannot be saved (" + ex.GetType().Name + "); it lasts for this run only");
        }
        return account;
    }
}

using System.Text.Json;
using Engine.Logging;

namespace AppCore;

/// <summary>
/// Build settings of the client: service host names, keys and identifiers that differ between
/// a local build and a live one. Values come, later ones winning, from
/// <list type="number">
/// <item>the defaults the caller passes to <see cref="Get"/>,</item>
/// <item>"client.settings.json" next to the executable,</item>
/// <item>the file named by the environment value GAMECLIENT_SETTINGS,</item>
/// <item>an environment value per setting: GAMECLIENT_ + the name in upper snake case
/// (cdnHost is GAMECLIENT_CDN_HOST).</item>
/// </list>
/// A settings file is one JSON object of names to strings (numbers and booleans are taken as
/// their text). Values are never logged: some of them are keys.
/// </summary>
public sealed class ClientSettings
{
    public const string FileName = "client.settings.json";
    public const string EnvironmentPrefix = "GAMECLIENT_";
    public const string FileVariable = EnvironmentPrefix + "SETTINGS";

    static readonly object Gate = new();
    static ClientSettings? s_current;

    readonly Dictionary<string, string> _values;
    readonly Func<string, string?> _getVariable;

    ClientSettings(Dictionary<string, string> values, Func<string, string?> getVariable)
    {
        _values = values;
        _getVariable = getVariable;
    }

    /// <summary>The settings of this process, read when first asked for.</summary>
    public static ClientSettings Current
    {
        get
        {
            lock (Gate) return s_current ??= Load(AppContext.BaseDirectory, Environment.GetEnvironmentVariable);
        }
    }

    /// <summary>Replaces the process settings (the player after parsing its command line, tests).</summary>
    public static void SetCurrent(ClientSettings settings)
    {
        lock (Gate) s_current = settings;
    }

    /// <summary>Reads the settings file in <paramref name="folder"/>, then the one the environment names.</summary>
    public static ClientSettings Load(string folder, Func<string, string?> getVariable)
    {
        var values = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        ReadFileInto(values, Path.Combine(folder, FileName), required: false);
        var named = getVariable(FileVariable);
        if (!string.IsNullOrWhiteSpace(named)) ReadFileInto(values, named, required: true);
        return new ClientSettings(values, getVariable);
    }

    /// <summary>Settings from one JSON text (tests, and callers that keep settings elsewhere).</summary>
    public static ClientSettings FromJson(string json, Func<string, string?>? getVariable = null)
    {
        var values = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        ReadJsonInto(values, json, "settings text");
        return new ClientSettings(values, getVariable ?? (_ => null));
    }

    /// <summary>The value of <paramref name="name"/>, or <paramref name="fallback"/> when no source sets it.</summary>
    public string Get(string name, string fallback)
    {
        var fromEnvironment = _getVariable(EnvironmentName(name));
        if (!string.IsNullOrEmpty(fromEnvironment)) return fromEnvironment;
        return _values.TryGetValue(name, out var value) ? value : fallback;
    }

    /// <summary>Whether any source sets <paramref name="name"/>.</summary>
    public bool IsSet(string name)
        => !string.IsNullOrEmpty(_getVariable(EnvironmentName(name))) || _values.ContainsKey(name);

    /// <summary>"cdnHost" becomes "GAMECLIENT_CDN_HOST".</summary>
    public static string EnvironmentName(string name)
    {
        var builder = new System.Text.StringBuilder(EnvironmentPrefix);
        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            if (char.IsUpper(c) && i > 0 && !char.IsUpper(name[i - 1])) builder.Append('_');
            builder.Append(char.IsLetterOrDigit(c) ? char.ToUpperInvariant(c) : '_');
        }
        return builder.ToString();
    }

    static void ReadFileInto(Dictionary<string, string> values, string path, bool required)
    {
        if (!File.Exists(path))
        {
            if (required) Log.Warning("settings: the file " + path + " named by " + FileVariable + " does not exist");
            return;
        }
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("settings: cannot read " + path + ": " + ex.Message);
            return;
        }
        ReadJsonInto(values, text, path);
    }

    static void ReadJsonInto(Dictionary<string, string> values, string json, string source)
    {
        var read = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        try
        {
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error("settings: " + source + " is not a JSON object; it is ignored");
                return;
            }
            foreach (var property in document.RootElement.EnumerateObject())
            {
                var value = property.Value;
                switch (value.ValueKind)
                {
                    case JsonValueKind.String: read[property.Name] = value.GetString()!; break;
                    case JsonValueKind.Number:
                    case JsonValueKind.True:
                    case JsonValueKind.False: read[property.Name] = value.GetRawText(); break;
                    case JsonValueKind.Null: break;
                    default:
                        Log.Warning("settings: " + source + ": \"" + property.Name + "\" is not a plain value; it is ignored");
                        break;
                }
            }
        }
        catch (JsonException ex)
        {
            // A damaged file leaves every default in place rather than half of the file's values.
            Log.Error("settings: " + source + " is not valid JSON (" + ex.Message + "); it is ignored");
            return;
        }
        foreach (var (name, value) in read) values[name] = value;
        Log.Info("settings: " + read.Count + " value(s) from " + source);
    }
}

using System.Security.Cryptography;
using System.Text.Json;
using Engine.Logging;

namespace Engine.Platform;

/// <summary>
/// What the desktop device remembers between runs: its unique id and whether notifications are
/// on. One small JSON file in the data folder, written whole through a temporary file so that a
/// crash mid-write leaves the previous state.
/// </summary>
public sealed class DeviceStateFile
{
    public const string FileName = "device.json";

    readonly string _path;
    string? _uniqueId;
    bool _notificationsEnabled = true;

    public DeviceStateFile(string dataFolder)
    {
        _path = Path.Combine(dataFolder, FileName);
        Read();
    }

    public string FilePath => _path;

    /// <summary>Sixteen lowercase hexadecimal digits, made on first use and kept from then on.</summary>
    public string UniqueId
    {
        get
        {
            if (_uniqueId == null)
            {
                _uniqueId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
                Write();
            }
            return _uniqueId;
        }
    }

    public bool NotificationsEnabled
    {
        get => _notificationsEnabled;
        set
        {
            if (_notificationsEnabled == value) return;
            _notificationsEnabled = value;
            Write();
        }
    }

    sealed class Stored
    {
        public string? uniqueId { get; set; }
        public bool notificationsEnabled { get; set; } = true;
    }

    void Read()
    {
        if (!File.Exists(_path)) return;
        try
        {
            var stored = JsonSerializer.Deserialize<Stored>(File.ReadAllText(_path));
            if (stored == null) return;
            _uniqueId = IsId(stored.uniqueId) ? stored.uniqueId : null;
            _notificationsEnabled = stored.notificationsEnabled;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning("device: cannot read " + _path + " (" + ex.Message + "); starting with a fresh device state");
        }
    }

    void Write()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            var temporary = _path + ".tmp";
            File.WriteAllText(temporary, JsonSerializer.Serialize(new Stored { uniqueId = _uniqueId, notificationsEnabled = _notificationsEnabled }));
            File.Move(temporary, _path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The state lives on in memory for this run.
            Log.Warning("device: cannot write " + _path + ": " + ex.Message);
        }
    }

    static bool IsId(string? id) => id is { Length: 16 } && id.All(char.IsAsciiHexDigitLower);
}

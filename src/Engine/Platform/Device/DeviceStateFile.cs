using System.Text.Json;
using Engine.Logging;

namespace Engine.Platform;

/// <summary>
/// What the desktop device remembers between runs: whether notifications are on. One small
/// JSON file in the data folder, written whole through a temporary file so that a crash
/// mid-write leaves the previous state; a damaged file is kept aside for a look.
/// </summary>
public sealed class DeviceStateFile
{
    public const string FileName = "device.json";

    readonly string _path;
    bool _notificationsEnabled = true;

    public DeviceStateFile(string dataFolder)
    {
        _path = Path.Combine(dataFolder, FileName);
        Read();
    }

    public string FilePath => _path;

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
        public bool notificationsEnabled { get; set; } = true;
    }

    void Read()
    {
        if (!File.Exists(_path)) return;
        try
        {
            var stored = JsonSerializer.Deserialize<Stored>(File.ReadAllText(_path));
            if (stored == null) return;
            _notificationsEnabled = stored.notificationsEnabled;
        }
        catch (JsonException ex)
        {
            var aside = _path + ".corrupt";
            try { File.Move(_path, aside, overwrite: true); }
            catch (Exception moveFailure) when (moveFailure is IOException or UnauthorizedAccessException) { aside = "(could not be moved)"; }
            Log.Warning("device: " + _path + " is damaged (" + ex.Message + "); kept it as " + aside + " and started a fresh device state");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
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
            File.WriteAllText(temporary, JsonSerializer.Serialize(new Stored { notificationsEnabled = _notificationsEnabled }));
            File.Move(temporary, _path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The state lives on in memory for this run.
            Log.Warning("device: cannot write " + _path + ": " + ex.Message);
        }
    }
}

using System.Text.Json;
using Engine.IO;
using Engine.Logging;

namespace Engine.Platform;

/// <summary>
/// What the desktop device remembers between runs: whether notifications are on. One small
/// JSON file in the data folder, read once when the device is made and written whole through
/// <see cref="SafeFile"/>, so a crash mid-write leaves the previous state and a link planted in
/// its place is never followed. A file that is damaged, or far larger than the state can be, is
/// kept aside with one log line and a fresh state starts.
/// </summary>
public sealed class DeviceStateFile
{
    public const string FileName = "device.json";

    /// <summary>The state is a few dozen bytes; anything past this is not a state file and is not read.</summary>
    public const long MaxFileBytes = 64 * 1024;

    public const string AsideSuffix = ".corrupt";

    readonly string _folder;
    readonly string _path;
    bool _notificationsEnabled = true;

    public DeviceStateFile(string dataFolder)
    {
        _folder = dataFolder;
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
        string text;
        try
        {
            if (!File.Exists(_path)) return;
            long length = new FileInfo(_path).Length;
            if (length > MaxFileBytes)
            {
                KeepAside(length + " bytes, more than a device state file can be");
                return;
            }
            text = File.ReadAllText(_path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("device: cannot read " + _path + " (" + ex.Message + "); starting with a fresh device state");
            return;
        }
        try
        {
            var stored = JsonSerializer.Deserialize<Stored>(text);
            if (stored != null) _notificationsEnabled = stored.notificationsEnabled;
        }
        catch (JsonException ex)
        {
            KeepAside(ex.Message);
        }
    }

    void KeepAside(string why)
    {
        var aside = FreeAsidePath();
        try { File.Move(_path, aside); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { aside = "(could not be moved: " + ex.Message + ")"; }
        Log.Warning("device: " + _path + " is damaged (" + why + "); kept it as " + aside + " and started a fresh device state");
    }

    // Earlier damaged files are kept too: "device.json.corrupt", then "device.json.corrupt.2" and on.
    string FreeAsidePath()
    {
        var first = _path + AsideSuffix;
        if (!Path.Exists(first)) return first;
        for (int n = 2; n < 10_000; n++)
        {
            var candidate = first + "." + n;
            if (!Path.Exists(candidate)) return candidate;
        }
        return first + "." + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", System.Globalization.CultureInfo.InvariantCulture);
    }

    void Write()
    {
        try
        {
            var json = JsonSerializer.SerializeToUtf8Bytes(new Stored { notificationsEnabled = _notificationsEnabled });
            SafeFile.WriteAllBytes(_path, json, _folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The state lives on in memory for this run.
            Log.Warning("device: cannot write " + _path + ": " + ex.Message);
        }
    }
}

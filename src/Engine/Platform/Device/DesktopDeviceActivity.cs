using Engine.IO;
using Engine.Logging;

namespace Engine.Platform;

/// <summary>
/// The device activity of a desktop: no notch (unless one is simulated), the desktop clipboard, packaged files from the
/// packaged content folder, the application's device id, a notification switch kept in the
/// data folder, and vibration as a log line. Nothing here throws: bad input and failed file work are logged and
/// answered with an empty text, false or nothing.
/// </summary>
public sealed class DesktopDeviceActivity : IDeviceActivity
{
    /// <summary>What modern phones report to applications instead of a real hardware address.</summary>
    public const string AnonymousMacAddress = "02:00:00:00:00:00";

    readonly DesktopDeviceOptions _options;
    readonly DeviceStateFile _state;
    bool _vibrating;

    public DesktopDeviceActivity(DesktopDeviceOptions options)
    {
        _options = options;
        _state = new DeviceStateFile(options.DataFolder);
    }

    IClipboard Clipboard => _options.Clipboard ?? DevicePlatform.Clipboard;

    /// <summary>The simulated notch of <see cref="DevicePlatform.DesktopNotchHeight"/>; none unless a setting asks for one.</summary>
    public int GetNotchHeight() => DevicePlatform.DesktopNotchHeight;

    public void DetectNotchScreen() { }

    public string GetSystemLanguage() => _options.SystemLanguage;

    public string GetUniqueId() => _options.UniqueId();

    public string GetMacAddress() => AnonymousMacAddress;

    public void CopyTextToClipboard(string text) => Clipboard.SetText(text ?? "");

    public string GetClipboardContent() => Clipboard.GetText();

    public void EnterAppDetailSetting()
        => Log.Info("device: a desktop has no settings page for the application; its data folder is " + _options.DataFolder);

    public int GetVersionCode() => VersionCode.FromVersion(_options.Version);

    public string GetFileText(string fileName)
    {
        var path = PackagedPath(fileName, "GetFileText");
        if (path == null) return "";
        try
        {
            if (File.Exists(path)) return File.ReadAllText(path);
            Log.Warning("device: GetFileText: no packaged file " + fileName);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("device: GetFileText: cannot read packaged file " + fileName + ": " + ex.Message);
        }
        return "";
    }

    public bool IsFileExist(string fileName)
    {
        var path = PackagedPath(fileName, "IsFileExist");
        return path != null && File.Exists(path);
    }

    public void CopyFileFromStreamingAsset(string persistentDataPath, string fileName)
    {
        var source = PackagedPath(fileName, "copyFileFromStreamingAsset");
        if (source == null) return;
        if (string.IsNullOrWhiteSpace(persistentDataPath))
        {
            Log.Error("device: copyFileFromStreamingAsset: no target folder for " + fileName);
            return;
        }
        var target = ContainedPath.Resolve(persistentDataPath, fileName, out var reason);
        if (target == null)
        {
            Log.Error("device: copyFileFromStreamingAsset refused \"" + fileName + "\": " + reason);
            return;
        }
        try
        {
            if (!File.Exists(source))
            {
                Log.Warning("device: copyFileFromStreamingAsset: no packaged file " + fileName);
                return;
            }
            // A link planted in the data folder must not turn the copy into a write elsewhere.
            SafeFile.Copy(source, target, persistentDataPath);
            Log.Info("device: copied packaged file " + fileName + " to " + target);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("device: copyFileFromStreamingAsset: cannot copy " + fileName + ": " + ex.Message);
        }
    }

    public bool IsNotificationEnabled() => _state.NotificationsEnabled;

    /// <summary>
    /// A desktop has no notification settings page; the switch flips instead, as if the player
    /// had changed it there, so both answers of <see cref="IsNotificationEnabled"/> can be tried.
    /// </summary>
    public void GotoNotificationSetting()
    {
        _state.NotificationsEnabled = !_state.NotificationsEnabled;
        Log.Info("device: notifications are now " + (_state.NotificationsEnabled ? "on" : "off") + " (kept in " + _state.FilePath + ")");
    }

    public int GetDeviceMemory()
        => _options.MemoryMegabytes?.Invoke() ?? (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    public void StartVibrate(long[] pattern, int times)
    {
        _vibrating = true;
        Log.Info("device: vibrate [" + string.Join(", ", pattern ?? Array.Empty<long>()) + "] ms, times " + times);
    }

    public void StopVibrate()
    {
        if (!_vibrating) return;
        _vibrating = false;
        Log.Info("device: vibration stopped");
    }

    string? PackagedPath(string fileName, string operation)
    {
        var path = ContainedPath.Resolve(_options.PackagedFolder, fileName, out var reason);
        if (path == null) Log.Error("device: " + operation + " refused \"" + fileName + "\": " + reason);
        return path;
    }
}

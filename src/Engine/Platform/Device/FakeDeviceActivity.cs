namespace Engine.Platform;

/// <summary>
/// A device activity for tests: every answer is a settable property, every call is recorded by
/// name in <see cref="Calls"/>, and <see cref="Failure"/> makes every call throw, as a broken
/// device would.
/// </summary>
public sealed class FakeDeviceActivity : IDeviceActivity
{
    public List<string> Calls { get; } = new();

    /// <summary>When set, every call records itself and then throws this.</summary>
    public Exception? Failure { get; set; }

    public int NotchHeight { get; set; }
    public string SystemLanguage { get; set; } = "English";
    public string UniqueId { get; set; } = "0123456789abcdef";
    public string MacAddress { get; set; } = "02:00:00:00:00:00";
    public string Clipboard { get; set; } = "";
    public int VersionCode { get; set; } = 1;
    public bool NotificationsEnabled { get; set; } = true;
    public int DeviceMemory { get; set; } = 4096;

    /// <summary>Packaged files by relative path.</summary>
    public Dictionary<string, string> PackagedFiles { get; } = new();

    /// <summary>Each copy request as (target folder, file name).</summary>
    public List<(string Folder, string FileName)> Copies { get; } = new();

    /// <summary>Each vibration request as (pattern, times).</summary>
    public List<(long[] Pattern, int Times)> Vibrations { get; } = new();

    public int Count(string call) => Calls.Count(c => c == call);

    public int GetNotchHeight() { Record(nameof(GetNotchHeight)); return NotchHeight; }

    public void DetectNotchScreen() => Record(nameof(DetectNotchScreen));

    public string GetSystemLanguage() { Record(nameof(GetSystemLanguage)); return SystemLanguage; }

    public string GetUniqueId() { Record(nameof(GetUniqueId)); return UniqueId; }

    public string GetMacAddress() { Record(nameof(GetMacAddress)); return MacAddress; }

    public void CopyTextToClipboard(string text) { Record(nameof(CopyTextToClipboard)); Clipboard = text; }

    public string GetClipboardContent() { Record(nameof(GetClipboardContent)); return Clipboard; }

    public void EnterAppDetailSetting() => Record(nameof(EnterAppDetailSetting));

    public int GetVersionCode() { Record(nameof(GetVersionCode)); return VersionCode; }

    public string GetFileText(string fileName)
    {
        Record(nameof(GetFileText));
        return PackagedFiles.TryGetValue(fileName, out var text) ? text : "";
    }

    public bool IsFileExist(string fileName) { Record(nameof(IsFileExist)); return PackagedFiles.ContainsKey(fileName); }

    public void CopyFileFromStreamingAsset(string persistentDataPath, string fileName)
    {
        Record(nameof(CopyFileFromStreamingAsset));
        Copies.Add((persistentDataPath, fileName));
    }

    public bool IsNotificationEnabled() { Record(nameof(IsNotificationEnabled)); return NotificationsEnabled; }

    public void GotoNotificationSetting() => Record(nameof(GotoNotificationSetting));

    public int GetDeviceMemory() { Record(nameof(GetDeviceMemory)); return DeviceMemory; }

    public void StartVibrate(long[] pattern, int times) { Record(nameof(StartVibrate)); Vibrations.Add((pattern, times)); }

    public void StopVibrate() => Record(nameof(StopVibrate));

    void Record(string call)
    {
        Calls.Add(call);
        if (Failure != null) throw Failure;
    }
}

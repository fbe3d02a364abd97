namespace Engine.Platform;

/// <summary>
/// The device activity: the facts and services a game asks the operating system for on a phone.
/// On a desktop <see cref="DesktopDeviceActivity"/> answers; tests use <see cref="FakeDeviceActivity"/>.
/// Calls come from the main thread.
/// </summary>
public interface IDeviceActivity
{
    /// <summary>Height of the screen notch in device pixels; 0 when there is none.</summary>
    int GetNotchHeight();

    /// <summary>Asks the device to look for a notch (phones adjust their window afterwards).</summary>
    void DetectNotchScreen();

    /// <summary>The language of the device's user interface.</summary>
    string GetSystemLanguage();

    /// <summary>An identifier of this device that stays the same across runs.</summary>
    string GetUniqueId();

    string GetMacAddress();

    void CopyTextToClipboard(string text);

    string GetClipboardContent();

    /// <summary>Opens the system's settings page of this application.</summary>
    void EnterAppDetailSetting();

    /// <summary>The store version code of the installed application.</summary>
    int GetVersionCode();

    /// <summary>Text of a packaged file, by path relative to the packaged content folder; empty when it cannot be read.</summary>
    string GetFileText(string fileName);

    /// <summary>Whether a packaged file exists, by path relative to the packaged content folder.</summary>
    bool IsFileExist(string fileName);

    /// <summary>Copies a packaged file to the same relative path under <paramref name="persistentDataPath"/>.</summary>
    void CopyFileFromStreamingAsset(string persistentDataPath, string fileName);

    bool IsNotificationEnabled();

    /// <summary>Opens the system's notification settings of this application.</summary>
    void GotoNotificationSetting();

    /// <summary>Total memory of the device in megabytes.</summary>
    int GetDeviceMemory();

    /// <summary>Vibrates with a pattern of alternating pause and vibration lengths in milliseconds.</summary>
    void StartVibrate(long[] pattern, int times);

    void StopVibrate();
}

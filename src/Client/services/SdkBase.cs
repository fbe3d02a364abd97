namespace ScriptApi;

/// <summary>
/// The device services the game asks the device activity for: clipboard, notch and inset
/// heights, system language, device identifiers, store version code, packaged files,
/// notification settings, memory size and vibration. One instance serves the whole process,
/// reached through <see cref="SdkLoader.Instance"/>.
/// </summary>
public abstract class SdkBase
{
    /// <summary>Opens customer service for the player.</summary>
    public abstract void CustomService(string sid, string uid, string lv, string vipLevel);

    /// <summary>Height of the screen notch in device pixels; 0 means no adjustment.</summary>
    public abstract int getNotchHeight();

    /// <summary>Height of the bottom inset in device pixels; 0 means no adjustment.</summary>
    public abstract int getBottomExtraHeight();

    public abstract void ShowStatusBar(bool isShow);

    public abstract string getSystemLanguage();

    public abstract string getUniqueId();

    public abstract string getMacAddress();

    public abstract void copyString(string content);

    public abstract string getClipboardContent();

    public abstract void detectNotchScreen();

    /// <summary>Opens the application's page in the system settings.</summary>
    public abstract void enterAppDetailSetting();

    public abstract int getVersionCode();

    public abstract void UpdateCall();

    public abstract void Login(int type, Action<string> callback);

    public abstract bool IsSupportSignInWithApple();

    /// <summary>Text of a packaged file.</summary>
    public abstract string GetFileText(string fileName);

    /// <summary>Whether a packaged file exists.</summary>
    public abstract bool IsFileExist(string fileName);

    public abstract void copyFileFromStreamingAsset(string persistentDataPath, string fileName);

    public abstract bool isNotificationEnabled();

    public abstract void gotoNotificationSetting();

    public abstract int getDeviceMemory();

    /// <summary>Vibrates with a pattern of alternating pause and vibration lengths in milliseconds.</summary>
    public abstract void startVibrate(long[] shock, int times);

    public abstract void stopVibrate();

    /// <summary>Initialisation hook of the support desk; the support desk needs none in this build.</summary>
    public void InitHelpShift() { }
}

using Engine.Logging;
using Engine.Platform;

namespace ScriptApi;

/// <summary>
/// The device services answered by the device activity of this machine
/// (<see cref="DevicePlatform.Activity"/>, the desktop one unless something replaced it). The
/// activity is fetched afresh on every call; only the notch height is cached. Errors of the
/// activity pass to the caller unchanged.
/// </summary>
public sealed class SdkDesktop : SdkBase
{
    /// <summary>The cached notch height; -1 until the activity has been asked (or when it answered -1).</summary>
    public static int notiHeight = -1;

    static IDeviceActivity Activity => DevicePlatform.Activity;

    /// <summary>The support desk is not reachable from the device services in this build; the player's ids stay out of the line.</summary>
    public override void CustomService(string sid, string uid, string lv, string vipLevel)
        => Log.Info("SdkDesktop CustomService: there is no support desk on this device");

    public override int getNotchHeight()
    {
        if (notiHeight == -1)
        {
            notiHeight = Activity.GetNotchHeight();
            Log.Info("SdkDesktop getNotchHeight");
        }
        return notiHeight;
    }

    /// <summary>A desktop has no bottom inset unless one is simulated (<see cref="DevicePlatform.DesktopBottomExtraHeight"/>).</summary>
    public override int getBottomExtraHeight() => DevicePlatform.DesktopBottomExtraHeight;

    public override void ShowStatusBar(bool isShow) { }

    public override string getSystemLanguage() => Activity.GetSystemLanguage();

    public override string getUniqueId() => Activity.GetUniqueId();

    public override string getMacAddress() => Activity.GetMacAddress();

    public override void copyString(string content) => Activity.CopyTextToClipboard(content);

    public override string getClipboardContent() => Activity.GetClipboardContent();

    public override void detectNotchScreen()
    {
        Log.Info("SdkDesktop detectNotchScreen");
        Activity.DetectNotchScreen();
    }

    public override void enterAppDetailSetting() => Activity.EnterAppDetailSetting();

    public override int getVersionCode() => Activity.GetVersionCode();

    public override void UpdateCall() => throw new NotImplementedException("UpdateCall is not available on this device");

    public override void Login(int type, Action<string> callback)
        => throw new NotImplementedException("Login is not available on this device");

    public override bool IsSupportSignInWithApple() => false;

    public override string GetFileText(string fileName) => Activity.GetFileText(fileName);

    public override bool IsFileExist(string fileName) => Activity.IsFileExist(fileName);

    public override void copyFileFromStreamingAsset(string persistentDataPath, string fileName)
        => Activity.CopyFileFromStreamingAsset(persistentDataPath, fileName);

    public override bool isNotificationEnabled() => Activity.IsNotificationEnabled();

    public override void gotoNotificationSetting() => Activity.GotoNotificationSetting();

    public override int getDeviceMemory() => Activity.GetDeviceMemory();

    public override void startVibrate(long[] shock, int times) => Activity.StartVibrate(shock ?? Array.Empty<long>(), times);

    public override void stopVibrate() => Activity.StopVibrate();
}

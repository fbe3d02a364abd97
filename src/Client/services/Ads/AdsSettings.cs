using AppCore;

/// <summary>
/// The ad network's build settings: the account key and the rewarded ad unit, from the client
/// settings with local defaults, and the desktop network's behaviour. Values are never logged.
/// </summary>
public static class AdsSettings
{
    public const string SdkKeySetting = "adSdkKey";
    public const string RewardedUnitSetting = "adRewardedUnitId";
    public const string DesktopLoadFailuresSetting = "adDesktopLoadFailures";
    public const string DesktopWatchSecondsSetting = "adDesktopWatchSeconds";

    /// <summary>The local default key: 86 characters of the URL-safe Base64 alphabet, as a live key is.</summary>
    public const string DefaultSdkKey = "local-desktop-ad-key_00000000000000000000000000000000000000000000000000000000000000000";
    /// <summary>The local default rewarded unit: 16 lowercase hexadecimal digits.</summary>
    public const string DefaultRewardedUnitId = "00000000000000a1";

    public static string SdkKey => ClientSettings.Current.Get(SdkKeySetting, DefaultSdkKey);

    public static string RewardedUnitId => ClientSettings.Current.Get(RewardedUnitSetting, DefaultRewardedUnitId);

    /// <summary>The desktop ad network with the loads to fail and the watch time the settings give.</summary>
    public static Engine.Platform.Ads.DesktopAdMediationOptions DesktopOptions(ClientSettings settings)
    {
        var failures = Number(settings, DesktopLoadFailuresSetting, 0, 0, 1000, whole: true);
        var seconds = Number(settings, DesktopWatchSecondsSetting, 5, 0, 600, whole: false);
        return new Engine.Platform.Ads.DesktopAdMediationOptions { LoadFailures = (int)failures, WatchSeconds = (float)seconds };
    }

    /// <summary>Puts the desktop ad network with the settings' options in place.</summary>
    public static void Apply(ClientSettings settings)
        => Engine.Platform.Ads.AdMediation.Service = new Engine.Platform.Ads.DesktopAdMediation(DesktopOptions(settings));

    static double Number(ClientSettings settings, string name, double fallback, double min, double max, bool whole)
    {
        if (!settings.IsSet(name)) return fallback;
        var text = settings.Get(name, "");
        if (double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var value)
            && value >= min && value <= max && (!whole || value == Math.Floor(value)))
            return value;
        Engine.Logging.Log.Warning("settings: " + name + " is not a" + (whole ? " whole" : "") + " number from " + min + " to " + max + "; the default is used");
        return fallback;
    }
}

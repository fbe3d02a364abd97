using AppCore;

/// <summary>The attribution account's app token, from the client settings with a local default; never logged.</summary>
public static class AttributionSettings
{
    public const string AppTokenSetting = "attributionAppToken";

    /// <summary>The local default: 12 lowercase letters and digits, as a live token is.</summary>
    public const string DefaultAppToken = "localapp0000";

    public static string AppToken => ClientSettings.Current.Get(AppTokenSetting, DefaultAppToken);
}

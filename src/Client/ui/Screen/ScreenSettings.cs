using System.Globalization;
using Engine.Logging;
using Engine.Platform;

namespace AppCore;

/// <summary>
/// A notch and a bottom inset for the desktop to pretend to have, from the client settings:
/// "desktopNotchHeight" (GAMECLIENT_DESKTOP_NOTCH_HEIGHT) and "desktopBottomExtraHeight"
/// (GAMECLIENT_DESKTOP_BOTTOM_EXTRA_HEIGHT), in screen pixels. Unset or 0, there is none; a value that is no
/// whole number of pixels from 0 up is logged and taken as 0.
/// </summary>
public static class ScreenSettings
{
    public const string NotchHeightName = "desktopNotchHeight";
    public const string BottomExtraHeightName = "desktopBottomExtraHeight";

    public static void Apply(ClientSettings settings)
    {
        DevicePlatform.DesktopNotchHeight = Pixels(settings, NotchHeightName);
        DevicePlatform.DesktopBottomExtraHeight = Pixels(settings, BottomExtraHeightName);
    }

    static int Pixels(ClientSettings settings, string name)
    {
        string text = settings.Get(name, "").Trim();
        if (text.Length == 0) return 0;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int pixels) && pixels >= 0) return pixels;
        Log.Warning("settings: " + name + " must be a whole number of pixels from 0 up; none is simulated");
        return 0;
    }
}

using System.Globalization;
using Engine.Logging;
using Engine.Platform;

namespace AppCore;

/// <summary>
/// The desktop keyboard's height from the client settings: "keyboardHeight" (GAMECLIENT_KEYBOARD_HEIGHT), in
/// window pixels. Unset or 0, the keyboard takes two fifths of the window; a value that is no whole number of
/// pixels from 0 up is logged and ignored.
/// </summary>
public static class KeyboardSettings
{
    public const string HeightName = "keyboardHeight";

    public static void Apply(ClientSettings settings)
    {
        string text = settings.Get(HeightName, "").Trim();
        int height = 0;
        if (text.Length > 0 && (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out height) || height < 0))
        {
            Log.Warning("settings: " + HeightName + " must be a whole number of pixels from 0 up; the keyboard takes its usual height");
            height = 0;
        }
        DevicePlatform.DesktopKeyboardHeight = height;
    }
}

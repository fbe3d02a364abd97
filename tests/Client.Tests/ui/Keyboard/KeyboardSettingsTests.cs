/*
 * Applies a keyboardHeight setting, resets the engine, and listens for the height that the next
 * overlay reports when its keyboard shows. Missing and unusable values all end in the same 768 on
 * a 1920 pixel high screen, but only some of them are warned about.
 */
using AppCore;
using Engine.App;
using Engine.Platform;

namespace Client.Tests.UI.Keyboard;

/// <summary>The desktop keyboard's height from the client settings, kept for the overlays made after an engine reset.</summary>
public sealed class KeyboardSettingsTests : UiWorldTest
{
    [Theory]
    [InlineData("{}", 768, false)]
    [InlineData("""{ "keyboardHeight": 300 }""", 300, false)]
    [InlineData("""{ "keyboardHeight": "0" }""", 768, false)]
    [InlineData("""{ "keyboardHeight": "tall" }""", 768, true)]
    [InlineData("""{ "keyboardHeight": -5 }""", 768, true)]
    public void The_setting_gives_the_height_the_keyboard_reports(string json, int reported, bool warned)
    {
        KeyboardSettings.Apply(ClientSettings.FromJson(json));
        // No case expects -1, so a Show event that never comes fails the test.
        int heard = -1;
        Engine.Loop.EngineRuntime.Reset(Clock);
        Screen.SetMetrics(1080, 1920, 96f);
        TextInputEvents.Show.Add((_, height, _) => heard = height);
        DevicePlatform.TextInput.ShowKeyboard(true);
        Assert.Equal(reported, heard);
        Assert.Equal(warned, LoggedWarning("keyboardHeight must be a whole number"));
    }
}

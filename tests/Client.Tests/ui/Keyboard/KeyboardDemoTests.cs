/*
 * Drives the desktop keyboard overlay while a Demo component is alive, then reads back the lines
 * it logs and the target frame rate it sets. The frame rate outlives a test, so it is saved at
 * construction and put back in Dispose.
 */
using Engine.Core;
using Engine.Platform;
using ScriptApi;
using Application = Engine.App.Application;

namespace Client.Tests.UI.Keyboard;

/// <summary>The keyboard's developer check: 60 frames a second and a log line per keyboard event, while it exists.</summary>
public sealed class KeyboardDemoTests : UiWorldTest
{
    readonly DesktopTextInputOverlay m_overlay = new(300);
    readonly int m_savedRate = Application.targetFrameRate;

    public KeyboardDemoTests() => DevicePlatform.TextInput = m_overlay;

    public override void Dispose()
    {
        Application.targetFrameRate = m_savedRate;
        base.Dispose();
    }

    string[] DemoLines() => Logged.Entries.Select(e => e.Message).Where(m => m.StartsWith("Demo: ", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void It_logs_each_keyboard_event_at_60_frames_a_second_and_stops_when_destroyed()
    {
        var demo = new GameObject("KeyboardDemo").AddComponent<Demo>()!;
        Frame();
        Assert.Equal(60, Application.targetFrameRate);

        // One call to show gives two of the three lines, the announcement and then the height, and
        // the call to hide gives the third.
        m_overlay.ShowKeyboard(true);
        m_overlay.ShowKeyboard(false);
        Assert.Equal(["Demo: the keyboard is about to show", "Demo: the keyboard shows, its top at 300, bar 0", "Demo: the keyboard is hidden"], DemoLines());

        EngineObject.Destroy(demo.gameObject);
        Frame();
        // Demo is gone after the frame above, so a handler it had left registered would push the
        // count past three here.
        m_overlay.ShowKeyboard(true);
        Assert.Equal(3, DemoLines().Length);
        Assert.Single(TextInputEvents.Show.Handlers);
    }
}

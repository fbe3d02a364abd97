using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Loop;
using Engine.Platform;
using Engine.Tests.UI.Events;
using Engine.UI;

namespace Engine.Tests.Platform.TextInput;

/// <summary>
/// The desktop text-input overlay under scripted keys and pointer on a 1080 × 1920 window: what the window types
/// goes into the field, return sends, escape or a click above the keyboard hides it, control+V pastes, and the
/// keyboard band is drawn as high as the keyboard.
/// </summary>
public sealed class DesktopTextInputOverlayTests : UIEventTest
{
    readonly DesktopTextInputOverlay Overlay = new(500);
    readonly NativeInputField Field;
    readonly List<string> Heard = new();

    public DesktopTextInputOverlayTests()
    {
        DevicePlatform.TextInput = Overlay;
        Field = new GameObject("Field").AddComponent<NativeInputField>()!;
        TextInputEvents.Prepare.Add(() => Heard.Add("prepare"));
        TextInputEvents.Show.Add((shown, height, bar) => Heard.Add($"show:{shown}:{height}:{bar}"));
        TextInputEvents.SendKey.Add(() => Heard.Add("send:" + Field.text));
        Settle();
    }

    public override void Dispose()
    {
        DevicePlatform.Reset();
        base.Dispose();
    }

    [Fact]
    public void Typed_text_backspace_paste_and_the_send_and_escape_keys_edit_and_close_the_field()
    {
        Field.ShowKeyboard(true);
        Assert.Equal(new[] { "prepare", "show:True:500:0" }, Heard);
        Assert.True(Field.isKeyboardVisible);

        // Backspace removes a character made of two code units whole, and a typed "\b" works like the key.
        Script.Type("hé😀").PressKey(Key.Backspace).Type("x\by");
        Script.ClipboardText = "สวัสดี\n";
        Script.KeyDown(Key.LeftControl).PressKey(Key.V).KeyUp(Key.LeftControl);
        Play();
        Field.Paste("中文");
        Assert.Equal("héyสวัสดี中文", Field.text);

        Script.PressKey(Key.Return);
        Play();
        Assert.Equal("send:héyสวัสดี中文", Heard[^1]);
        Assert.True(Field.isKeyboardVisible);

        Script.PressKey(Key.Escape);
        Play();
        Assert.Equal("show:False:0:0", Heard[^1]);
        Assert.False(Field.isKeyboardVisible);
        // Keys after the keyboard closed type nothing and send nothing.
        Script.Type("zz").PressKey(Key.Return);
        Play();
        Assert.Equal("héyสวัสดี中文", Field.text);
        Assert.Equal(4, Heard.Count);
    }

    [Theory]
    // Where the pointer goes down (y from the bottom of the window), whether the keyboard stays.
    [InlineData(499f, true)]
    [InlineData(501f, false)]
    public void A_click_above_the_keyboard_hides_it_and_a_click_on_it_does_not(float y, bool stays)
    {
        Field.ShowKeyboard(true);
        Script.Tap(new Vector2(300, y));
        Play();
        Assert.Equal(stays, Field.isKeyboardVisible);
    }

    [Fact]
    public void The_click_that_shows_the_keyboard_does_not_also_hide_it()
    {
        // The field's frame comes after the opener's, so the keys are read after the keyboard showed.
        Field.enabled = false;
        var opener = new GameObject("Opener").AddComponent<ShowOnPress>()!;
        new GameObject("Later field").AddComponent<NativeInputField>();
        Script.Tap(new Vector2(300, 1500));
        Play();
        Assert.True(opener.pressed);
        Assert.True(Field.isKeyboardVisible);
    }

    [Fact]
    public void The_band_is_drawn_as_high_as_the_keyboard_with_the_text_in_it_until_the_keyboard_hides()
    {
        Overlay.ConfiguredHeight = 0;
        Field.ShowKeyboard(true);
        Script.Type("hi");
        Play();
        var band = GameObject.Find("TextInputBand");
        Assert.NotNull(band);
        Assert.True(band!.activeInHierarchy);
        Assert.True(band.GetComponent<Canvas>()!.sortingOrder > Canvas.sortingOrder);
        var keys = (RectTransform)band.transform.Find("Keyboard")!;
        Assert.Equal(768f, keys.rect.height);
        Assert.Equal(1080f, keys.rect.width);
        Assert.Equal("hi|", keys.Find("Field")!.GetComponent<Engine.UI.Text>()!.text);
        Assert.Equal(new[] { "prepare", "show:True:768:0" }, Heard);

        Field.ShowKeyboard(false);
        Assert.False(band.activeSelf);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_others_still_hear_and_a_reset_leaves_one_handler_that_does_nothing()
    {
        TextInputEvents.SendKey.Set(() => throw new InvalidOperationException("broken script"));
        TextInputEvents.SendKey.Add(() => Heard.Add("second"));
        Field.ShowKeyboard(true);
        Script.PressKey(Key.Return);
        Play();
        Assert.Equal("second", Heard[^1]);
        Assert.Contains(Logged.Entries, e => e.Message.Contains("send-key handler failed", StringComparison.Ordinal));

        EngineRuntime.Reset(Clock);
        Assert.Single(TextInputEvents.Prepare.Handlers);
        Assert.Single(TextInputEvents.Show.Handlers);
        Assert.Single(TextInputEvents.SendKey.Handlers);
        Assert.NotSame(Overlay, DevicePlatform.TextInput);
    }

    /// <summary>Asks for the keyboard in the frame the pointer goes down, as a script behind a click would.</summary>
    sealed class ShowOnPress : Behaviour
    {
        public bool pressed;

        protected override void Update()
        {
            if (!Engine.Input.Input.GetMouseButtonDown(0)) return;
            pressed = true;
            DevicePlatform.TextInput.ShowKeyboard(true);
        }
    }
}

using System.Numerics;
using AppCore;
using Engine.App;
using Engine.Core;
using Engine.Platform;
using Engine.UI;
using ScriptApi;

namespace Client.Tests.UI.Keyboard;

/// <summary>
/// The keyboard controller on an input screen: a "UI/Canvas" overlay canvas (canvas units are screen pixels, the
/// origin at the canvas centre), an input panel with its "Container", a back button, a close area, the real Lua
/// manager with a "wrap.KeyboardController" module that records what it is told, and a scriptable overlay.
/// </summary>
public sealed class KeyboardControllerTests : UiWorldTest
{
    readonly FakeTextInputOverlay Overlay = new();
    readonly float m_savedFactor = GameManager.s_softKeyBoardAdjustPar;

    public KeyboardControllerTests()
    {
        Screen.SetMetrics(828, 1792, 96f);
        GameManager.s_softKeyBoardAdjustPar = 1f;
        DevicePlatform.TextInput = Overlay;
        Canvas.transform.SetParent(new GameObject("UI").transform, false);
        Run("""
            heard = {}
            package.loaded["wrap.KeyboardController"] = {
              onShowKeyboard = function(shown) heard[#heard + 1] = "show:" .. tostring(shown) end,
              onSendKeyPress = function() heard[#heard + 1] = "send" end,
            }
            """);
    }

    public override void Dispose()
    {
        GameManager.s_softKeyBoardAdjustPar = m_savedFactor;
        base.Dispose();
    }

    string Heard() => (string)Run("return table.concat(heard, ' ')")!;

    /// <summary>A controller with its own panel, container, back button and a close area over the top half of the screen.</summary>
    (KeyboardController controller, RectTransform container, GameObject back) Screen_(string name = "Input")
    {
        var panel = Box(name + "Panel", Canvas.transform, 0, 0, 828, 300);
        var container = Box("Container", panel, 0, 0, 828, 300);
        var back = Box(name + "Back", Canvas.transform, 0, 1700, 80, 80).gameObject;
        var close = Box(name + "Close", Canvas.transform, 0, 896, 828, 896);
        var field = new GameObject(name + "Field").AddComponent<NativeInputField>()!;
        var controller = new GameObject(name + "Controller").AddComponent<KeyboardController>()!;
        controller.panel = panel.gameObject;
        controller.btnBack = back;
        controller.closeKeyboardListener = close;
        controller.InputText = field;
        Frame();
        return (controller, container, back);
    }

    [Theory]
    // Local y of the keyboard's top in the canvas, the keyboard factor, where the container goes.
    [InlineData(-500f, 1f, 201f)]
    [InlineData(-896f, 1f, -195f)]
    [InlineData(-200f, 1.5f, 269f)]
    public void The_container_rises_by_the_keyboard_top_mapped_into_the_canvas(float mappedY, float factor, float expectedY)
    {
        var (controller, container, back) = Screen_();
        Assert.True(LoggedInfo("panelPos init = " + controller.panel!.transform.localPosition));
        Assert.Same(Canvas.transform, controller.parentRect);
        GameManager.s_softKeyBoardAdjustPar = factor;
        controller.AddListener();

        // The canvas centre is at half the screen's height, so a top of h pixels maps to h − 896.
        Overlay.RaiseShow((int)(mappedY + 896f));
        Assert.Equal(new Vector3(0f, expectedY, 0f), container.localPosition);
        Assert.False(back.activeSelf);

        Overlay.RaiseHide();
        Assert.Equal(Vector3.Zero, container.localPosition);
        Assert.True(back.activeSelf);
        Assert.Equal("show:true show:false", Heard());
    }

    [Fact]
    public void Only_the_controller_that_added_its_listener_last_reacts()
    {
        var (first, firstContainer, firstBack) = Screen_("First");
        var (second, secondContainer, _) = Screen_("Second");
        first.AddListener();
        second.AddListener();

        Overlay.RaiseShow(396);
        Assert.Equal(201f, secondContainer.localPosition.Y);
        Assert.Equal(0f, firstContainer.localPosition.Y);
        Assert.True(firstBack.activeSelf);
        Assert.Equal("show:true", Heard());

        // Taking it back, and then letting go of it: nobody hears the keyboard any more.
        first.AddListener();
        Overlay.RaiseHide();
        Assert.Equal(201f, secondContainer.localPosition.Y);
        first.RemoveListener();
        Overlay.RaiseShow(396);
        Assert.Equal(0f, firstContainer.localPosition.Y);
        Assert.Equal("show:true show:false", Heard());
    }

    [Fact]
    public void The_send_key_tells_the_scripts_and_closes_only_with_text_in_the_field()
    {
        var (controller, _, _) = Screen_();
        controller.AddListener();
        controller.InputText!.ShowKeyboard(true);

        Overlay.PressSend();
        Assert.True(Overlay.KeyboardVisible);
        Assert.True(Overlay.FieldVisible);
        Assert.Equal("show:true", Heard());

        controller.SetTextData();
        Assert.Equal("Text by script", Overlay.Text);
        Overlay.PressSend();
        Assert.Equal("show:true send show:false", Heard());
        Assert.False(Overlay.KeyboardVisible);
        Assert.False(Overlay.FieldVisible);
    }

    public static TheoryData<string, bool> Touches => new()
    {
        // Script of the pointer (in screen pixels), whether the keyboard closes.
        { "tap inside", true },
        { "tap outside", false },
        { "move into", false },
        { "lowered panel", false },
    };

    [Theory]
    [MemberData(nameof(Touches))]
    public void Only_a_touch_that_begins_inside_the_close_area_while_raised_closes_the_keyboard(string touch, bool closes)
    {
        var (controller, _, _) = Screen_();
        controller.AddListener();
        Settle();
        // A keyboard top of 100 pixels puts the container below its rest height: the panel is not raised.
        Overlay.KeyboardHeight = touch == "lowered panel" ? 100 : 396;
        controller.InputText!.ShowKeyboard(true);
        switch (touch)
        {
            case "tap inside" or "lowered panel": Pointer.Tap(new Vector2(400, 1400)); break;
            case "tap outside": Pointer.Tap(new Vector2(400, 500)); break;
            case "move into": Pointer.Press(new Vector2(400, 500)).DragTo(new Vector2(400, 1400), 3).Release(); break;
        }
        Play();
        Assert.Equal(!closes, Overlay.KeyboardVisible);
        Assert.Equal(closes, LoggedInfo("关闭软键盘"));
    }

    [Fact]
    public void Without_the_script_module_the_panel_still_moves_and_the_back_button_still_toggles()
    {
        Run("package.loaded['wrap.KeyboardController'] = { onShowKeyboard = 3 }");
        var (controller, container, back) = Screen_();
        controller.AddListener();
        Overlay.RaiseShow(396);
        Assert.Equal(201f, container.localPosition.Y);
        Assert.False(back.activeSelf);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_restart_hook_leaves_every_keyboard_event_unheard()
    {
        ClientWiring.Install();
        var (controller, container, _) = Screen_();
        controller.AddListener();
        ReloadHooks.ResetTextInputHandlers!();
        Overlay.RaiseShow(396);
        Assert.Equal(0f, container.localPosition.Y);
        Assert.Single(TextInputEvents.Show.Handlers);
        Assert.Equal("", Heard());
    }
}

using System.Numerics;
using AppCore;
using Client.Tests.Bound;
using Engine.App;
using Engine.Core;
using Engine.Input;
using Engine.Platform;
using Engine.UI;
using ScriptApi;

namespace Client.Tests.UI.Keyboard;

/// <summary>
/// A chat screen's script drives the keyboard through the generated bindings over the desktop overlay: the player
/// types in the window and presses return, and the script's send handler reads the field and keeps the message.
/// </summary>
public sealed class KeyboardScriptTests : UiWorldTest
{
    public KeyboardScriptTests()
    {
        Screen.SetMetrics(828, 1792, 96f);
        // The game manager takes its keyboard factor once per process, from whatever screen an earlier test had.
        GameManager.s_softKeyBoardAdjustPar = 1f;
        DevicePlatform.TextInput = new DesktopTextInputOverlay(396);
        Canvas.transform.SetParent(new GameObject("UI").transform, false);
    }

    [Fact]
    public void Typed_text_sent_with_return_reaches_the_script_and_an_empty_send_does_not()
    {
        var panel = Box("Panel", Canvas.transform, 0, 0, 828, 300);
        var container = Box("Container", panel, 0, 0, 828, 300);
        var controller = new GameObject("Controller").AddComponent<KeyboardController>()!;
        controller.panel = panel.gameObject;
        Set("controller", controller);
        Set("field", new GameObject("Field").AddComponent<NativeInputField>());
        Run("""
            messages, shows = {}, {}
            controller.InputText = field
            package.loaded["wrap.KeyboardController"] = {
              onShowKeyboard = function(shown) shows[#shows + 1] = tostring(shown) end,
              onSendKeyPress = function()
                messages[#messages + 1] = controller.InputText.text
                controller.InputText.text = ""
              end,
            }
            controller:AddListener()
            """);
        Settle();

        Run("field:ShowKeyboard(true)");
        Assert.Equal(201f, container.localPosition.Y);
        Pointer.PressKey(Key.Return).Type("สวัสดี").PressKey(Key.Return);
        Play();
        Assert.Equal(0f, container.localPosition.Y);
        Run("field:ShowKeyboard(true) field:Paste('你好 😀')");
        Pointer.PressKey(Key.Return);
        Play();

        Assert.Equal("สวัสดี|你好 😀", Run("return table.concat(messages, '|')"));
        Assert.Equal("true false true false", Run("return table.concat(shows, ' ')"));
        Assert.False(DevicePlatform.TextInput.KeyboardVisible);
        Assert.Empty(Errors);
    }
}

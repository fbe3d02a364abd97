/*
 * Checks the two states of SwitchButton by calling its click handler directly, with no pointer,
 * and reading which of its objects are active.
 */
using Engine.Core;
using ScriptApi;

namespace Client.Tests.Ui.Buttons;

public sealed class SwitchButtonTests : PointerWorldTest
{
    [Fact]
    public void The_switch_shows_one_pair_and_flips_on_click()
    {
        var go = new GameObject("Switch");
        var sw = go.AddComponent<SwitchButton>()!;
        sw.on = new GameObject("On");
        sw.off = new GameObject("Off");
        sw.text_on = new GameObject("TextOn");
        // text_off left unset on the template: skipped.
        Frame();
        Assert.True(Logged.Contains("switch start"));
        // Nothing applies the value at start.
        Assert.True(sw.on.activeSelf && sw.off.activeSelf);

        // The value starts as off, so the first call turns it on and hides the off object, and the
        // second call reverses both.
        sw.onClickOver();
        Assert.Equal((true, true, false, true), (sw.isOn(), sw.on.activeSelf, sw.off.activeSelf, sw.text_on.activeSelf));
        sw.onClickOver();
        Assert.Equal((false, false, true, false), (sw.isOn(), sw.on.activeSelf, sw.off.activeSelf, sw.text_on.activeSelf));
    }
}

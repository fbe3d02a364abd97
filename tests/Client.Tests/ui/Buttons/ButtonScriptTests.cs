/*
 * Hands a ButtonEx to a Lua function that sets its hold time and sound and adds listeners, then
 * drives the button with the pointer and reads back the Lua table those listeners filled. This
 * covers engine events calling Lua closures and a closure reading a property of the button.
 */
using System.Numerics;
using Client.Tests.Bound;
using LuaHost;
using LuaHost.References;

namespace Client.Tests.Ui.Buttons;

/// <summary>The button events as a screen script uses them through the generated bindings.</summary>
public sealed class ButtonScriptTests : PointerWorldTest
{
    [Fact]
    public void A_script_hears_the_hold_repeat_release_and_disabled_click()
    {
        using LuaState lua = BoundMemberProbe.NewState();
        var button = Box("Buy", Canvas, 0, 0, 100, 100, typeof(ButtonEx)).GetComponent<ButtonEx>()!;
        // The chunk returns the wiring function as its first result. The table heard is a Lua
        // global, so the later DoString on the same state can read it.
        var wire = (LuaFunction)lua.DoString("""
            heard = {}
            return function(btn)
              btn:SetHoldTime(0.1)
              btn.ClickSound = "ui_click"
              btn.onPress:AddListener(function() heard[#heard + 1] = "press" end)
              btn.onPressUp:AddListener(function() heard[#heard + 1] = "up" end)
              btn.onDisableClick:AddListener(function() heard[#heard + 1] = "disabled" end)
              btn.onClick:AddListener(function() heard[#heard + 1] = "click:" .. btn.ClickSound end)
            end
            """)[0]!;
        wire.Call(button);
        Settle();

        // Seven held frames of 0.05 s give three repeats at the 0.1 s interval.
        Script.Press(new Vector2(50, 50)).Idle(6).Release();
        Play(0.05f);
        button.interactable = false;
        Script.Tap(new Vector2(50, 50));
        Play(0.05f);
        Assert.Equal("press press press up click:ui_click disabled", (string)lua.DoString("return table.concat(heard, ' ')")[0]!);
    }
}

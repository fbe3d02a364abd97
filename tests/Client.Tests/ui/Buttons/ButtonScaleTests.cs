/*
 * Checks the press animations of ButtonScale and BtnClickEffect, and that shrinking does not cost
 * a button its click. The idle frames after a press or release give the scale tweens time to
 * finish before the scale is read. One test stops partway on purpose, to destroy the component
 * while its tween is still running.
 */
using System.Numerics;
using Engine.Core;
using Engine.Tweening;
using Engine.UI;

namespace Client.Tests.Ui.Buttons;

public sealed class ButtonScaleTests : PointerWorldTest
{
    // A 100 x 100 button at the canvas's bottom-left corner; it shrinks towards its pivot there.
    (Button button, ButtonScale scale) MakeButton()
    {
        var rt = Box("Btn", Canvas, 0, 0, 100, 100, typeof(Button), typeof(ButtonScale));
        return (rt.GetComponent<Button>()!, rt.GetComponent<ButtonScale>()!);
    }

    /// <summary>
    /// Shrunk to 95 percent about its bottom-left pivot, the button's right edge moves from 100 to
    /// 95, so a pointer resting at 98 ends up outside without having moved. That release must still
    /// click. The middle case guards against a second click on top of the normal one, and a pointer
    /// that really moved out to 150 must not click.
    /// </summary>
    [Theory]
    [InlineData("tap in the middle", 50f, 50f, 50f, 50f, 1)]
    [InlineData("press at the edge, release at the same point after the shrink", 98f, 50f, 98f, 50f, 1)]
    [InlineData("press at the edge, release at another point outside", 98f, 50f, 150f, 50f, 0)]
    public void A_release_just_outside_the_shrunken_button_still_clicks_once(string gesture, float px, float py, float rx, float ry, int clicks)
    {
        var (button, scale) = MakeButton();
        int clicked = 0;
        button.onClick.AddListener(() => clicked++);
        Settle();
        Script.Press(new Vector2(px, py)).Idle(8);
        // A move is queued only when the release point differs, so the other cases contain no
        // pointer movement at all.
        if (rx != px || ry != py) Script.MoveTo(new Vector2(rx, ry));
        Script.Release().Idle(8);
        Play();
        Assert.True(clicks == clicked, gesture + ": " + clicked + " clicks");
        Assert.Equal(Vector3.One, scale.transform.localScale);
    }

    [Fact]
    public void Pressed_it_shrinks_to_95_percent_of_its_rest_scale()
    {
        var (_, scale) = MakeButton();
        scale.transform.localScale = new Vector3(2f);
        // The pressed scale is worked out from this base: 2 x 0.95 = 1.9.
        scale.SetBaseScale(2f, 2f, 2f);
        Settle();
        Script.Press(new Vector2(50, 50)).Idle(8);
        Play();
        Assert.Equal(new Vector3(1.9f), scale.transform.localScale);
        Assert.NotNull(scale.tweenDown);
        // The pointer has not come up yet, so no tween back has been made.
        Assert.Null(scale.tweenUp);
    }

    [Fact]
    public void A_non_interactable_button_does_not_shrink()
    {
        var (button, scale) = MakeButton();
        button.interactable = false;
        Settle();
        Script.Press(new Vector2(50, 50)).Idle(8);
        Play();
        Assert.Equal(Vector3.One, scale.transform.localScale);
        Assert.Null(scale.tweenDown);
    }

    [Fact]
    public void Destroyed_during_its_first_press_it_leaves_the_rest_scale_and_no_tweens()
    {
        var (_, scale) = MakeButton();
        Settle();
        // One idle frame leaves the shrink partway, so the component is destroyed while its tween
        // is still running.
        Script.Press(new Vector2(50, 50)).Idle(1);
        Play();
        Assert.True(scale.transform.localScale.X < 1f);
        // The tween is fetched before the component goes, so that its state can be checked
        // afterwards.
        var shrink = scale.tweenDown!;
        EngineObject.Destroy(scale);
        // A tween left running would change the scale again during these frames, and the checks
        // below would catch it.
        Frames(3);
        Assert.False(shrink.IsActive());
        Assert.False(Tweens.IsTweening(scale.transform));
        Assert.Equal(Vector3.One, scale.transform.localScale);
        Assert.DoesNotContain(Logged.Entries, e => e.Level >= Engine.Logging.LogLevel.Error);
    }

    [Fact]
    public void The_click_effect_presses_in_and_pops_back_to_one()
    {
        var rt = Box("Pop", Canvas, 0, 0, 100, 100, typeof(BtnClickEffect));
        var effect = rt.GetComponent<BtnClickEffect>()!;
        // The short scale time lets ten idle frames finish the press-in and twenty finish the pop
        // back.
        effect.scaleTime = 0.1f;
        Settle();
        Script.Press(new Vector2(50, 50)).Idle(10);
        Play();
        Assert.Equal(0.8f, rt.localScale.X, 3);
        Script.Release().Idle(20);
        Play();
        Assert.Equal(Vector3.One, rt.localScale);
    }
}

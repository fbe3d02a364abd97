/*
 * Checks ButtonEx with a scripted pointer: repeats while held, release, cancel on sliding off,
 * disabled clicks and animator states. MakeButton makes the events append a word to m_Fired, so a
 * joined string shows both which events came and in what order. Gestures are queued on Script and
 * run in Play, whose argument is the frame length; held frames times that length give the hold
 * time.
 */
using System.Numerics;
using Engine.Animation;
using Engine.UI;

namespace Client.Tests.Ui.Buttons;

public sealed class ButtonExTests : PointerWorldTest
{
    /// <summary>
    /// At 0.05 s a frame, the default 0.1 s hold interval spans two frames.
    /// </summary>
    const float Dt = 0.05f;
    static readonly Vector2 OnButton = new(50, 50);
    static readonly Vector2 OffButton = new(500, 500);

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the list starts empty in
    /// each one.
    /// </summary>
    readonly List<string> m_Fired = new();

    ButtonEx MakeButton(bool interactable = true)
    {
        // AddComponent wakes each component as it comes: the animator is there before the button looks for it.
        var button = Box("Btn", Canvas, 0, 0, 100, 100, typeof(Animator), typeof(ButtonEx)).GetComponent<ButtonEx>()!;
        button.interactable = interactable;
        button.onPress.AddListener(() => m_Fired.Add("press"));
        button.onPressUp.AddListener(() => m_Fired.Add("up"));
        button.onPressCancel.AddListener(() => m_Fired.Add("cancel"));
        button.onDisableClick.AddListener(() => m_Fired.Add("disabled click"));
        button.onClick.AddListener(() => m_Fired.Add("click"));
        Settle();
        return button;
    }

    [Theory]
    // Held 0.35 s at the default 0.1 s interval: a repeat at 0.1, 0.2 and 0.3 s, then the release and its click.
    [InlineData("hold then release", true, "press press press up click")]
    [InlineData("hold then slide off", true, "press press press cancel up")]
    [InlineData("hold then release while not interactable", false, "disabled click")]
    [InlineData("hold then slide off while not interactable", false, "")]
    public void Holding_repeats_and_the_release_or_slide_off_ends_the_press(string gesture, bool interactable, string expected)
    {
        MakeButton(interactable);
        // The press frame and six idle frames make seven frames of 0.05 s, the 0.35 s that the
        // cases count on.
        Script.Press(OnButton).Idle(6);
        // The move must come before the release: the pointer is then no longer over the button
        // when it comes up, so no click follows.
        if (gesture.Contains("slide off")) Script.MoveTo(OffButton);
        Script.Release();
        Play(Dt);
        Assert.Equal(expected, string.Join(" ", m_Fired));
    }

    [Fact]
    public void A_pointer_passing_over_without_a_press_cancels_nothing()
    {
        MakeButton();
        Script.MoveTo(OnButton).Idle(2).MoveTo(OffButton).Idle(2);
        Play(Dt);
        Assert.Empty(m_Fired);
    }

    [Fact]
    public void The_hold_interval_can_be_changed_and_zero_never_repeats()
    {
        var button = MakeButton();
        button.SetHoldTime(0f);
        // With a zero interval not even a first press is reported, however many frames the button
        // is held.
        Script.Press(OnButton).Idle(10).Release();
        Play(Dt);
        Assert.DoesNotContain("press", m_Fired);

        m_Fired.Clear();
        button.SetHoldTime(0.25f);
        // NaN is ignored and the interval set before it stays in force.
        button.SetHoldTime(float.NaN);
        Assert.Equal(0.25f, button.HoldTime);
        // Frames of 1/16 s: a repeat every fourth frame of the nine the press is held.
        Script.Press(OnButton).Idle(8).Release();
        // 1/16 s is exact in binary, so four frames add up to exactly 0.25 s. Nine held frames
        // reach the interval at the fourth and eighth, which gives two presses.
        Play(0.0625f);
        Assert.Equal(2, m_Fired.Count(f => f == "press"));
    }

    [Fact]
    public void The_animator_plays_Down_on_press_and_Up_on_release()
    {
        var button = MakeButton();
        var animator = button.GetComponent<Animator>()!;
        // The release is queued only after the first Play, so the pointer stays down while the
        // Down state is read.
        Script.Press(OnButton);
        Play(Dt);
        Assert.Equal("Down", animator.GetCurrentStateName());
        Script.Release();
        Play(Dt);
        Assert.Equal("Up", animator.GetCurrentStateName());
        Assert.Equal(2, animator.GetPlayCount());
    }

    [Fact]
    public void SetPressUp_ends_the_hold_and_reports_the_release_without_animating()
    {
        var button = MakeButton();
        var animator = button.GetComponent<Animator>()!;
        // Two frames of 0.05 s reach the 0.1 s interval once, hence the single press in the
        // expected text.
        Script.Press(OnButton).Idle(1);
        Play(Dt);
        // The scripted pointer is still down here. The ten frames that follow would add about five
        // repeats if the hold had not ended.
        button.SetPressUp();
        Frames(10, Dt);
        Assert.False(button.IsHeld);
        Assert.Equal("press up", string.Join(" ", m_Fired));
        Assert.Equal("Down", animator.GetCurrentStateName());
    }

    [Fact]
    public void A_button_without_an_animator_still_presses()
    {
        // Built without MakeButton, which would add an Animator. The box spans x from 200 to 300,
        // so the tap at 250 hits its middle.
        var button = Box("Plain", Canvas, 200, 0, 100, 100, typeof(ButtonEx)).GetComponent<ButtonEx>()!;
        int ups = 0;
        button.onPressUp.AddListener(() => ups++);
        Settle();
        Script.Tap(new Vector2(250, 50));
        Play(Dt);
        Assert.Equal(1, ups);
    }

    [Fact]
    public void The_sound_names_never_read_null()
    {
        var button = MakeButton();
        button.ClickSound = "click_01";
        button.DisableSound = null!;
        Assert.Equal(("click_01", ""), (button.ClickSound, button.DisableSound));
    }
}

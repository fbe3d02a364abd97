/*
 * Checks how touches and mouse buttons are sorted into panning and turning, and how a camera mode
 * that runs without a switcher reacts to CameraEvents. Tests put fingers or buttons down through
 * the Fingers and Mouse helpers, advance at least one frame so the mode reads them, and then look
 * at its fields. Drags need a frame between putting the finger down and moving it, because
 * movement is measured against the frame before. The hub test raises events directly and ends by
 * destroying the camera.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Vantor.Cameras;
using Vantor.Events;

namespace Client.Tests.World.Cameras;

/// <summary>Which input counts as a pan or a turn, and what a standalone mode does with the hub's requests.</summary>
public sealed class CameraInputTests : CameraWorldTest
{
    // With the defaults two fingers and the right or middle button pan; one finger turns.
    [Theory]
    [InlineData("right button", CameraBase.InputMap.Translate, true)]
    [InlineData("right button", CameraBase.InputMap.Rotate, false)]
    [InlineData("middle button", CameraBase.InputMap.Translate, true)]
    [InlineData("two fingers", CameraBase.InputMap.Translate, true)]
    [InlineData("two fingers", CameraBase.InputMap.Rotate, false)]
    [InlineData("one finger", CameraBase.InputMap.Rotate, true)]
    [InlineData("one finger", CameraBase.InputMap.Translate, false)]
    [InlineData("left button", CameraBase.InputMap.Rotate, true)]
    [InlineData("one finger and the right button", CameraBase.InputMap.Rotate, false)]
    [InlineData("three fingers", CameraBase.InputMap.Translate, false)]
    [InlineData("nothing", CameraBase.InputMap.Rotate, false)]
    public void Inputs_match_their_mapping(string input, CameraBase.InputMap action, bool expected)
    {
        // "nothing" matches no case below, so that row runs a frame without any input and expects
        // no match.
        var mode = Isometric();
        var at = new Vector2(400, 900);
        switch (input)
        {
            case "right button": Mouse.Press(at, PointerButton.Right); break;
            case "middle button": Mouse.Press(at, PointerButton.Middle); break;
            case "left button": Mouse.Press(at); break;
            case "two fingers": Fingers.Down(1, at).Down(2, at + new Vector2(100, 0)); break;
            case "three fingers": Fingers.Down(1, at).Down(2, at + new Vector2(100, 0)).Down(3, at + new Vector2(0, 100)); break;
            case "one finger": Fingers.Down(1, at); break;
            case "one finger and the right button": Fingers.Down(1, at); Mouse.Press(at, PointerButton.Right); break;
        }
        Frame(FrameTime);
        Assert.Equal(expected, mode.IsInputMatching(action));
    }

    [Fact]
    public void Remapping_the_one_finger_drag_makes_one_finger_pan()
    {
        // The drag is 100 px to the right at size 5 on a screen 1792 px high, so the view moves
        // 100 × 2 × 5 / 1792 = 0.558 the other way along x. The yaw must stay at 0, which shows
        // that the remapped finger has stopped turning the camera.
        var mode = Isometric();
        mode.oneFingerDrag = CameraBase.InputMap.Translate;
        Fingers.Down(1, new Vector2(400, 900));
        Step();
        Fingers.Move(1, new Vector2(500, 900));
        Step();
        Assert.Equal(-0.558036f, mode.finalOffset.X, 3);
        Assert.Equal(0f, mode.currentYaw, 3);
    }

    [Fact]
    public void A_standalone_mode_answers_button_actions_and_leaves_the_hub_when_destroyed()
    {
        var mode = Isometric();
        Assert.True(mode.standalone);
        Assert.True(mode.subscribed);
        CameraEvents.RaiseRequestButtonAction(CameraEvents.Action.DisableCameraMoves, true);
        Assert.True(mode.disableMoves);
        CameraEvents.RaiseRequestButtonAction(CameraEvents.Action.DisableCameraMoves, false);
        Assert.False(mode.disableMoves);
        CameraEvents.RaiseRequestButtonAction(CameraEvents.Action.ResetCameraPositionRotation, true);
        Assert.True(mode.isGliding);
        // 70 frames of 1/60 s outlast the reset glide, which holds disableMoves until it ends.
        Step(70);
        Assert.False(mode.disableMoves);

        var box = Box(2f, 2f, Vector3.One);
        CameraEvents.RaiseRequestObjectFollow(box, false);
        Assert.True(mode.isFocusingOrFollowing);
        Assert.Same(box, mode.targetGo);

        // Destroying the camera has to remove its handlers from the static hub. The two raises
        // after it have no assertion of their own: they pass by not throwing although the mode is
        // gone.
        EngineObject.DestroyImmediate(mode.gameObject);
        Assert.False(CameraEvents.hasButtonActionListeners);
        CameraEvents.RaiseRequestObjectFocus(box);
        CameraEvents.RaiseBeforeSwitchPerspective(false);
    }
}

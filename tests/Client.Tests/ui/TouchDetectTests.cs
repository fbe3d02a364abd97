/*
 * Checks the static swipe flag of DragEvent and the touch answers of UITouchDetect against one
 * Image panel that covers 100 to 300 on both axes. Scripted pointer moves and presses at 150
 * (inside) and 700 (outside) are played through frames to give the two cases. Dispose clears both
 * static flags so that no test sees another's state.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using ScriptApi;

namespace Client.Tests.UI;

/// <summary>The swipe flag and the pointer-over-UI questions, as the scripts and cameras ask them.</summary>
public sealed class TouchDetectTests : UiWorldTest
{
    public TouchDetectTests() => Box("Panel", Canvas.transform, 100, 100, 200, 200, typeof(Image));

    public override void Dispose()
    {
        DragEvent.isDraged = false;
        UITouchDetect.s_bIsTouchOnUI = false;
        base.Dispose();
    }

    [Fact]
    public void The_swipe_flag_is_read_and_written_from_Lua()
    {
        // Expects false before anything is set, which relies on Dispose having cleared the flag
        // after earlier tests.
        Assert.Equal(false, Run("return ScriptApi.DragEvent.getIsDraged()"));
        Run("ScriptApi.DragEvent.setIsDraged(true)");
        Assert.True(DragEvent.isDraged);
        Assert.Equal(true, Run("return ScriptApi.DragEvent.isDraged and ScriptApi.DragEvent.New() ~= nil"));
    }

    [Fact]
    public void The_pointer_is_over_UI_only_where_a_ray_cast_hits()
    {
        Settle();
        Pointer.MoveTo(new Vector2(150, 150));
        Frame();
        Assert.Equal(true, Run("return ScriptApi.UITouchDetect.isPointerOverUIObject()"));

        Pointer.MoveTo(new Vector2(700, 700));
        Frame();
        Assert.False(UITouchDetect.isPointerOverUIObject());
    }

    [Fact]
    public void The_component_keeps_one_touch_and_records_where_each_touch_began()
    {
        new GameObject("detect").AddComponent<UITouchDetect>();
        // Read before any frame has run, so multi-touch is already off when AddComponent returns.
        Assert.False(Engine.Input.Input.multiTouchEnabled);
        Settle();

        Pointer.Press(new Vector2(150, 150));
        Play();
        Assert.True(UITouchDetect.s_bIsTouchOnUI);

        // The second touch begins outside the panel, so the recorded value has to change from true
        // to false.
        Pointer.Release().Press(new Vector2(700, 700));
        Play();
        Assert.False(UITouchDetect.s_bIsTouchOnUI);
        // The cameras take every touch: the recorded value is not the answer.
        Assert.False(UITouchDetect.isTouchOnUI());
    }
}

using System.Numerics;
using Client.Tests.Common;
using Engine.Core;
using Engine.Input;
using Engine.Loop;
using Engine.Mathematics;
using Engine.UI.Events;
using InputState = Engine.Input.Input;

namespace Client.Tests.World;

/// <summary>The pointer orbit with its pitch window, the constant spin and the drag-to-turn preview.</summary>
public sealed class RotationToolsTests : EngineWorldTest
{
    readonly ScriptedInputSource _mouse = new();

    public RotationToolsTests()
    {
        InputState.ResetForTests();
        InputState.SetSource(_mouse);
        FrameLoop.AddHook(FramePhase.Input, InputState.BeginFrame, -1000, "poll input");
    }

    public override void Dispose()
    {
        InputState.ResetForTests();
        base.Dispose();
    }

    static float Angle(float degrees) => ((degrees % 360f) + 360f) % 360f;

    [Theory]
    [InlineData(30f, 100f, 20f)]   // inside the window: up the screen lowers the pitch by a tenth of the pixels
    [InlineData(30f, -100f, 40f)]
    [InlineData(0f, 100f, 0f)]     // at the bottom end: a move further out is not taken
    [InlineData(0f, -100f, 10f)]   // ... a move back in is
    [InlineData(80f, -100f, 80f)]  // at the top end likewise
    [InlineData(80f, 100f, 70f)]
    public void The_orbit_turns_with_the_pointer_and_keeps_the_pitch_from_leaving_its_window(float pitch, float dy, float expected)
    {
        var go = new GameObject("orbit");
        go.transform.eulerAngles = new Vector3(pitch, 45f, 0f);
        var orbit = go.AddComponent<rotationCamera>()!;
        _mouse.MoveTo(new Vector2(500, 500));
        Frame();
        _mouse.Press(new Vector2(500, 500));
        Frame();
        _mouse.MoveTo(new Vector2(550, 500 + dy));
        Frame();
        Assert.Equal(50f, orbit.rotX, 3); // 45 + 50 px x 0.1
        Assert.Equal(expected, orbit.rotY, 3);
        Assert.Equal(Angle(expected), Angle(go.transform.eulerAngles.X), 2);
        Assert.Equal(50f, go.transform.eulerAngles.Y, 2);

        _mouse.Release();
        Frame();
        _mouse.MoveTo(new Vector2(900, 900)); // without the button nothing turns
        Frame();
        Assert.Equal(50f, orbit.rotX, 3);
    }

    [Fact]
    public void The_spin_turns_at_100_degrees_a_second()
    {
        var go = new GameObject("spin");
        go.transform.eulerAngles = new Vector3(0, 10, 0);
        go.AddComponent<Rotate>();
        Frames(25, 0.02f); // 25 steps of 0.02 s, the first one right after it starts: 50 degrees
        Assert.Equal(Angle(10f + 25 * 2f), go.transform.eulerAngles.Y, 2);
    }

    [Fact]
    public void The_preview_turns_against_the_drag_and_eases_back_when_it_ends()
    {
        var preview = new GameObject("preview");
        preview.transform.localEulerAngles = new Vector3(0, 40, 0);
        var area = new GameObject("area");
        area.SetActive(false);
        var tool = area.AddComponent<DagTool>()!;
        tool.Target = preview.transform;
        tool.DefaultDir = new Vector3(0, 90, 0);
        area.SetActive(true); // created with its target: it settles on the default direction at once
        Frames(2);
        Assert.Equal(90f, preview.transform.localEulerAngles.Y, 2);

        var drag = new PointerEventData(null) { delta = new Vector2(30, 0) };
        tool.OnDrag(drag);
        Assert.Equal(60f, preview.transform.localEulerAngles.Y, 2);
        tool.OnEndDrag(drag);
        Frames(30); // 0.6 s
        Assert.Equal(90f, preview.transform.localEulerAngles.Y, 2);

        tool.Target = null; // nothing to turn: nothing happens
        tool.OnDrag(drag);
        tool.OnEndDrag(drag);
    }
}

using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Loop;
using Engine.UI;
using Engine.UI.Events;

namespace EndToEnd;

/// <summary>
/// A demo module driven by scripted pointer input through the real event system: the script feeds the engine's
/// input on its own clock, polled at the start of each frame, with an event system in the scene and the pointer
/// parked off the screen until a test moves it.
/// </summary>
public abstract class PointerModuleTest : DemoModuleTest
{
    protected readonly ScriptedInputSource m_input = new();

    /// <summary>Frames run after the scripted input has played out, for modules whose answers land a frame later.</summary>
    protected int m_framesAfterInput;

    protected PointerModuleTest(string folderPrefix, int pollOrder = 0) : base(folderPrefix)
    {
        Input.ResetForTests();
        Input.SetSource(m_input);
        Input.SetClock(() => m_input.time);
        FrameLoop.AddHook(FramePhase.Input, Input.BeginFrame, pollOrder, "poll input");
        _ = new GameObject("EventSystem", typeof(EventSystem), typeof(StandaloneInputModule));
        m_input.MoveTo(new Vector2(-100, -100));
    }

    public override void Dispose()
    {
        base.Dispose();
        Input.ResetForTests();
    }

    /// <summary>A click at a screen point: pressed for two frames, released, then two frames more, and played out.</summary>
    protected void Click(Vector2 at)
    {
        m_input.Press(at).Idle(2).Release().Idle(2);
        PlayInput();
    }

    /// <summary>The middle of a UI rectangle on the screen.</summary>
    protected static Vector2 CentreOf(Transform t)
    {
        var corners = new Vector3[4];
        ((RectTransform)t).GetWorldCorners(corners);
        var c = (corners[0] + corners[2]) * 0.5f;
        return new Vector2(c.X, c.Y);
    }

    /// <summary>Runs frames until the scripted input has played out (600 at most), then <see cref="m_framesAfterInput"/> more.</summary>
    protected void PlayInput()
    {
        for (int i = 0; i < 600 && m_input.pendingFrames > 0; i++) Frame();
        for (int i = 0; i < m_framesAfterInput; i++) Frame();
    }
}

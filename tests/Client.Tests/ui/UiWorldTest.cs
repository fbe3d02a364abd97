using System.Numerics;
using Client.Tests.Binding;
using Engine.App;
using Engine.Core;
using Engine.Input;
using Engine.Loop;
using Engine.UI;
using Engine.UI.Events;

namespace Client.Tests.UI;

/// <summary>
/// The real Lua manager plus a UI world driven by scripted input: an event system with the standard module and an
/// overlay canvas without a scaler, so canvas units are screen pixels (origin bottom-left).
/// </summary>
public abstract class UiWorldTest : LuaWorldTest
{
    protected readonly ScriptedInputSource Pointer = new();
    protected readonly EventSystem Events;
    protected readonly Canvas Canvas;

    protected UiWorldTest()
    {
        Screen.SetMetrics(1080, 1920, 96f);
        Engine.Input.Input.ResetForTests();
        Engine.Input.Input.SetSource(Pointer);
        Engine.Input.Input.SetClock(() => Pointer.time);
        FrameLoop.AddHook(FramePhase.Input, Engine.Input.Input.BeginFrame, 0, "poll input");
        var es = new GameObject("EventSystem", typeof(EventSystem), typeof(StandaloneInputModule));
        Events = es.GetComponent<EventSystem>()!;
        Canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas), typeof(GraphicRaycaster)).GetComponent<Canvas>()!;
        Pointer.MoveTo(new Vector2(-100, -100));
    }

    public override void Dispose()
    {
        Engine.Input.Input.ResetForTests();
        Screen.ResetForTests();
        base.Dispose();
    }

    /// <summary>A rect under <paramref name="parent"/> with its bottom-left corner at (x, y) of the parent's bottom-left.</summary>
    protected static RectTransform Box(string name, Transform parent, float x, float y, float w, float h, params Type[] extra)
    {
        var types = new Type[extra.Length + 1];
        types[0] = typeof(RectTransform);
        extra.CopyTo(types, 1);
        var go = new GameObject(name, types);
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }

    protected void Frames(int count, float dt = 0.02f)
    {
        for (int i = 0; i < count; i++) Frame(dt);
    }

    /// <summary>Lets the canvas draw once and the input module activate, so input counts from the next frame.</summary>
    protected void Settle() => Frames(2);

    /// <summary>Runs frames until the scripted input is used up, plus one.</summary>
    protected void Play()
    {
        for (int guard = 0; Pointer.pendingFrames > 0 && guard < 1000; guard++) Frame((float)Pointer.frameDuration);
        Frame((float)Pointer.frameDuration);
    }

    protected string Journal() => (string)Run("return table.concat(journal, ' ')")!;
}

using System.Numerics;
using Client.Tests.Common;
using Engine.App;
using Engine.Core;
using Engine.Input;
using Engine.Loop;
using Engine.Rendering;
using Engine.UI;
using Engine.UI.Events;

namespace Client.Tests.Ui;

/// <summary>
/// A UI world under scripted input for the toolkit's components: an event system with the standard module,
/// an overlay canvas without a scaler (canvas units are screen pixels) and boxes placed by their
/// bottom-left corner.
/// </summary>
public abstract class PointerWorldTest : EngineWorldTest
{
    protected readonly ScriptedInputSource Script = new();
    protected readonly EventSystem Events;
    protected readonly Canvas Canvas;

    protected PointerWorldTest()
    {
        Screen.ResetForTests();
        RenderSystem.Reset();
        Screen.SetMetrics(1080, 1920, 96f);
        Input.ResetForTests();
        Input.SetSource(Script);
        Input.SetClock(() => Script.time);
        FrameLoop.AddHook(FramePhase.Input, Input.BeginFrame, 0, "poll input");
        var es = new GameObject("EventSystem", typeof(EventSystem), typeof(StandaloneInputModule));
        Events = es.GetComponent<EventSystem>()!;
        var canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas), typeof(GraphicRaycaster));
        Canvas = canvas.GetComponent<Canvas>()!;
        Script.MoveTo(new Vector2(-100, -100));
    }

    public override void Dispose()
    {
        Input.ResetForTests();
        Screen.ResetForTests();
        RenderSystem.Reset();
        base.Dispose();
    }

    /// <summary>An image whose bottom-left corner is at (x, y) in its parent's rect, measured from the parent's bottom-left.</summary>
    protected static RectTransform Box(string name, Component parent, float x, float y, float w, float h, params Type[] extra)
    {
        var types = new Type[extra.Length + 2];
        types[0] = typeof(RectTransform);
        types[1] = typeof(Image);
        extra.CopyTo(types, 2);
        var go = new GameObject(name, types);
        go.transform.SetParent(parent.transform, false);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }

    /// <summary>A plain rect (no graphic) with the given anchors, pivot, position and size.</summary>
    protected static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size, params Type[] extra)
    {
        var types = new Type[extra.Length + 1];
        types[0] = typeof(RectTransform);
        extra.CopyTo(types, 1);
        var go = new GameObject(name, types);
        go.transform.SetParent(parent, false);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = pivot;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>The frames the world needs before input counts: one canvas update to draw, one to activate the module.</summary>
    protected void Settle() => Frames(2);

    /// <summary>Runs frames until the scripted input is used up, plus one.</summary>
    protected void Play(float dt = 0.02f)
    {
        for (int guard = 0; Script.pendingFrames > 0 && guard < 1000; guard++) Frame(dt);
        Frame(dt);
    }

    /// <summary>Pointer data at a screen point with that point's ray-cast result, as the module would deliver it.</summary>
    protected PointerEventData PointerAt(Vector2 point)
    {
        Canvas.ForceUpdateCanvases();
        var data = new PointerEventData(Events) { position = point, pressPosition = point };
        var hits = new List<RaycastResult>();
        Events.RaycastAll(data, hits);
        if (hits.Count > 0) data.pointerCurrentRaycast = data.pointerPressRaycast = hits[0];
        return data;
    }
}

using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Loop;
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Events;

namespace Engine.Tests.UI.Events;

/// <summary>
/// A UI world driven by scripted input: an event system with the standard module, an overlay canvas without a
/// scaler (canvas units are screen pixels) and helpers to place boxes by their bottom-left corner.
/// </summary>
public abstract class UIEventTest : UITest
{
    protected readonly ScriptedInputSource Script = new();
    protected readonly EventSystem Events;
    protected readonly StandaloneInputModule Module;
    protected readonly Canvas Canvas;

    protected UIEventTest()
    {
        Engine.Input.Input.ResetForTests();
        Engine.Input.Input.SetSource(Script);
        Engine.Input.Input.SetClock(() => Script.time);
        FrameLoop.AddHook(FramePhase.Input, Engine.Input.Input.BeginFrame, 0, "poll input");
        var es = new GameObject("EventSystem", typeof(EventSystem), typeof(StandaloneInputModule));
        Events = es.GetComponent<EventSystem>()!;
        Module = es.GetComponent<StandaloneInputModule>()!;
        Canvas = MakeOverlayCanvas("Canvas", 0);
        Script.MoveTo(new Vector2(-100, -100));
    }

    public override void Dispose()
    {
        Engine.Input.Input.ResetForTests();
        base.Dispose();
    }

    protected static Canvas MakeOverlayCanvas(string name, int sortingOrder)
    {
        var go = new GameObject(name, typeof(RectTransform), typeof(Canvas), typeof(GraphicRaycaster));
        var c = go.GetComponent<Canvas>()!;
        c.sortingOrder = sortingOrder;
        return c;
    }

    /// <summary>An image whose bottom-left corner is at (x, y) in its parent's rect, measured from the parent's bottom-left.</summary>
    protected static RectTransform Box(string name, Component parent, float x, float y, float w, float h, params System.Type[] extra)
    {
        var types = new System.Type[extra.Length + 1];
        types[0] = typeof(Image);
        extra.CopyTo(types, 1);
        var rt = MakeRect(name, parent.transform, types);
        return Place(rt, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
    }

    /// <summary>Runs the frames the world needs before the first input counts: the canvas update draws once and the module activates.</summary>
    protected void Settle() => Frames(2);

    /// <summary>Runs frames until the scripted input is used up, plus one.</summary>
    protected void Play()
    {
        for (int guard = 0; Script.pendingFrames > 0 && guard < 1000; guard++) Frame();
        Frame();
    }

    protected List<RaycastResult> CastAt(Vector2 point)
    {
        Canvas.ForceUpdateCanvases();
        var results = new List<RaycastResult>();
        Events.RaycastAll(new PointerEventData(Events) { position = point }, results);
        return results;
    }

    protected static string Names(List<RaycastResult> hits) => string.Join(" ", hits.Select(h => h.gameObject!.name));
}

/// <summary>Journals the pointer events it gets as "name.Kind".</summary>
public class PointerProbe : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public int lastClickCount;
    public void OnPointerEnter(PointerEventData e) => Journal.Add($"{name}.Enter");
    public void OnPointerExit(PointerEventData e) => Journal.Add($"{name}.Exit");
    public void OnPointerDown(PointerEventData e) => Journal.Add($"{name}.Down");
    public void OnPointerUp(PointerEventData e) => Journal.Add($"{name}.Up");
    public void OnPointerClick(PointerEventData e) { lastClickCount = e.clickCount; Journal.Add($"{name}.Click{e.clickCount}"); }
}

/// <summary>Journals drags; <see cref="noThreshold"/> lets the drag begin on the first move.</summary>
public class DragProbe : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public bool noThreshold;
    public void OnInitializePotentialDrag(PointerEventData e) { if (noThreshold) e.useDragThreshold = false; Journal.Add($"{name}.InitDrag"); }
    public void OnBeginDrag(PointerEventData e) => Journal.Add($"{name}.BeginDrag");
    public void OnDrag(PointerEventData e) => Journal.Add($"{name}.Drag");
    public void OnEndDrag(PointerEventData e) => Journal.Add($"{name}.EndDrag");
}

public class DropProbe : Behaviour, IDropHandler
{
    public void OnDrop(PointerEventData e) => Journal.Add($"{name}.Drop");
}

public class ScrollProbe : Behaviour, IScrollHandler
{
    public void OnScroll(PointerEventData e) => Journal.Add($"{name}.Scroll{e.scrollDelta.Y}");
}

public class SelectProbe : Behaviour, ISelectHandler, IDeselectHandler, ISubmitHandler, ICancelHandler, IMoveHandler, IUpdateSelectedHandler
{
    public bool journalUpdates;
    public void OnSelect(BaseEventData e) => Journal.Add($"{name}.Select");
    public void OnDeselect(BaseEventData e) => Journal.Add($"{name}.Deselect");
    public void OnSubmit(BaseEventData e) => Journal.Add($"{name}.Submit");
    public void OnCancel(BaseEventData e) => Journal.Add($"{name}.Cancel");
    public void OnMove(AxisEventData e) => Journal.Add($"{name}.Move{e.moveDir}");
    public void OnUpdateSelected(BaseEventData e) { if (journalUpdates) Journal.Add($"{name}.Update"); }
}

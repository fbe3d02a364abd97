using Engine.Core;
using Engine.UI.Events;

namespace Client.Tests.Ui;

/// <summary>Writes the pointer and drag events it receives into a shared journal as "name.Kind".</summary>
public class JournalProbe : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, ISubmitHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public static readonly List<string> Journal = new();

    public static string Text => string.Join(" ", Journal);

    public void OnPointerDown(PointerEventData e) => Journal.Add(name + ".Down");
    public void OnPointerUp(PointerEventData e) => Journal.Add(name + ".Up");
    public void OnPointerClick(PointerEventData e) => Journal.Add(name + ".Click");
    public void OnSubmit(BaseEventData e) => Journal.Add(name + ".Submit");
    public void OnBeginDrag(PointerEventData e) => Journal.Add(name + ".BeginDrag");
    public void OnDrag(PointerEventData e) => Journal.Add(name + ".Drag");
    public void OnEndDrag(PointerEventData e) => Journal.Add(name + ".EndDrag");
}

/// <summary>Journals drags only (a stand-in for a scroll view that is not a pointer target).</summary>
public class DragJournalProbe : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public void OnBeginDrag(PointerEventData e) => JournalProbe.Journal.Add(name + ".BeginDrag");
    public void OnDrag(PointerEventData e) => JournalProbe.Journal.Add(name + ".Drag");
    public void OnEndDrag(PointerEventData e) => JournalProbe.Journal.Add(name + ".EndDrag");
}

/// <summary>Journals submits only.</summary>
public class SubmitOnlyProbe : Behaviour, ISubmitHandler
{
    public void OnSubmit(BaseEventData e) => JournalProbe.Journal.Add(name + ".Submit");
}

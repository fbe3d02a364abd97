using System.Numerics;
using System.Text;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI.Events;

/// <summary>
/// One pointer (the mouse, one per button) as the input module tracks it from frame to frame: where it is,
/// what it hit, what it pressed and what it drags. The module reuses one object per pointer, so a handler
/// that wants to keep a value copies it.
/// </summary>
public class PointerEventData : BaseEventData
{
    /// <summary>The mouse buttons; each has its own pointer data.</summary>
    public enum InputButton { Left = 0, Right = 1, Middle = 2 }

    /// <summary>What a button did this frame.</summary>
    public enum FramePressState { Pressed, Released, PressedAndReleased, NotChanged }

    GameObject? m_PointerPress;

    public PointerEventData(EventSystem? eventSystem) : base(eventSystem) { }

    /// <summary>The object the pointer is over (what the ray cast hit, not necessarily a handler).</summary>
    public GameObject? pointerEnter { get; set; }

    /// <summary>The object that took the press (the down handler, or the click handler when there is no down handler).</summary>
    public GameObject? pointerPress
    {
        get => m_PointerPress;
        set
        {
            if (ReferenceEquals(m_PointerPress, value)) return;
            lastPress = m_PointerPress;
            m_PointerPress = value;
        }
    }

    /// <summary>The press target before the current one; a second quick press on it counts as a double click.</summary>
    public GameObject? lastPress { get; private set; }

    /// <summary>What the ray cast hit when the button went down, handler or not.</summary>
    public GameObject? rawPointerPress { get; set; }

    /// <summary>The object that takes the drag (the drag handler found up from the press).</summary>
    public GameObject? pointerDrag { get; set; }

    /// <summary>The click handler found up from the press.</summary>
    public GameObject? pointerClick { get; set; }

    public RaycastResult pointerCurrentRaycast { get; set; }

    public RaycastResult pointerPressRaycast { get; set; }

    /// <summary>The objects that had the pointer enter and not yet exit, innermost first.</summary>
    public List<GameObject> hovered { get; } = new();

    /// <summary>True from the press until a drag takes the press away or the button comes up.</summary>
    public bool eligibleForClick { get; set; }

    /// <summary>0 for the mouse's left button (it is also touch 0), -2 right, -3 middle.</summary>
    public int pointerId { get; set; }

    /// <summary>Screen pixels, origin at the bottom-left.</summary>
    public Vector2 position { get; set; }

    /// <summary>Movement since the last frame.</summary>
    public Vector2 delta { get; set; }

    public Vector2 pressPosition { get; set; }

    /// <summary>Unscaled time of the last press.</summary>
    public float clickTime { get; set; }

    /// <summary>1 for a single click, 2 for a double click, and so on.</summary>
    public int clickCount { get; set; }

    public Vector2 scrollDelta { get; set; }

    /// <summary>False lets a drag begin on the first move; a potential-drag handler may turn it off.</summary>
    public bool useDragThreshold { get; set; }

    public bool dragging { get; set; }

    public InputButton button { get; set; }

    /// <summary>The camera of the ray caster that hit the current object; null for overlay canvases.</summary>
    public Camera? enterEventCamera => pointerCurrentRaycast.module ? pointerCurrentRaycast.module!.eventCamera : null;

    /// <summary>The camera of the ray caster that hit the pressed object; null for overlay canvases.</summary>
    public Camera? pressEventCamera => pointerPressRaycast.module ? pointerPressRaycast.module!.eventCamera : null;

    public bool IsPointerMoving() => delta.LengthSquared() > 0f;

    public bool IsScrolling() => scrollDelta.LengthSquared() > 0f;

    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append("<b>Position</b>: ").Append(position).AppendLine();
        sb.Append("<b>delta</b>: ").Append(delta).AppendLine();
        sb.Append("<b>eligibleForClick</b>: ").Append(eligibleForClick).AppendLine();
        sb.Append("<b>pointerEnter</b>: ").Append(pointerEnter).AppendLine();
        sb.Append("<b>pointerPress</b>: ").Append(pointerPress).AppendLine();
        sb.Append("<b>lastPointerPress</b>: ").Append(lastPress).AppendLine();
        sb.Append("<b>pointerDrag</b>: ").Append(pointerDrag).AppendLine();
        sb.Append("<b>Use Drag Threshold</b>: ").Append(useDragThreshold).AppendLine();
        sb.Append("<b>Current Raycast:</b>").AppendLine().Append(pointerCurrentRaycast).AppendLine();
        sb.Append("<b>Press Raycast:</b>").AppendLine().Append(pointerPressRaycast);
        return sb.ToString();
    }
}

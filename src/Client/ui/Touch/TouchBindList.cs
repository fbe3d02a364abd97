using LuaHost.Binding;
using ScriptApi;

namespace AppCore.Bindings;

// Drag and touch detection: the draggable element's listeners and handlers, the swipe flag, and the
// pointer-over-UI questions the cameras ask.
[LuaBindList]
[LuaBind(typeof(MDrag), Only = new[]
{
    "AddDragEventListener", "AddHoldEventListener", "AddPointerUpListener", "AddPointerDownListener",
    "AddDragExitListener", "AddOnHoldDragListener", "AddOnEndHoldDragListener", "UpdateHoldTimeThreshold", "Rect",
    "OnBeginDrag", "OnDrag", "OnEndDrag", "OnPointerDown", "OnPointerExit", "OnPointerUp",
})]
[LuaBind(typeof(DragEvent), Only = new[] { ".ctor", "getIsDraged", "setIsDraged", "isDraged" })]
[LuaBind(typeof(UITouchDetect), Only = new[] { "isPointerOverUIObject", "isTouchOnUI" })]
public static partial class TouchBindList
{
}

using LuaHost.Binding;
using ScriptApi;

namespace AppCore.Bindings;

// UI events to Lua functions by name: the listener's static registration forms, its 17 lists as events (add
// and subtract forms) and its 17 handlers, which a script may call to fire a list by hand.
[LuaBindList]
[LuaBind(typeof(EventTriggerListener), Only = new[]
{
    "init", "AddListener", "AddBaseListener", "AddAxisListener",
    "onPointerEnter", "onPointerExit", "onPointerDown", "onPointerUp", "onPointerClick", "onInitializePotentialDrag",
    "onBeginDrag", "onDrag", "onEndDrag", "onDrop", "onScroll", "onUpdateSelected", "onSelect", "onDeselect", "onMove",
    "onSubmit", "onCancel",
    "OnPointerEnter", "OnPointerExit", "OnPointerDown", "OnPointerUp", "OnPointerClick", "OnInitializePotentialDrag",
    "OnBeginDrag", "OnDrag", "OnEndDrag", "OnDrop", "OnScroll", "OnUpdateSelected", "OnSelect", "OnDeselect", "OnMove",
    "OnSubmit", "OnCancel",
})]
public static partial class EventsBindList
{
}

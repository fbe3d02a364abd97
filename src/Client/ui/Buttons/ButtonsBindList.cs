using LuaHost.Binding;

namespace AppCore.Bindings;

// The button variants and the pass-through area. SwitchButton, BtnClickEffect and EventInfiltration
// are driven by their templates and stay native.
[LuaBindList]
[LuaBind(typeof(MyButton), Only = new[] { "ClickSound", "DisableSound" })]
[LuaBind(typeof(ButtonEx), Only = new[]
{
    "SetHoldTime", "SetPressUp", "onPress", "onPressUp", "onPressCancel", "onDisableClick",
    "OnPointerClick", "OnPointerDown", "OnPointerUp", "OnPointerExit",
})]
[LuaBind(typeof(ButtonEvent), Only = new[] { "onPress", "onExit", "OnPointerClick", "OnPointerDown", "OnPointerEnter", "OnPointerExit" })]
[LuaBind(typeof(ButtonEvent.ButtonPressedEvent))]
[LuaBind(typeof(ButtonEvent.ButtonExitedEvent))]
[LuaBind(typeof(ButtonScale), Only = new[]
{
    "SetBaseScale", "tweenDown", "tweenUp", "onPointerDown", "onPointerUp", "onPointerClick", "OnPointerClick", "OnPointerDown", "OnPointerUp",
})]
[LuaBind(typeof(PenetrableButton), Only = new[]
{
    "onPress", "onPressUp", "onBeginDrag", "onDrag", "onClick",
    "OnBeginDrag", "OnDrag", "OnPointerClick", "OnPointerDown", "OnPointerUp",
})]
public static partial class ButtonsBindList
{
}

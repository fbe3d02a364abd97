using Engine.Platform;
using LuaHost.Binding;
using ScriptApi;

namespace AppCore.Bindings;

// Text entry over the soft keyboard: the controller that raises the input panel, the focus hand-over between two
// fields, and the overlay's own field.
[LuaBindList]
[LuaBind(typeof(KeyboardController), Only = new[]
{
    "AddListener", "RemoveListener", "HideKeyboard", "SetTextData", "OnReturn", "OnEdit", "OnEndEdit",
    "InputText", "panel", "btnBack", "parentRect", "uicamera", "closeKeyboardListener",
})]
[LuaBind(typeof(InputFieldClone), Only = new[] { "changeFocus", "inputFieldShow", "inputFieldReal" })]
[LuaBind(typeof(NativeInputField), Only = new[] { "text", "isKeyboardVisible", "ShowKeyboard", "HideNativeField", "Paste" })]
public static partial class KeyboardBindList
{
}

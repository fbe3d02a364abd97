using static Client.Tests.Bound.BoundKind;

namespace Client.Tests.Bound;

public sealed partial class UiBoundMembersTests
{
    // Text entry over the soft keyboard: the controller, the focus hand-over and the overlay's own field.
    public static IEnumerable<BoundMember> RowsKeyboard =>
        Each("ScriptApi.KeyboardController", Function,
                "AddListener", "RemoveListener", "HideKeyboard", "SetTextData", "OnReturn", "OnEdit", "OnEndEdit")
            .Concat(Each("ScriptApi.KeyboardController", Field,
                "InputText", "panel", "btnBack", "parentRect", "uicamera", "closeKeyboardListener"))
            .Append(new BoundMember("ScriptApi.InputFieldClone", "changeFocus", Function))
            .Concat(Each("ScriptApi.InputFieldClone", Field, "inputFieldShow", "inputFieldReal"))
            .Concat(Each("Engine.Platform.NativeInputField", Function, "ShowKeyboard", "HideNativeField", "Paste"))
            .Append(new BoundMember("Engine.Platform.NativeInputField", "text", Field))
            .Append(new BoundMember("Engine.Platform.NativeInputField", "isKeyboardVisible", ReadOnly));
}

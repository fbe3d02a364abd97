using static Client.Tests.Bound.BoundKind;

namespace Client.Tests.Bound;

public sealed partial class UiBoundMembersTests
{
    // Buttons and event pass-through. The base button's click event reaches the variants through the class chain.
    public static IEnumerable<BoundMember> RowsButtons =>
        Each("MyButton", Field, "ClickSound", "DisableSound", "onClick")
            .Concat(Each("ButtonEx", Function, "SetHoldTime", "SetPressUp", "OnPointerClick", "OnPointerDown", "OnPointerUp", "OnPointerExit"))
            .Concat(Each("ButtonEx", Field, "onPress", "onPressUp", "onPressCancel", "onDisableClick", "ClickSound", "interactable"))
            .Concat(Each("ButtonEvent", Field, "onPress", "onExit"))
            .Concat(Each("ButtonEvent", Function, "OnPointerClick", "OnPointerDown", "OnPointerEnter", "OnPointerExit"))
            .Append(new BoundMember("ButtonEvent.ButtonPressedEvent", "AddListener", Function))
            .Append(new BoundMember("ButtonEvent.ButtonExitedEvent", "AddListener", Function))
            .Concat(Each("ButtonScale", Function, "SetBaseScale", "OnPointerClick", "OnPointerDown", "OnPointerUp"))
            .Concat(Each("ButtonScale", Field, "tweenDown", "tweenUp", "onPointerDown", "onPointerUp", "onPointerClick"))
            .Concat(Each("PenetrableButton", Field, "onPress", "onPressUp", "onBeginDrag", "onDrag", "onClick"))
            .Concat(Each("PenetrableButton", Function, "OnBeginDrag", "OnDrag", "OnPointerClick", "OnPointerDown", "OnPointerUp"));

    // Scroll helpers and nested scrolling.
    public static IEnumerable<BoundMember> RowsScrollHelpers =>
        Each("ScrollViewEx", Function, "SetLowerLimit", "SetHigherLimit")
            .Concat(Each("ScrollViewEx", Field, "ExtraLength", "LowerLimit", "HigherLimit", "DragRange", "content"))
            .Concat(Each("OuterScrollRect", Function, "OnBeginDrag", "OnDrag", "OnEndDrag"))
            .Concat(Each("OuterScrollRect", Field, "innerScrollRect", "outerCritical", "innerCritical", "tempPointerEventData"))
            .Concat(Each("InnerScrollRect", Function, "OnBeginDrag", "OnDrag", "OnEndDrag"))
            .Concat(Each("InnerScrollRect", Field, "outerScrollRect", "outerCritical", "innerCritical", "tempPointerEventData"))
            .Concat(Each("CenterOnChild", Function, "CenterOn", "LeftMove", "RightMove", "OnDrag", "OnEndDrag"))
            .Append(new BoundMember("CenterOnChild", "onCenter", Field));
}

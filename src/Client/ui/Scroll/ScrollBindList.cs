using LuaHost.Binding;

namespace AppCore.Bindings;

// The scroll helpers. SyncScrollRect, ScrollViewController, IterationScrollView and ScrollItem work
// from the template alone and stay native.
[LuaBindList]
[LuaBind(typeof(ScrollViewEx), Only = new[] { "SetLowerLimit", "SetHigherLimit", "ExtraLength", "LowerLimit", "HigherLimit", "DragRange" })]
[LuaBind(typeof(OuterScrollRect), Only = new[] { "OnBeginDrag", "OnDrag", "OnEndDrag", "innerScrollRect", "outerCritical", "innerCritical", "tempPointerEventData" })]
[LuaBind(typeof(InnerScrollRect), Only = new[] { "OnBeginDrag", "OnDrag", "OnEndDrag", "outerScrollRect", "outerCritical", "innerCritical", "tempPointerEventData" })]
[LuaBind(typeof(CenterOnChild), Only = new[] { "CenterOn", "LeftMove", "RightMove", "OnDrag", "OnEndDrag", "onCenter" })]
public static partial class ScrollBindList
{
}

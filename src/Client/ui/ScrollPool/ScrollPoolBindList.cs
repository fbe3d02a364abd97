using LuaHost.Binding;

namespace AppCore.Bindings;

// The pooled scroll list: its calls, its layout operations and the template fields, for the three layouts.
[LuaBindList]
[LuaBind(typeof(ScrollPool), Only = new[]
{
    "SetUpdateCallBack", "OnInitFinish", "InitPool", "ReInit", "ReloadConfig", "SetListAtIndex", "GetCurView",
    "SetPadding", "SetListPivot", "GetTargetPos", "InitListSize", "GetStartIndex", "InitCardPosAndName",
    "GetMaxPoolSize", "scrollRect", "scrollList", "prefab", "keepPrefab", "useScale", "padding", "locationOffset",
    "cardSize",
})]
[LuaBind(typeof(ScrollPool.Padding))]
[LuaBind(typeof(ScrollPoolVertical), Only = new[] { "spacing" })]
[LuaBind(typeof(ScrollPoolHorizontal), Only = new[] { "spacing" })]
[LuaBind(typeof(ScrollPoolGrid), Only = new[] { "spacing", "startAxis" })]
[LuaBind(typeof(ScrollPoolGrid.Axis))]
public static partial class ScrollPoolBindList
{
}

using LuaHost.Binding;

namespace AppCore.Bindings;

// The conveyor spline as the scripts build and configure it: its nodes, its settings and its clear.
[LuaBindList]
[LuaBind(typeof(Spline), Only = new[]
{
    "AddNode", "GetNodeNum", "RemoveNode", "Close", "Clear", "DraggablePrefab", "NewNodeOffset", "Segments",
    "SegmentsGameObjects", "SpawnStartDelay", "SpawnDelay", "SpawnCount", "MoveSpeed", "DraggableSplineEndAction",
    "PreWarmTime",
})]
[LuaBind(typeof(DraggableSplineEndAction))]
public static partial class SplineBindList
{
}

using LuaHost.Binding;
using ScriptApi;

namespace AppCore.Bindings;

// Building placement on the house grid: the mover's drag, cell and focus members, the grid sizes, a facility's
// start cell, the placement probe and the simple mover.
[LuaBindList]
[LuaBind(typeof(TargetMover), Only = new[]
{
    "setTarget", "m_target", "m_targetType", "mask", "m_focusCompleteCallBack", "setPosUpdateCallback",
    "setPressMousePos", "updateTargetPosition", "setHouseData", "caculateGridPos", "setTapInfo", "focusOnObj", "Start",
})]
[LuaBind(typeof(HouseDataConfig), Only = new[] { "m_floorSizeV", "m_floorSizeH", "m_wallSizeV", "m_wallSizeH" })]
[LuaBind(typeof(FacilityController), Only = new[] { "setStartPoint", "m_v", "m_h" })]
[LuaBind(typeof(InteractPointController), Only = new[] { "isEnable" })]
[LuaBind(typeof(MoveObjByMouse), Only = new[] { "Start", "UpdateTargetPosition", "mask", "target" })]
public static partial class PlacementBindList
{
}

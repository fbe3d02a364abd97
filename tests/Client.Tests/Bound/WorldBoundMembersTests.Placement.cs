using static Client.Tests.Bound.BoundKind;

namespace Client.Tests.Bound;

public sealed partial class WorldBoundMembersTests
{
    // Building placement on the house grid.
    public static IEnumerable<BoundMember> RowsPlacement =>
        Each("ScriptApi.TargetMover", Function,
                "setTarget", "setPosUpdateCallback", "setPressMousePos", "updateTargetPosition", "setHouseData",
                "caculateGridPos", "setTapInfo", "focusOnObj", "Start")
            .Concat(Each("ScriptApi.TargetMover", Field, "m_target", "m_targetType", "mask"))
            .Append(new BoundMember("ScriptApi.TargetMover", "m_focusCompleteCallBack", StaticField))
            .Concat(Each("ScriptApi.HouseDataConfig", Field, "m_floorSizeV", "m_floorSizeH", "m_wallSizeV", "m_wallSizeH"))
            .Append(new BoundMember("ScriptApi.FacilityController", "setStartPoint", Function))
            .Concat(Each("ScriptApi.FacilityController", Field, "m_v", "m_h"))
            .Append(new BoundMember("ScriptApi.InteractPointController", "isEnable", Function))
            .Concat(Each("MoveObjByMouse", Function, "Start", "UpdateTargetPosition"))
            .Concat(Each("MoveObjByMouse", Field, "mask", "target"));
}

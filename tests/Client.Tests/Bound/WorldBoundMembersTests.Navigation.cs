using static Client.Tests.Bound.BoundKind;

namespace Client.Tests.Bound;

public sealed partial class WorldBoundMembersTests
{
    // Terrain walkability and wall maps: the static service (and its stateless constructor) and the cell switch.
    public static IEnumerable<BoundMember> RowsTerrain =>
        Each("ScriptApi.TerrainController", Function,
                "New", "Scan", "refresh", "IsPathPossible", "IsPositionPossible", "recordWallMapData", "setHouseData",
                "recordWallMapDataFile")
            .Concat(Each("ScriptApi.TerrainController", StaticReadOnly, "WallDataMapLeft", "WallDataMapRight"))
            .Concat(Each("ScriptApi.TerrainController.WallData", Field, "enable", "rotation"))
            .Concat(Each("ScriptApi.TerrainCellController", Function, "setDisableComponents"));

    // The path-finding agent wrapper.
    public static IEnumerable<BoundMember> RowsPathFindingAgent =>
        Each("ScriptApi.AIController", Function,
                "initComponent", "setAIDestination", "setIsStopMove", "setSpeed", "setAIPathEnable", "setCanMove",
                "changeRecalculatePathMode", "setAutoRepathInterval", "getPathCorners", "setDisableRvoDistance",
                "setReachedDestinationDistance", "setIndex", "setPosIndex", "getPosIndex", "setInteractPosIndex",
                "getInteractPosIndex", "addHistory")
            .Concat(Each("ScriptApi.AIController", Field,
                "history", "index", "posIndex", "interactPosIndex", "m_destPos", "testDistance", "m_moveToExactDestTime",
                "m_stuckDetectDistance", "m_stuckOverDetectDistance"));
}

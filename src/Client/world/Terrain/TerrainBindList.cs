using LuaHost.Binding;
using ScriptApi;

namespace AppCore.Bindings;

// Terrain walkability and the wall maps (static, plus a constructor that makes a stateless instance), and the
// terrain cell's hide switch. The scripts read the two maps back (copies keyed by "v_h") to stand the walls they
// describe.
[LuaBindList]
[LuaBind(typeof(TerrainController), Only = new[]
{
    ".ctor", "Scan", "refresh", "IsPathPossible", "IsPositionPossible", "recordWallMapData", "setHouseData",
    "recordWallMapDataFile", "WallDataMapLeft", "WallDataMapRight",
})]
[LuaBind(typeof(TerrainController.WallData), Only = new[] { "enable", "rotation" })]
[LuaBind(typeof(TerrainCellController), Only = new[] { "setDisableComponents" })]
public static partial class TerrainBindList
{
}

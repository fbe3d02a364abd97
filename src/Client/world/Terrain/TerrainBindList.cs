using LuaHost.Binding;
using ScriptApi;

namespace AppCore.Bindings;

// Terrain walkability and the wall maps (static, plus a constructor that makes a stateless instance), and the
// terrain cell's hide switch.
[LuaBindList]
[LuaBind(typeof(TerrainController), Only = new[]
{
    ".ctor", "Scan", "refresh", "IsPathPossible", "IsPositionPossible", "recordWallMapData", "setHouseData",
    "recordWallMapDataFile",
})]
[LuaBind(typeof(TerrainCellController), Only = new[] { "setDisableComponents" })]
public static partial class TerrainBindList
{
}

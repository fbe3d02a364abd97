using LuaHost.Binding;
using ScriptApi;

namespace AppCore.Bindings;

// The path-finding agent wrapper: destinations, stop and speed, re-planning, corners, and the scripts' own numbers and history.
[LuaBindList]
[LuaBind(typeof(AIController), Only = new[]
{
    "initComponent", "setAIDestination", "setIsStopMove", "setSpeed", "setAIPathEnable", "setCanMove",
    "changeRecalculatePathMode", "setAutoRepathInterval", "getPathCorners", "setDisableRvoDistance",
    "setReachedDestinationDistance", "setIndex", "setPosIndex", "getPosIndex", "setInteractPosIndex",
    "getInteractPosIndex", "addHistory",
    "history", "index", "posIndex", "interactPosIndex", "m_destPos", "testDistance", "m_moveToExactDestTime",
    "m_stuckDetectDistance", "m_stuckOverDetectDistance",
})]
public static partial class AIBindList
{
}

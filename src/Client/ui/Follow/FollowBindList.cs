using LuaHost.Binding;

namespace AppCore.Bindings;

// World-anchored markers: the follower's setters and fields, the camera-to-camera conversion, and the
// spinning marker's two fields (the zoom scaler works from its template alone).
[LuaBindList]
[LuaBind(typeof(ScriptApi.UIFollowObj), Only = new[]
{
    "setTarget", "setLeaderObj", "setPosAdjust", "setFadeDistance", "setLimitPos", "removeLimitPos", "setFacilityInfo",
    "m_followObj", "m_leaderObj", "m_posAdjust", "m_fadeDistance", "m_ScaleAdjust",
})]
[LuaBind(typeof(PosTransformation), Only = new[] { "findCamera", "transformation" })]
[LuaBind(typeof(PointAni), Only = new[] { "m_RotateSpeed", "m_RotateSpace" })]
public static partial class FollowBindList
{
}

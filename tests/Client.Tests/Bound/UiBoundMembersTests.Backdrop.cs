using static Client.Tests.Bound.BoundKind;

namespace Client.Tests.Bound;

public sealed partial class UiBoundMembersTests
{
    // Backdrops: the screen freeze behind a panel and a camera rendering into a raw image.
    public static IEnumerable<BoundMember> RowsBackdrop =>
        Each("ScriptApi.ShowUIGlasses", Function, "ShowRendererScreen")
            .Append(new BoundMember("ScriptApi.ShowUIGlasses", "Instance", StaticReadOnly))
            .Concat(Each("RenderCamera", Function, "SetRenderTarget", "ClearRenderTarget"))
            .Append(new BoundMember("RenderCamera", "Camera", ReadOnly));

    // World-anchored markers: the follower's setters and fields, the camera-to-camera conversion, the spinner's fields.
    public static IEnumerable<BoundMember> RowsFollow =>
        Each("ScriptApi.UIFollowObj", Function,
                "setTarget", "setLeaderObj", "setPosAdjust", "setFadeDistance", "setLimitPos", "removeLimitPos", "setFacilityInfo")
            .Concat(Each("ScriptApi.UIFollowObj", Field, "m_followObj", "m_leaderObj", "m_posAdjust", "m_fadeDistance", "m_ScaleAdjust"))
            .Concat(Each("PosTransformation", Function, "findCamera", "transformation"))
            .Concat(Each("PointAni", Field, "m_RotateSpeed", "m_RotateSpace"));
}

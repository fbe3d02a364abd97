using static Client.Tests.Bound.BoundKind;

namespace Client.Tests.Bound;

public sealed partial class WorldBoundMembersTests
{
    // Animator and skeleton wrappers.
    public static IEnumerable<BoundMember> RowsAnimators =>
        Each("ScriptApi.AnimatorController", Function, "AddKeyFrameCallback", "SyncPlay")
            .Concat(Each("AnimationEventRelay", Function, "Init", "OnEvent"))
            .Concat(Each("ScriptApi.SpineController", Function,
                "init", "setAnimation", "addAnimation", "setEventCallBack", "setAnimationEndCallBack", "removeAnimationEndCallBack",
                "setGray", "changeColor", "setBlackColor", "setAlpha", "setPause", "setOrder", "getAnimationTime", "getEventTime",
                "checkAnimationExist", "checkEventExist", "checkSpineResources", "getSkeletonAnimation", "getHeight",
                "unloadTexture", "loadTexture", "create"))
            .Concat(Each("ScriptApi.SpineController", Field, "originalMaterial", "grayMaterial"))
            .Concat(Each("SpineUIController", Function, "Init", "setGray", "setAnimation", "setAnimationEndCallBack", "removeAnimationEndCallBack"))
            .Concat(Each("SpineUIController", Field, "originalMaterial", "grayMaterial"));
}

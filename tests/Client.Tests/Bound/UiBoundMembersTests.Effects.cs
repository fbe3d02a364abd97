using static Client.Tests.Bound.BoundKind;

namespace Client.Tests.Bound;

public sealed partial class UiBoundMembersTests
{
    // Effect clipping and sorting: the renderer mask and the sorting pass; UIMask and UI.EffectClip are template-only.
    public static IEnumerable<BoundMember> RowsEffects =>
        Each("RenderMask", Function, "Init", "Refresh")
            .Concat(Each("RenderMask", Field, "Mask", "Rect", "maskTye"))
            .Concat(Each("UIEffectSort", Function, "SetSorts"))
            .Concat(Each("UIEffectSort", Field, "inheritParent", "sortingLayerId", "sortingOrder"));

    // The tutorial highlight's window; Mask is template-only.
    public static IEnumerable<BoundMember> RowsGuide =>
        Each("ScriptApi.GuideImage", Function, "initPlace", "changePlace", "setAnimationEndCallBack", "removeAnimationEndCallBack");
}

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
}

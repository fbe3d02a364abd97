using static Client.Tests.Bound.BoundKind;

namespace Client.Tests.Bound;

public sealed partial class UiBoundMembersTests
{
    // Screen adaptation: only the canvas channel switch is for the scripts.
    public static IEnumerable<BoundMember> RowsScreen => Each("ScriptApi.CanvasController", Function, "changeChannels");
}

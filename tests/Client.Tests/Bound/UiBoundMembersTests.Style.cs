using static Client.Tests.Bound.BoundKind;

namespace Client.Tests.Bound;

public sealed partial class UiBoundMembersTests
{
    // Red-dot badges: the key, the re-check and the state the manager lives in.
    public static IEnumerable<BoundMember> RowsRedDot =>
        Each("RedDotControl", Function, "Check")
            .Append(new BoundMember("RedDotControl", "dotKey", Field))
            .Append(new BoundMember("RedDotControl", "mainLua", StaticField));

    // The list helpers.
    public static IEnumerable<BoundMember> RowsTools =>
        Each("ScriptApi.MyTools", Function, "Instantiate", "DestroyAllItems", "Parent", "Subobject", "SetScrollRect", "ClearList")
            .Append(new BoundMember("ScriptApi.MyTools", "tempList", StaticField));
}

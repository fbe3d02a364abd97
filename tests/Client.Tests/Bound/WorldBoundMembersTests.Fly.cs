using static Client.Tests.Bound.BoundKind;

namespace Client.Tests.Bound;

public sealed partial class WorldBoundMembersTests
{
    // Flying-object animations: both starts (chosen by argument count) and both ends.
    public static IEnumerable<BoundMember> RowsFlights =>
        Each("GamePlay.FlyObjAnimManager", Function, "PlayFlyObjAnim", "removeFlyObj");
}

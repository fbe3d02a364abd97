using static Client.Tests.Bound.BoundKind;

namespace Client.Tests.Bound;

public sealed partial class WorldBoundMembersTests
{
    // Characters and followers. The leader reaches every character member through the class chain.
    static readonly string[] CharacterMembers =
        { "Move", "Move2D", "SetSpeed", "EnableMove", "SetMoveCallback", "SetChangeOrientationCallback" };

    public static IEnumerable<BoundMember> RowsCharacters =>
        Each("GamePlay.CharacterBase", Function, CharacterMembers)
            .Append(new BoundMember("GamePlay.CharacterBase", "Speed", ReadOnly))
            .Concat(Each("GamePlay.LeaderController", Function, CharacterMembers))
            .Append(new BoundMember("GamePlay.LeaderController", "Speed", ReadOnly))
            .Concat(Each("Follower", Function, "setFollowTo", "setFollowRange", "setEnabled", "setRunAndIdleChangeCallBack"))
            .Append(new BoundMember("Follower", "m_FollowTo", Field))
            .Concat(Each("CharactorControllerColliderController", Function, "IgnoreCharactorCollision", "RemoveIgnoreCharactorCollision"));

    // Carried piles.
    public static IEnumerable<BoundMember> RowsCarry =>
        Each("GamePlay.CarryObjFollow", Function, "addCarryObj", "removeCarryObj", "removeAllCarryObj");
}

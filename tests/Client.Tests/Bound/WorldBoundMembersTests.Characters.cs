/*
 * Row tables for walking characters and their followers, carried piles, cars and small world
 * helpers. Each property chains groups of one class path and one kind, and the sequence is rebuilt
 * on every read. A class with members of several kinds therefore takes several groups, as
 * CarStartPointDetect does with four functions and one field.
 */
using static Client.Tests.Bound.BoundKind;

namespace Client.Tests.Bound;

public sealed partial class WorldBoundMembersTests
{
    // Characters and followers. The leader reaches every character member through the class chain.
    static readonly string[] CharacterMembers =
        { "Move", "Move2D", "SetSpeed", "EnableMove", "SetMoveCallback", "SetChangeOrientationCallback" };

    /// <summary>
    /// CharacterMembers is used twice, so a name added there must be reachable on both
    /// CharacterBase and LeaderController: six names make twelve rows. Speed stays out of that
    /// array because the whole array is passed with the kind Function, while Speed is ReadOnly and
    /// needs its own row for each class.
    /// </summary>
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

    // Cars and small world helpers.
    public static IEnumerable<BoundMember> RowsWorldHelpers =>
        Each("ScriptApi.CarController", Function, "setTapInfo", "getTapInfo")
            .Concat(Each("ScriptApi.CarStartPointDetect", Function, "getHasCar", "getHasBus", "setHasCar", "setHasBus"))
            .Append(new BoundMember("ScriptApi.CarStartPointDetect", "isBus", Field))
            .Concat(Each("ScriptApi.ChangeLayer", Function, "New", "change"))
            .Append(new BoundMember("ScriptApi.LookAtObj", "setTarget", Function))
            .Append(new BoundMember("ScriptApi.VisibleObj", "setObjVisibleCallback", Function))
            .Append(new BoundMember("GamePlay.LightController", "EnableShadow", Function))
            .Append(new BoundMember("ScriptApi.NormalRotate", "", Class));
}

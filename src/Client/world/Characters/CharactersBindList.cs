using GamePlay;
using LuaHost.Binding;

namespace AppCore.Bindings;

// Characters and followers: steering and facing of the player's character, trailing companions, and the
// character controllers that pass through each other.
[LuaBindList]
[LuaBind(typeof(CharacterBase), Only = new[]
{
    "Move", "Move2D", "SetSpeed", "Speed", "EnableMove", "SetMoveCallback", "SetChangeOrientationCallback",
})]
[LuaBind(typeof(LeaderController), Only = new string[0])]
[LuaBind(typeof(Follower), Only = new[]
{
    "setFollowTo", "setFollowRange", "setEnabled", "setRunAndIdleChangeCallBack", "m_FollowTo",
})]
[LuaBind(typeof(CharactorControllerColliderController), Only = new[] { "IgnoreCharactorCollision", "RemoveIgnoreCharactorCollision" })]
public static partial class CharactersBindList
{
}

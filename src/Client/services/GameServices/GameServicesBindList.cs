using LuaHost.Binding;
using ScriptApi;

namespace AppCore.Bindings;

// The game-service facades; every member is for the scripts.
[LuaBindList]
[LuaBind(typeof(GooglePlaySDK))]
[LuaBind(typeof(GameCenterSDK))]
public static partial class GameServicesBindList
{
}

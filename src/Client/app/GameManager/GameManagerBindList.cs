using AppCore;
using LuaHost.Binding;

namespace AppCore.Bindings;

// The game manager as the scripts see it: the launch screen, its dialog and texts, and the
// start-up flags.
[LuaBindList]
[LuaBind(typeof(GameManager), Only = new[] { "SendMessageCommand", "LoadLanguageBundle", "initialize", "ShowReloadDialog" })]
public static partial class GameManagerBindList
{
}

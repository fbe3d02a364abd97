using AppCore;
using LuaHost.Binding;

namespace AppCore.Bindings;

// The application core as the scripts see it: the Lua host's calls, the utility library, and
// the managers as types (their members come with the work that fills them; the content facade's
// are in ContentBindList). Everything else of the facade stays native: scripts send messages
// through GameManager.SendMessageCommand.
[LuaBindList]
[LuaBind(typeof(Base), Only = new string[0])]
[LuaBind(typeof(Manager), Only = new string[0])]
[LuaBind(typeof(LuaManager), Only = new[]
{
    "CallFunction", "Close", "DoFile", "GetBundlePathForLoadFromFile", "InitLuaBundle",
    "InitStart", "IsLoopExist", "LoadLanguageBundle", "LuaGC", "RequireFile",
})]
[LuaBind(typeof(GameManager), Only = new[] { "SendMessageCommand", "LoadLanguageBundle", "initialize", "ShowReloadDialog" })]
[LuaBind(typeof(GameManagerSimple), Only = new[] { "SendMessageCommand" })]
[LuaBind(typeof(NetworkManager), Only = new[]
{
    "SendConnect", "SendConnectEx", "SendMessage", "SendBytesMessage", "AddBytesMessageToCache",
    "SendCacheMessage", "ClearCacheMessage", "CloseClient", "DisposeClient", "IsClientConnect",
    "AddEvent", "Clear", "CallMethod", "OnInit", "Unload",
})]
[LuaBind(typeof(ByteBuffer), Only = new[]
{
    ".ctor", "New", "WriteByte", "WriteShort", "WriteInt", "WriteLong", "WriteFloat", "WriteDouble",
    "WriteString", "WriteBytes", "WriteBuffer", "ReadByte", "ReadShort", "ReadInt", "ReadLong",
    "ReadFloat", "ReadDouble", "ReadString", "ReadBytes", "ReadBuffer", "ToBytes", "Flush", "Close",
})]
[LuaBind(typeof(PanelManager), Only = new string[0])]
[LuaBind(typeof(SoundManager), Only = new string[0])]
[LuaBind(typeof(TimerManager), Only = new string[0])]
[LuaBind(typeof(ObjectPoolManager), Only = new string[0])]
// Util.Add<T> and Util.Get<T> are for native callers only.
[LuaBind(typeof(Util), Exclude = new[] { "Add", "Get" })]
[LuaBind(typeof(UnitInfo))]
[LuaBind(typeof(AnimatorHelper))]
public static partial class AppBindList
{
}

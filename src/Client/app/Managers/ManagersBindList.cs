using AppCore;
using Engine.Audio;
using Engine.Content;
using LuaHost.Binding;

namespace AppCore.Bindings;

// The simple game manager's message call; the panel, sound, timer and pool managers as the
// scripts reach them (through LuaHelper or the facade), and the engine's audio types they hand
// clips to. The managers' caches, lists and the
// timer record stay native: the scripts only call.
[LuaBindList]
[LuaBind(typeof(GameManagerSimple), Only = new[] { "SendMessageCommand" })]
[LuaBind(typeof(PanelManager), Only = new[] { "CreatePanel", "ClosePanel" })]
[LuaBind(typeof(SoundManager), Only = new[] { "LoadAudioClip", "Play", "CanPlayBackSound", "CanPlaySoundEffect" })]
[LuaBind(typeof(TimerManager), Only = new[]
{
    "Interval", "StartTimer", "StopTimer", "AddTimerEvent", "RemoveTimerEvent", "StopTimerEvent", "ResumeTimerEvent",
})]
[LuaBind(typeof(ObjectPoolManager), Only = new[] { "CreatePool", "GetPool", "Get", "Release", "DestroyPool" })]
[LuaBind(typeof(GameObjectPool), Only = new[] { ".ctor", "New", "NextAvailableObject", "ReturnObjectToPool", "DestoryPool" })]
[LuaBind(typeof(AudioSource))]
[LuaBind(typeof(AudioListener))]
[LuaBind(typeof(AudioClip), Only = new[] { "length", "samples", "channels", "frequency", "loadState" })]
[LuaBind(typeof(AudioDataLoadState))]
public static partial class ManagersBindList
{
}

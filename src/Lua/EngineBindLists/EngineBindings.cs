using System.Runtime.CompilerServices;
using Engine.App;
using Engine.Core;
using Engine.Input;
using Engine.Logging;
using Engine.Prefs;
using Engine.Routines;
using Engine.Scenes;
using LuaHost.Binding;
using EngineTime = Engine.Time.Time;

namespace LuaHost.EngineBindLists;

// The engine as the scripts see it, under the engine's own names (Engine.Core.GameObject, ...).
// Vectors, quaternions and colours cross by value and need no entry. Members that only the
// host drives (frame stepping, test resets, sources and clocks) are left out.
[LuaBindList]
// Objects
[LuaBind(typeof(EngineObject))]
[LuaBind(typeof(GameObject))]
[LuaBind(typeof(Component))]
[LuaBind(typeof(Behaviour))]
[LuaBind(typeof(Transform))]
[LuaBind(typeof(ObjectTemplate))]
[LuaBind(typeof(LayerMask))]
[LuaBind(typeof(Space))]
[LuaBind(typeof(SendMessageOptions))]
// Scenes and operations
[LuaBind(typeof(SceneManager), Exclude = new[] { "sceneSource" })]
[LuaBind(typeof(Scene))]
[LuaBind(typeof(LoadSceneMode))]
[LuaBind(typeof(AsyncOperation))]
// Log, time, preferences, application
[LuaBind(typeof(Log), Exclude = new[] { "AddSink", "RemoveSink", "SetSinks" })]
[LuaBind(typeof(LogLevel))]
[LuaBind(typeof(EngineTime), Exclude = new[] { "clock" })]
[LuaBind(typeof(Prefs), Exclude = new[] { "Tick", "ResetForTests" })]
[LuaBind(typeof(Application), Exclude = new[] { "ConfigureIdentity", "OverridePlatform", "OverrideSystemLanguage", "SetEnvironmentReader", "ResetForTests" })]
[LuaBind(typeof(RuntimePlatform))]
[LuaBind(typeof(SystemLanguage))]
[LuaBind(typeof(NetworkReachability))]
[LuaBind(typeof(Screen))]
[LuaBind(typeof(SystemInfo))]
[LuaBind(typeof(DeviceType))]
// Input
[LuaBind(typeof(Input), Exclude = new[] { "SetSource", "SetClock", "BeginFrame", "ResetForTests" })]
[LuaBind(typeof(Key))]
[LuaBind(typeof(Touch))]
[LuaBind(typeof(TouchPhase))]
[LuaBind(typeof(PointerButton))]
public static partial class EngineBindings
{
#pragma warning disable CA2255 // the layer's own start-up hook, like the generated registration beside it
    [ModuleInitializer]
    internal static void WireLiveness() => UseEngineLiveness();
#pragma warning restore CA2255

    /// <summary>Scripts see destroyed engine objects as dead: IsNull(obj), obj:IsDead(), and refused member calls.</summary>
    public static void UseEngineLiveness() =>
        LuaObjectLiveness.IsDestroyed = static o => o is EngineObject e && !EngineObject.IsAlive(e);
}

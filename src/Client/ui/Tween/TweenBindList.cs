using Engine.Tweening;
using LuaHost.Binding;

namespace AppCore.Bindings;

// The tween handles, their enumeration tables and the facade, as the scripts see them. The engine's
// own tween is bound with its controls and queries, for scripts that reach it through XTween.tween;
// its settings and callbacks go through the handle, which turns Lua functions into alive-checked calls.
[LuaBindList]
[LuaBind(typeof(XTween))]
[LuaBind(typeof(XSequence))]
[LuaBind(typeof(XEase))]
[LuaBind(typeof(XLoopType))]
[LuaBind(typeof(XUpdateType))]
[LuaBind(typeof(XRotateMode))]
[LuaBind(typeof(XAxisConstraint))]
[LuaBind(typeof(XScrambleMode))]
[LuaBind(typeof(XPathType))]
[LuaBind(typeof(XPathMode))]
[LuaBind(typeof(GameTween))]
[LuaBind(typeof(Tween), LuaName = "Engine.Tweening.Tween", Only = new[]
{
    "Complete", "Flip", "Goto", "Kill", "Pause", "Play", "PlayBackwards", "PlayForward", "SmoothRewind", "TogglePause",
    "ForceInit", "Restart", "Rewind", "GotoWaypoint", "fullPosition", "CompletedLoops", "Delay", "Duration", "Elapsed",
    "ElapsedDirectionalPercentage", "ElapsedPercentage", "IsActive", "IsBackwards", "IsComplete", "IsInitialized",
    "IsPlaying", "Loops", "isSequence", "timeScale", "id",
})]
public static partial class TweenBindList
{
}

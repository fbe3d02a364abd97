using Engine.Skeleton;
using LuaHost.Binding;
using ScriptApi;

namespace AppCore.Bindings;

// The animator and skeleton wrappers, and what their Lua callbacks receive: a track entry (its animation,
// track, loop and times) and a skeleton event (its name, time and values).
[LuaBindList]
[LuaBind(typeof(AnimatorController), Only = new[] { "AddKeyFrameCallback", "SyncPlay" })]
[LuaBind(typeof(AnimationEventRelay), Only = new[] { "Init", "OnEvent" })]
[LuaBind(typeof(SpineController), Only = new[]
{
    "init", "setAnimation", "addAnimation", "setEventCallBack", "setAnimationEndCallBack", "removeAnimationEndCallBack",
    "setGray", "changeColor", "setBlackColor", "setAlpha", "setPause", "setOrder", "getAnimationTime", "getEventTime",
    "checkAnimationExist", "checkEventExist", "checkSpineResources", "getSkeletonAnimation", "getHeight", "unloadTexture",
    "loadTexture", "create", "originalMaterial", "grayMaterial",
})]
[LuaBind(typeof(SpineUIController), Only = new[]
{
    "Init", "setGray", "setAnimation", "setAnimationEndCallBack", "removeAnimationEndCallBack", "originalMaterial", "grayMaterial",
})]
[LuaBind(typeof(SkeletonAnimation), LuaName = "Engine.Skeleton.SkeletonAnimation", Only = new[] { "AnimationName", "loop", "timeScale", "valid" })]
[LuaBind(typeof(TrackEntry), LuaName = "Engine.Skeleton.TrackEntry", Only = new[] { "animation", "trackIndex", "loop", "trackTime", "timeScale", "animationTime", "completions" })]
[LuaBind(typeof(SkeletonClip), LuaName = "Engine.Skeleton.SkeletonClip", Only = new[] { "name", "duration" })]
[LuaBind(typeof(SkeletonEvent), LuaName = "Engine.Skeleton.SkeletonEvent", Only = new[] { "name", "time", "intValue", "floatValue", "stringValue" })]
public static partial class AnimatorsBindList
{
}

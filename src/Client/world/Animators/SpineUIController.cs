using Engine.Core;
using Engine.Rendering;
using Engine.Skeleton;
using LuaHost.References;
using ScriptApi;

/// <summary>The scripts' wrapper of a skeleton shown as a UI graphic: grey-out, play and completion.</summary>
public class SpineUIController : Behaviour
{
    public Material? originalMaterial;
    public Material? grayMaterial;

    [DoNotClone] public SkeletonGraphic? skeletonGrapbic;
    [DoNotClone] public SkeletonAnimationState? spineAnimationState;
    [DoNotClone] LuaFunction? animationEndCallBack;

    /// <summary>Takes the object's skeleton graphic and its state and listens to completions.</summary>
    public void Init()
    {
        skeletonGrapbic = GetComponent<SkeletonGraphic>();
        spineAnimationState = skeletonGrapbic != null ? skeletonGrapbic.AnimationState : null;
        if (spineAnimationState is not null) spineAnimationState.Complete += OnComplete;
    }

    void OnComplete(TrackEntry entry) => AnimatorScripts.Call(animationEndCallBack, entry, "SpineUIController completion callback on '" + name + "'");

    /// <summary>The grey or the normal material on the graphic, when that material is assigned.</summary>
    public void setGray(bool value)
    {
        var target = value ? grayMaterial : originalMaterial;
        if (target != null && skeletonGrapbic != null) skeletonGrapbic.material = target;
    }

    public void setAnimation(int trackIndex, string animation, bool loop) => spineAnimationState?.SetAnimation(trackIndex, animation, loop);

    public void setAnimationEndCallBack(LuaFunction? func) => animationEndCallBack = func;
    public void removeAnimationEndCallBack() => animationEndCallBack = null;
}

using Engine.Core;
using Engine.Logging;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Skeleton;
using LuaHost.References;

namespace ScriptApi;

/// <summary>
/// The scripts' wrapper of a skeleton in the world: plays and queues its animations, passes its events and
/// completions to Lua, and sets its looks (grey, tints, alpha, pause, sorting order with its attached effects).
/// <see cref="init"/> finds the skeleton; the scripts call it once per object.
/// </summary>
public class SpineController : Behaviour
{
    const string UtilityRoot = "SkeletonUtility-SkeletonRoot";
    const string EffectMark = "fx_";

    /// <summary>The skeleton's normal and grey materials, set on the template.</summary>
    public Material? originalMaterial;
    public Material? grayMaterial;

    [DoNotClone] public SkeletonAnimation? skeletonAnimation;
    [DoNotClone] public MeshRenderer? meshRenderer;
    [DoNotClone] public SkeletonAnimationState? spineAnimationState;
    [DoNotClone] public Transform? spineObj;
    [DoNotClone] LuaFunction? eventCallBack;
    [DoNotClone] LuaFunction? animationEndCallBack;
    [DoNotClone] MaterialPropertyBlock? mpb;

    /// <summary>Finds the skeleton on this object or its first child and listens to its events and completions.</summary>
    public void init()
    {
        mpb = new MaterialPropertyBlock();
        Transform carrier = transform;
        skeletonAnimation = GetComponent<SkeletonAnimation>();
        if (skeletonAnimation == null && transform.childCount > 0)
        {
            // The skeleton utility adds its root as the first child: then the skeleton is on this object after all.
            if (transform.GetChild(0) is { } first && first.name != UtilityRoot) carrier = first;
            skeletonAnimation = carrier.GetComponent<SkeletonAnimation>();
        }
        spineObj = carrier;
        meshRenderer = carrier.GetComponent<MeshRenderer>();
        if (skeletonAnimation != null && skeletonAnimation.AnimationState is { } state)
        {
            spineAnimationState = state;
            state.Event += OnSpineEvent;
            state.Complete += OnSpineComplete;
        }
    }

    void OnSpineEvent(TrackEntry entry, SkeletonEvent e) => AnimatorScripts.Call(eventCallBack, entry, e, "SpineController event callback on '" + name + "'");

    void OnSpineComplete(TrackEntry entry) => AnimatorScripts.Call(animationEndCallBack, entry, "SpineController completion callback on '" + name + "'");

    public void setAnimation(int trackIndex, string animation, bool loop) => spineAnimationState?.SetAnimation(trackIndex, animation, loop);

    public void addAnimation(int trackIndex, string animation, bool loop, float delay) => spineAnimationState?.AddAnimation(trackIndex, animation, loop, delay);

    public void setEventCallBack(LuaFunction? func) => eventCallBack = func;
    public void setAnimationEndCallBack(LuaFunction? func) => animationEndCallBack = func;
    public void removeAnimationEndCallBack() => animationEndCallBack = null;

    /// <summary>Grey: the grey material stands in for the normal one and the grey phase goes to 1. Not grey: the normal one again.</summary>
    public void setGray(bool value)
    {
        if (!Found("setGray")) return;
        if (originalMaterial == null)
        {
            Log.Warning("SpineController.setGray on '" + name + "': no original material");
            return;
        }
        if (value)
        {
            if (grayMaterial != null) skeletonAnimation!.CustomMaterialOverride[originalMaterial] = grayMaterial;
            mpb ??= new MaterialPropertyBlock();
            mpb.SetFloat("_GrayPhase", 1f);
            Apply();
        }
        else skeletonAnimation!.CustomMaterialOverride[originalMaterial] = originalMaterial;
    }

    public void changeColor(Color color)
    {
        setGray(false);
        (mpb ??= new MaterialPropertyBlock()).SetColor("_Black", color);
        Apply();
    }

    public void setBlackColor(Color color)
    {
        (mpb ??= new MaterialPropertyBlock()).SetColor("_Color", color);
        Apply();
    }

    public void setAlpha(float alpha)
    {
        if (Found("setAlpha") && skeletonAnimation!.skeleton is { } pose) pose.a = alpha;
    }

    /// <summary>Paused: time scale 0; else 1, whatever it was before.</summary>
    public void setPause(bool value)
    {
        if (Found("setPause")) skeletonAnimation!.timeScale = value ? 0f : 1f;
    }

    /// <summary>The skeleton draws at <paramref name="order"/>; every renderer of an attached effect (a name with "fx_") one above it.</summary>
    public void setOrder(int order)
    {
        var carrier = spineObj;
        if (carrier == null)
        {
            carrier = (transform.childCount > 0 ? transform.GetChild(0) : null) ?? transform;
            spineObj = carrier;
            meshRenderer = carrier.GetComponent<MeshRenderer>();
        }
        if (meshRenderer != null) meshRenderer.sortingOrder = order;
        foreach (var t in carrier.GetComponentsInChildren<Transform>(true))
        {
            if (!t.name.Contains(EffectMark, StringComparison.Ordinal)) continue;
            foreach (var r in t.GetComponentsInChildren<Renderer>(true)) r.sortingOrder = order + 1;
        }
    }

    /// <summary>The animation's duration in seconds; 0 when it does not exist.</summary>
    public float getAnimationTime(string actName) => Data()?.FindAnimation(actName)?.duration ?? 0f;

    /// <summary>The time of the first event of that name in the animation; 0.5 when either does not exist.</summary>
    public float getEventTime(string actName, string eventName) => Data()?.FindAnimation(actName)?.FindEvent(eventName)?.time ?? 0.5f;

    public bool checkAnimationExist(string actName) => Data()?.FindAnimation(actName) is not null;

    public bool checkEventExist(string actName, string eventName) => Data()?.FindAnimation(actName)?.FindEvent(eventName) is not null;

    /// <summary>Whether <see cref="init"/> found a skeleton renderer and it has its skeleton data.</summary>
    public bool checkSpineResources() => skeletonAnimation != null && skeletonAnimation.skeletonDataAsset != null;

    public SkeletonAnimation? getSkeletonAnimation() => skeletonAnimation;

    /// <summary>The height of the mesh the UI skeleton on this object builds now; an error to the caller without one.</summary>
    public float getHeight()
    {
        var graphic = GetComponent<SkeletonGraphic>();
        if (graphic == null) throw new InvalidOperationException("SpineController.getHeight on '" + name + "': the object has no skeleton UI graphic");
        return graphic.RebuildMeshHeight();
    }

    /// <summary>Drops the renderer's skeleton data and destroys the object that carries the skeleton.</summary>
    public void unloadTexture()
    {
        if (!Found("unloadTexture")) return;
        skeletonAnimation!.ClearState();
        skeletonAnimation.skeletonDataAsset = null;
        if (spineObj != null) Destroy(spineObj.gameObject);
    }

    public void loadTexture(string fileName) { }

    public void create(string filePath, Transform parent) { }

    void Apply()
    {
        if (meshRenderer != null && mpb is not null) meshRenderer.SetPropertyBlock(mpb);
    }

    SkeletonData? Data() => skeletonAnimation != null ? skeletonAnimation.skeletonData : null;

    bool Found(string what)
    {
        if (skeletonAnimation != null) return true;
        Log.Warning("SpineController." + what + " on '" + name + "': no skeleton (init found none)");
        return false;
    }
}

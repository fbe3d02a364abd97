using Engine.Content;
using Engine.Core;
using Engine.Logging;
using Engine.Skeleton;
using LuaHost.References;

namespace AppCore.ResourceLoader;

/// <summary>
/// Shows skeleton data by short name on a UI skeleton graphic, with a starting animation, and holds exactly one
/// reference on the data until another is shown or the component is destroyed.
/// </summary>
public class MSpine : Behaviour
{
    /// <summary>The short name shown.</summary>
    [DoNotClone] public string _assetName = "";

    /// <summary>The graphic to drive; when unset, the first one among the object's children.</summary>
    public SkeletonGraphic? _graphic;

    [DoNotClone] string m_held = "";
    [DoNotClone] AssetsLoadMgr.AssetsLoadCallback? m_noHandle;

    SkeletonGraphic? Graphic => _graphic != null ? _graphic : GetComponentInChildren<SkeletonGraphic>(true);

    /// <summary>Shows the skeleton of that name starting with the animation, then calls the function; the same name restarts the animation.</summary>
    public void Set(string name, LuaFunction? func, string animationName)
    {
        name ??= "";
        animationName ??= "";
        if (name.Trim().Length == 0) Log.Warning("错误的spine设置 ，空字符串 注意！！！ 路径是:" + ResUtil.CopyGameObjectPath(gameObject));
        bool alive = Util.ObjNotNil(gameObject);
        if (name == _assetName)
        {
            if (!alive)
            {
                Log.Warning("Set 资源已被销毁，不做处理 : " + name);
                return;
            }
            if (Graphic is { } graphic)
            {
                graphic.startingAnimation = animationName;
                graphic.Initialize(true);
            }
            SetterSupport.Call(func);
            return;
        }

        SetterSupport.WakeIfInactive(gameObject);
        if (_assetName.Length > 0)
            Log.Info(string.Format("<color=#32CD32>清除之前的引用[MSpine销毁]</color>=AB=<color=#228B22>[{0}]</color>", _assetName));
        SetterSupport.LetGo(ref m_held, ref m_noHandle, null);
        _assetName = name;
        var data = SetterSupport.Facade()?.LoadAssetSync<SkeletonDataAsset>(name);
        m_held = data != null ? name : "";
        if (!alive)
        {
            Log.Warning("Set 资源已被销毁，不做处理 : " + name);
            // A destroyed component will not hear its destroy again: it must not keep what it just took.
            SetterSupport.LetGo(ref m_held, ref m_noHandle, null);
            return;
        }
        if (Graphic is { } target)
        {
            target.skeletonDataAsset = data;
            target.startingAnimation = animationName;
            target.startingLoop = true;
            target.raycastTarget = false;
            target.Initialize(true);
        }
        SetterSupport.Call(func);
    }

    /// <summary>Plays the animation on the track, initialising the graphic first when it has no state yet.</summary>
    public void PlayAnim(string animationName, bool loop, int trackIndex)
    {
        var graphic = Graphic;
        if (graphic == null) return;
        if (graphic.AnimationState == null) graphic.Initialize(true);
        graphic.AnimationState?.SetAnimation(trackIndex, animationName, loop);
    }

    protected override void OnDestroy()
    {
        if (SetterSupport.Facade() != null && m_held.Length > 0)
            ResUtil.DebugLine(string.Format("<color=#32CD32>[MSpine销毁]</color>=AB=<color=#228B22>[{0}]</color>", _assetName));
        SetterSupport.LetGo(ref m_held, ref m_noHandle, null);
    }

    internal string heldName => m_held;
}

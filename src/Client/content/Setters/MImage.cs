using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Engine.UI;
using LuaHost.References;

namespace AppCore.ResourceLoader;

/// <summary>
/// An image that shows a sprite by short name and holds exactly one reference on it, from its delivery until it
/// shows another or is destroyed. A copy starts holding nothing.
/// </summary>
public class MImage : Image
{
    const string ReleaseLine = "<color=#32CD32>清除之前的引用[MImage销毁]</color>=AB=<color=#228B22>[{0}]</color>";
    const string DestroyLine = "<color=#32CD32>[MImage销毁]</color>=AB=<color=#228B22>[{0}]</color>";

    /// <summary>The short name shown or being loaded.</summary>
    [DoNotClone] public string myAssetName = "";

    /// <summary>The handle of the pending asynchronous load, or null.</summary>
    [DoNotClone] public AssetsLoadMgr.AssetsLoadCallback? callback;

    // The name the reference (or pending load) is held under: what a release must name.
    [DoNotClone] string m_held = "";

    /// <summary>Forgets the remembered name without releasing anything (for copies that hold nothing).</summary>
    public void Init()
    {
        myAssetName = "";
        m_held = "";
        callback = null;
    }

    /// <summary>Shows the sprite of that name once it arrives, then calls the function; the same name again only calls the function.</summary>
    public void SetSprite(string name, LuaFunction? func = null)
    {
        name ??= "";
        if (name.Trim().Length == 0) Log.Warning("错误的图片设置 ，空字符串 注意！！！ 路径是:" + ResUtil.CopyGameObjectPath(gameObject));
        if (name == myAssetName)
        {
            if (!Util.ObjNotNil(gameObject)) Log.Warning("SetSprite 资源已被销毁，不做处理 : " + name);
            else SetterSupport.Call(func);
            return;
        }
        SetterSupport.WakeIfInactive(gameObject);
        SetterSupport.LetGo(ref m_held, ref callback, ReleaseLine);

        myAssetName = name;
        var resources = SetterSupport.Facade();
        if (resources == null) return;
        string held = SetterSupport.SpriteRefName(name);
        var handle = SetterSupport.LoadFor<Sprite>(resources, name, held, () => callback, delivered => OnDelivered(delivered, func));
        if (handle == null) return;
        callback = handle;
        m_held = held;
    }

    void OnDelivered(Sprite? delivered, LuaFunction? func)
    {
        callback = null;
        if (delivered == null)
        {
            // The load failed and counted nothing.
            m_held = "";
            sprite = null;
            return;
        }
        if (Util.ObjNotNil(gameObject))
        {
            sprite = delivered;
            SetterSupport.Call(func);
            return;
        }
        Log.Warning("SetSprite 资源已被销毁，不做处理 : " + myAssetName);
        SetterSupport.LetGo(ref m_held, ref callback, null);
    }

    /// <summary>Shows the sprite of that name now, holding its reference at once.</summary>
    public void SetSpriteSync(string name)
    {
        name ??= "";
        if (name == myAssetName)
        {
            if (!Util.ObjNotNil(gameObject)) Log.Warning("SetSprite 资源已被销毁，不做处理 : " + name);
            return;
        }
        SetterSupport.WakeIfInactive(gameObject);
        SetterSupport.LetGo(ref m_held, ref callback, null);
        myAssetName = name;
        var loaded = SetterSupport.Facade()?.LoadAssetSync<Sprite>(name);
        m_held = loaded != null ? SetterSupport.SpriteRefName(name) : "";
        sprite = loaded;
        // A destroyed image will not hear its destroy again: it must not keep what it just took.
        if (!Util.ObjNotNil(gameObject)) SetterSupport.LetGo(ref m_held, ref callback, null);
    }

    protected override void OnDestroy()
    {
        sprite = null;
        if (SetterSupport.Facade() != null && m_held.Length > 0) ResUtil.DebugLine(string.Format(DestroyLine, myAssetName));
        SetterSupport.LetGo(ref m_held, ref callback, null);
        base.OnDestroy();
    }

    /// <summary>The short name this image holds a reference (or a pending load) under; empty when it holds nothing.</summary>
    internal string heldName => m_held;
}

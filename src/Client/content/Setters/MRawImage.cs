using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Engine.UI;
using LuaHost.References;

namespace AppCore.ResourceLoader;

/// <summary>
/// A raw image that shows a texture by short name and holds exactly one reference on it. Like the sprite
/// setters it keeps the handle of a pending load and cancels it when the texture changes or it is destroyed,
/// so a late delivery can neither show an older texture nor count a reference nobody gives back.
/// </summary>
public class MRawImage : RawImage
{
    /// <summary>The short name shown or being loaded.</summary>
    [DoNotClone] public string myAssetName = "";

    [DoNotClone] AssetsLoadMgr.AssetsLoadCallback? m_callback;
    [DoNotClone] string m_held = "";

    /// <summary>Shows the texture of that name once it arrives, then calls the function; the same name again only calls the function.</summary>
    public void SetTexture(string name, LuaFunction? func = null)
    {
        name ??= "";
        if (name == myAssetName)
        {
            if (Util.ObjNotNil(gameObject)) SetterSupport.Call(func);
            else Log.Warning("SetTexture 资源已被销毁，不做处理 : " + name);
            return;
        }
        SetterSupport.LetGo(ref m_held, ref m_callback, null);
        myAssetName = name;
        var resources = SetterSupport.Facade();
        if (resources == null) return;
        var handle = SetterSupport.LoadFor<Texture2D>(resources, name, name, () => m_callback, delivered => OnDelivered(delivered, func));
        if (handle == null) return;
        m_callback = handle;
        m_held = name;
    }

    void OnDelivered(Texture2D? delivered, LuaFunction? func)
    {
        m_callback = null;
        if (delivered == null)
        {
            m_held = "";
            return;
        }
        if (Util.ObjNotNil(gameObject))
        {
            texture = delivered;
            SetterSupport.Call(func);
            return;
        }
        Log.Warning("SetTexture 资源已被销毁，不做处理 : " + myAssetName);
        SetterSupport.LetGo(ref m_held, ref m_callback, null);
    }

    /// <summary>Shows the texture of that name now, holding its reference at once.</summary>
    public void SetTextureSync(string name)
    {
        name ??= "";
        if (name == myAssetName)
        {
            if (!Util.ObjNotNil(gameObject)) Log.Warning("SetTexture 资源已被销毁，不做处理 : " + name);
            return;
        }
        SetterSupport.LetGo(ref m_held, ref m_callback, null);
        myAssetName = name;
        var loaded = SetterSupport.Facade()?.LoadAssetSync<Texture2D>(name);
        m_held = loaded != null ? name : "";
        texture = loaded;
        // A destroyed image will not hear its destroy again: it must not keep what it just took.
        if (!Util.ObjNotNil(gameObject)) SetterSupport.LetGo(ref m_held, ref m_callback, null);
    }

    protected override void OnDestroy()
    {
        if (SetterSupport.Facade() != null && m_held.Length > 0)
            ResUtil.DebugLine(string.Format("<color=#32CD32>[MRawImage销毁]</color>=AB=<color=#228B22>[{0}]</color>", myAssetName));
        SetterSupport.LetGo(ref m_held, ref m_callback, null);
        base.OnDestroy();
    }

    internal string heldName => m_held;
    internal bool isPending => m_callback != null;
}

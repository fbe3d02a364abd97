using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using LuaHost.References;

namespace AppCore.ResourceLoader;

/// <summary>
/// Shows a sprite by short name on the object's sprite renderer and holds exactly one reference on it, from its
/// delivery until another is shown or the component is destroyed. <see cref="MSprite"/> and
/// <see cref="MSpriteRenderHelper"/> differ only in their checks, their log lines and what destroying clears.
/// </summary>
public abstract class SpriteRendererSetter : Behaviour
{
    [DoNotClone] protected SpriteRenderer? m_renderer;
    [DoNotClone] protected string m_name = "";
    [DoNotClone] string m_held = "";

    /// <summary>The handle of the pending asynchronous load, or null.</summary>
    [DoNotClone] public AssetsLoadMgr.AssetsLoadCallback? callback;

    protected abstract bool WarnsOnEmptyName { get; }
    protected abstract bool WakesInactiveObject { get; }
    protected abstract string ReleaseLine { get; }
    protected abstract string DestroyLine { get; }
    protected abstract bool ClearsSpriteOnDestroy { get; }

    protected override void Awake() => m_renderer = GetComponent<SpriteRenderer>();

    /// <summary>The object's sprite renderer, looked for again while there was none.</summary>
    protected SpriteRenderer? Renderer => m_renderer != null ? m_renderer : m_renderer = GetComponent<SpriteRenderer>();

    /// <summary>Shows the sprite of that name once it arrives, then calls the function; the same name again only calls the function.</summary>
    public void SetSprite(string name, LuaFunction? func = null)
    {
        name ??= "";
        if (WarnsOnEmptyName && name.Trim().Length == 0)
            Log.Warning("错误的图片设置 ，空字符串 注意！！！ 路径是:" + ResUtil.CopyGameObjectPath(gameObject));
        if (name == m_name)
        {
            if (!Util.ObjNotNil(gameObject)) Log.Warning("SetSprite 资源已被销毁，不做处理 : " + name);
            else SetterSupport.Call(func);
            return;
        }
        if (WakesInactiveObject) SetterSupport.WakeIfInactive(gameObject);
        SetterSupport.LetGo(ref m_held, ref callback, ReleaseLine);

        m_name = name;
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
            m_held = "";
            if (Renderer is { } r) r.sprite = null;
            return;
        }
        if (Util.ObjNotNil(gameObject))
        {
            if (Renderer is { } r) r.sprite = delivered;
            SetterSupport.Call(func);
            return;
        }
        Log.Warning("SetSprite 资源已被销毁，不做处理 : " + m_name);
        SetterSupport.LetGo(ref m_held, ref callback, null);
    }

    protected override void OnDestroy()
    {
        if (ClearsSpriteOnDestroy && Renderer is { } r) r.sprite = null;
        if (SetterSupport.Facade() != null && m_held.Length > 0) ResUtil.DebugLine(string.Format(DestroyLine, m_name));
        SetterSupport.LetGo(ref m_held, ref callback, null);
    }

    /// <summary>The short name this component holds a reference (or a pending load) under; empty when it holds nothing.</summary>
    internal string heldName => m_held;
}

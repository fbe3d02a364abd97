using Engine.Core;
using Engine.Rendering;
using LuaHost.References;

namespace AppCore.ResourceLoader;

/// <summary>
/// Shows a sprite by short name on the object's sprite renderer and holds exactly one reference on it, from its
/// delivery until another is shown or the component is destroyed. <see cref="MSprite"/> and
/// <see cref="MSpriteRenderHelper"/> differ only in their rules, their destroy line and what destroying clears.
/// </summary>
public abstract class SpriteRendererSetter : Behaviour
{
    [DoNotClone] protected SpriteRenderer? m_renderer;
    [DoNotClone] readonly HeldAsset<Sprite> m_asset;
    readonly string m_destroyLine;
    readonly bool m_clearsSpriteOnDestroy;

    private protected SpriteRendererSetter(SetterRules rules, string destroyLine, bool clearsSpriteOnDestroy)
    {
        m_asset = new HeldAsset<Sprite>(this, rules, Show);
        m_destroyLine = destroyLine;
        m_clearsSpriteOnDestroy = clearsSpriteOnDestroy;
    }

    /// <summary>The handle of the pending asynchronous load, or null.</summary>
    public AssetsLoadMgr.AssetsLoadCallback? callback => m_asset.Handle;

    /// <summary>The short name shown or being loaded.</summary>
    protected string AssetName => m_asset.Name;

    protected override void Awake() => m_renderer = GetComponent<SpriteRenderer>();

    /// <summary>The object's sprite renderer, looked for again while there was none.</summary>
    protected SpriteRenderer? Renderer => m_renderer != null ? m_renderer : m_renderer = GetComponent<SpriteRenderer>();

    /// <summary>Shows the sprite of that name once it arrives, then calls the function; the same name again only calls the function.</summary>
    public void SetSprite(string name, LuaFunction? func = null) => m_asset.Set(name, func);

    void Show(Sprite? sprite)
    {
        if (Renderer is { } r) r.sprite = sprite;
    }

    protected override void OnDestroy()
    {
        if (m_clearsSpriteOnDestroy && Renderer is { } r) r.sprite = null;
        m_asset.Release(m_destroyLine);
    }

    /// <summary>The short name this component holds a reference (or a pending load) under; empty when it holds nothing.</summary>
    internal string heldName => m_asset.HeldName;
}

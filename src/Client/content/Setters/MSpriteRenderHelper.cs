using Engine.Rendering;

namespace AppCore.ResourceLoader;

/// <summary>A lighter world sprite setter: no empty-name warning, no wake-up of inactive objects, the sprite left on destroy.</summary>
public class MSpriteRenderHelper : SpriteRendererSetter
{
    /// <summary>The sprite renderer found on the object when the component was created.</summary>
    public SpriteRenderer? spriteRender => m_renderer;

    /// <summary>The short name shown or being loaded.</summary>
    public string _assetName => m_name;

    protected override bool WarnsOnEmptyName => false;
    protected override bool WakesInactiveObject => false;
    protected override string ReleaseLine => "<color=#32CD32>清除之前的引用[MSpriteRender]</color>=AB=<color=#228B22>[{0}]</color>";
    protected override string DestroyLine => "<color=#32CD32>[MSpriteRender]</color>=AB=<color=#228B22>[{0}]</color>";
    protected override bool ClearsSpriteOnDestroy => false;
}

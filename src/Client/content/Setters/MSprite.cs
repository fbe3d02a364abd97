using Engine.Rendering;

namespace AppCore.ResourceLoader;

/// <summary>The world sprite setter for the scripts and the flying-object animations, with a sorting order.</summary>
public class MSprite : SpriteRendererSetter
{
    /// <summary>The sprite renderer found on the object when the component was created.</summary>
    public SpriteRenderer? spriteRenderer => m_renderer;

    /// <summary>The short name shown or being loaded.</summary>
    public string myAssetName => m_name;

    /// <summary>Sets the renderer's sorting order.</summary>
    public void setOrder(int order)
    {
        if (Renderer is { } r) r.sortingOrder = order;
    }

    protected override bool WarnsOnEmptyName => true;
    protected override bool WakesInactiveObject => true;
    protected override string ReleaseLine => "<color=#32CD32>清除之前的引用[MImage销毁]</color>=AB=<color=#228B22>[{0}]</color>";
    protected override string DestroyLine => "<color=#32CD32>[MImage销毁]</color>=AB=<color=#228B22>[{0}]</color>";
    protected override bool ClearsSpriteOnDestroy => true;
}

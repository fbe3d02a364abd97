using Engine.Rendering;

namespace AppCore.ResourceLoader;

/// <summary>The world sprite setter for the scripts and the flying-object animations, with a sorting order.</summary>
public class MSprite : SpriteRendererSetter
{
    static readonly SetterRules Rules = new("SetSprite", WarnsOnEmptyName: true, WakesInactiveObject: true,
        ReleaseLine: "<color=#32CD32>清除之前的引用[MImage销毁]</color>=AB=<color=#228B22>[{0}]</color>",
        ShowsFailedLoad: true, RefName: SetterSupport.SpriteRefName);

    public MSprite() : base(Rules, "<color=#32CD32>[MImage销毁]</color>=AB=<color=#228B22>[{0}]</color>", clearsSpriteOnDestroy: true) { }

    /// <summary>The sprite renderer found on the object when the component was created.</summary>
    public SpriteRenderer? spriteRenderer => m_renderer;

    /// <summary>The short name shown or being loaded.</summary>
    public string myAssetName => AssetName;

    /// <summary>Sets the renderer's sorting order.</summary>
    public void setOrder(int order)
    {
        if (Renderer is { } r) r.sortingOrder = order;
    }
}

using Engine.Rendering;

namespace AppCore.ResourceLoader;

/// <summary>A lighter world sprite setter: no empty-name warning, no wake-up of inactive objects, the sprite left on destroy.</summary>
public class MSpriteRenderHelper : SpriteRendererSetter
{
    static readonly SetterRules Rules = new("SetSprite", WarnsOnEmptyName: false, WakesInactiveObject: false,
        ReleaseLine: "<color=#32CD32>清除之前的引用[MSpriteRender]</color>=AB=<color=#228B22>[{0}]</color>",
        ShowsFailedLoad: true, RefName: SetterSupport.SpriteRefName);

    public MSpriteRenderHelper() : base(Rules, "<color=#32CD32>[MSpriteRender]</color>=AB=<color=#228B22>[{0}]</color>", clearsSpriteOnDestroy: false) { }

    /// <summary>The sprite renderer found on the object when the component was created.</summary>
    public SpriteRenderer? spriteRender => m_renderer;

    /// <summary>The short name shown or being loaded.</summary>
    public string _assetName => AssetName;
}

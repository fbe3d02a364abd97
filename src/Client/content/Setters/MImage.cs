using Engine.Core;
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
    const string DestroyLine = "<color=#32CD32>[MImage销毁]</color>=AB=<color=#228B22>[{0}]</color>";

    static readonly SetterRules Rules = new("SetSprite", WarnsOnEmptyName: true, WakesInactiveObject: true,
        ReleaseLine: "<color=#32CD32>清除之前的引用[MImage销毁]</color>=AB=<color=#228B22>[{0}]</color>",
        ShowsFailedLoad: true, RefName: SetterSupport.SpriteRefName);

    [DoNotClone] readonly HeldAsset<Sprite> m_asset;

    public MImage() => m_asset = new HeldAsset<Sprite>(this, Rules, shown => sprite = shown);

    /// <summary>The short name shown or being loaded.</summary>
    public string myAssetName
    {
        get => m_asset.Name;
        set => m_asset.Name = value ?? "";
    }

    /// <summary>The handle of the pending asynchronous load, or null.</summary>
    public AssetsLoadMgr.AssetsLoadCallback? callback => m_asset.Handle;

    /// <summary>Forgets the remembered name without releasing anything (for copies that hold nothing).</summary>
    public void Init() => m_asset.Forget();

    /// <summary>Shows the sprite of that name once it arrives, then calls the function; the same name again only calls the function.</summary>
    public void SetSprite(string name, LuaFunction? func = null) => m_asset.Set(name, func);

    /// <summary>Shows the sprite of that name now, holding its reference at once.</summary>
    public void SetSpriteSync(string name) => m_asset.SetSync(name);

    protected override void OnDestroy()
    {
        sprite = null;
        m_asset.Release(DestroyLine);
        base.OnDestroy();
    }

    /// <summary>The short name this image holds a reference (or a pending load) under; empty when it holds nothing.</summary>
    internal string heldName => m_asset.HeldName;
}

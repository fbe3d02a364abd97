using Engine.Core;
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
    const string DestroyLine = "<color=#32CD32>[MRawImage销毁]</color>=AB=<color=#228B22>[{0}]</color>";

    // A texture is held under the name it was asked by; a failed load leaves the old texture shown.
    static readonly SetterRules Rules = new("SetTexture", WarnsOnEmptyName: false, WakesInactiveObject: false,
        ReleaseLine: null, ShowsFailedLoad: false, RefName: static name => name);

    [DoNotClone] readonly HeldAsset<Texture2D> m_asset;

    public MRawImage() => m_asset = new HeldAsset<Texture2D>(this, Rules, shown => texture = shown);

    /// <summary>The short name shown or being loaded.</summary>
    public string myAssetName
    {
        get => m_asset.Name;
        set => m_asset.Name = value ?? "";
    }

    /// <summary>Shows the texture of that name once it arrives, then calls the function; the same name again only calls the function.</summary>
    public void SetTexture(string name, LuaFunction? func = null) => m_asset.Set(name, func);

    /// <summary>Shows the texture of that name now, holding its reference at once.</summary>
    public void SetTextureSync(string name) => m_asset.SetSync(name);

    protected override void OnDestroy()
    {
        m_asset.Release(DestroyLine);
        base.OnDestroy();
    }

    internal string heldName => m_asset.HeldName;
    internal bool isPending => m_asset.Handle != null;
}

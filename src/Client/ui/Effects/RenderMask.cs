using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Engine.UI;

/// <summary>Which material of its object a <see cref="RenderMask"/> clips.</summary>
public enum MaskType
{
    Particle = 0,
    MeshRender = 1,
    Img = 2,
    Both = 3,
}

/// <summary>
/// Clips one renderer of its object to a rectangular UI mask: the material named by <see cref="maskTye"/>
/// gets the mask's clip rectangle, once both the mask and the scroll view are set. Applied when created, from
/// <see cref="Init"/>, when enabled, when the application regains focus and on <see cref="Refresh"/>.
/// </summary>
public class RenderMask : Behaviour
{
    public RectMask2D? Mask;
    public ScrollRect? Rect;
    public MaskType maskTye;
    /// <summary>The material clipped; set on the template for <see cref="MaskType.Both"/>.</summary>
    public Material? mt;

    protected override void Awake() => PickMaterial();

    /// <summary>Stores the mask and the scroll view, then picks the material and clips it.</summary>
    public void Init(RectMask2D? mask, ScrollRect? scrollRect)
    {
        Mask = mask;
        Rect = scrollRect;
        PickMaterial();
    }

    /// <summary>Applies the clip again (nothing before a material was found).</summary>
    public void Refresh()
    {
        if (mt != null) SetClip();
    }

    protected override void OnEnable() => SetClip();

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus) SetClip();
    }

    void PickMaterial()
    {
        Material? found;
        switch (maskTye)
        {
            case MaskType.Particle:
                // The engine has no particle systems; a sprite renderer on the object stands in for one.
                var sprite = GetComponent<SpriteRenderer>();
                if (sprite == null) { Log.Warning("没有 ParticleSystem"); return; }
                found = sprite.material;
                break;
            case MaskType.MeshRender:
                var renderer = GetComponent<MeshRenderer>();
                if (renderer == null) { Log.Warning("没有 MeshRenderer"); return; }
                found = renderer.material;
                break;
            case MaskType.Img:
                var image = GetComponent<Image>();
                if (image == null) { Log.Warning("没有 Image"); return; }
                found = OwnMaterial(image);
                break;
            default:
                found = mt;
                break;
        }
        if (found == null) return;
        mt = found;
        SetClip();
    }

    // An image drawing with the material every graphic shares gets its own copy first: clipping the shared
    // one would clip every graphic on every canvas.
    static Material OwnMaterial(Image image)
    {
        var m = image.material;
        if (ReferenceEquals(m, image.defaultMaterial))
        {
            m = new Material(m) { name = m.name + " (Instance)" };
            image.material = m;
        }
        return m;
    }

    void SetClip()
    {
        if (!EffectClipRect.Alive(Mask) || !EffectClipRect.Alive(Rect) || !EffectClipRect.Alive(mt)) return;
        EffectClipRect.Apply(mt!, Mask!.rectTransform);
    }
}

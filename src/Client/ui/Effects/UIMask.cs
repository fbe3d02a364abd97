using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// Clips the effects below it to a rectangular UI mask: the materials of its sprite renderers (which stand in
/// for particle systems, which the engine does not have) and then of its mesh renderers get the mask's clip
/// rectangle. With a scroll view, the clip is applied
/// again whenever the view scrolls; and again when the application regains focus. Renderers created after the
/// first frame are not picked up.
/// </summary>
public class UIMask : Behaviour
{
    /// <summary>The mask the effects stay inside (set on the template).</summary>
    public RectMask2D? Mask;
    /// <summary>The scroll view whose scrolling re-applies the clip; may be unset.</summary>
    public ScrollRect? Rect;
    public List<Material> m_matList = new();

    ScrollRect? _listening;

    protected override void Start() => Init(Mask, null);

    /// <summary>Collects the materials below, stores mask and scroll view, and applies the clip.</summary>
    public void Init(RectMask2D? mask, ScrollRect? scrollRect)
    {
        foreach (var r in GetComponentsInChildren<SpriteRenderer>()) m_matList.Add(r.material);
        foreach (var r in GetComponentsInChildren<MeshRenderer>()) m_matList.Add(r.material);
        Mask = mask;
        Rect = scrollRect;
        StopListening();
        if (EffectClipRect.Alive(scrollRect))
        {
            scrollRect!.onValueChanged.AddListener(OnScrolled);
            _listening = scrollRect;
        }
        SetClip();
    }

    /// <summary>Sets the mask's clip rectangle on every collected material.</summary>
    public void SetClip()
    {
        if (!EffectClipRect.Alive(Mask)) return;
        var rect = Mask!.rectTransform;
        foreach (var m in m_matList)
            if (EffectClipRect.Alive(m)) EffectClipRect.Apply(m, rect);
    }

    void OnScrolled(Vector2 _) => SetClip();

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus) SetClip();
    }

    protected override void OnDestroy() => StopListening();

    void StopListening()
    {
        if (EffectClipRect.Alive(_listening)) _listening!.onValueChanged.RemoveListener(OnScrolled);
        _listening = null;
    }
}

using Engine.Rendering;
using Engine.UI;

/// <summary>
/// A slider whose fill image changes sprite with the value: a full sprite on one side of a threshold, or one
/// sprite per value band. The switching starts with the first value set through <see cref="value"/>; a drag
/// before that leaves the sprite alone. A sprite replaces the shown one only when their names differ.
/// </summary>
public class MySlider : Slider
{
    public Sprite? m_NormalSprite;
    public Sprite? m_FullSprite;
    public bool m_ChangeSprite;
    public bool m_MoreThanThreshold = true;
    public float m_Threshold = 1f;
    public bool m_ChangeAreaSprite;
    public List<SpriteArea> m_SpriteAreaList = new();
    public Image? m_FillImg;
    public Sprite? tmpSprite;
    bool _bAddedListener;
    bool _normalTaken;

    /// <summary>
    /// The sprite below the threshold or above every band. When never set it is the fill image's sprite when first
    /// asked, kept from then on; the first value set asks, so a band or full sprite shown first cannot take its place.
    /// </summary>
    public Sprite? NormalSprite
    {
        get
        {
            if (!_normalTaken && m_NormalSprite == null) m_NormalSprite = FillImg?.sprite;
            _normalTaken = true;
            return m_NormalSprite;
        }
        set { m_NormalSprite = value; _normalTaken = true; }
    }

    public Sprite? FullSprite { get => m_FullSprite; set => m_FullSprite = value; }

    public bool ChangeSprite { get => m_ChangeSprite; set => m_ChangeSprite = value; }

    public bool MoreThanThreshold
    {
        get => m_MoreThanThreshold;
        set { m_MoreThanThreshold = value; ApplyThresholdSprite(this.value); }
    }

    public float Threshold
    {
        get => m_Threshold;
        set { m_Threshold = value; ApplyThresholdSprite(this.value); }
    }

    public bool ChangeAreaSprite { get => m_ChangeAreaSprite; set => m_ChangeAreaSprite = value; }

    public List<SpriteArea> SpriteAreaList { get => m_SpriteAreaList; set => m_SpriteAreaList = value ?? new List<SpriteArea>(); }

    /// <summary>The image on the fill rectangle, found at first use.</summary>
    public Image? FillImg
    {
        get
        {
            if (m_FillImg == null && fillRect != null) m_FillImg = fillRect.GetComponent<Image>();
            return m_FillImg;
        }
    }

    public override float value
    {
        get => base.value;
        set
        {
            if (!_bAddedListener)
            {
                // Take the normal sprite before any switch replaces the fill image's sprite with another.
                _ = NormalSprite;
                if (m_ChangeSprite) onValueChanged.AddListener(ApplyThresholdSprite);
                if (m_ChangeAreaSprite) onValueChanged.AddListener(ApplyAreaSprite);
                _bAddedListener = true;
            }
            base.value = value;
        }
    }

    void ApplyThresholdSprite(float v)
    {
        var fill = FillImg;
        if (m_FullSprite == null || fill == null) return;
        bool fullSide = m_MoreThanThreshold ? v >= m_Threshold : v < m_Threshold;
        Show(fill, fullSide ? m_FullSprite : NormalSprite);
    }

    void ApplyAreaSprite(float v)
    {
        var bands = m_SpriteAreaList;
        var fill = FillImg;
        if (bands == null || bands.Count == 0 || fill == null) return;
        Sprite? chosen = null;
        bool found = false;
        if (v < bands[0].m_Value) { chosen = bands[0].m_Sprite; found = true; }
        else if (v >= bands[^1].m_Value) { chosen = NormalSprite; found = true; }
        else
        {
            for (int i = bands.Count - 1; i >= 1; i--)
            {
                if (bands[i - 1].m_Value <= v && v < bands[i].m_Value) { chosen = bands[i].m_Sprite; found = true; break; }
            }
        }
        if (found) Show(fill, chosen);
    }

    // Templates may leave a band or the normal sprite empty: an empty sprite is shown as none, and two
    // empty ones count as the same.
    void Show(Image fill, Sprite? chosen)
    {
        tmpSprite = chosen;
        var current = fill.sprite;
        if (chosen?.name == current?.name && (chosen == null) == (current == null)) return;
        fill.sprite = chosen;
    }
}

using Engine.Rendering;

/// <summary>One value band of a <see cref="MySlider"/>: values below <see cref="Value"/> (and at or above the previous band's) show <see cref="Sprite"/>.</summary>
public struct SpriteArea
{
    public float m_Value;
    public Sprite? m_Sprite;

    public SpriteArea(float value, Sprite? sprite)
    {
        m_Value = value;
        m_Sprite = sprite;
    }

    public float Value { readonly get => m_Value; set => m_Value = value; }

    public Sprite? Sprite { readonly get => m_Sprite; set => m_Sprite = value; }
}

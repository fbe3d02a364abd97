using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.UI;

/// <summary>
/// A scroll view whose content travel on y is held between script-set limits: never below
/// max(<see cref="HigherLimit"/>, -<see cref="ExtraLength"/>) and never above
/// min(<see cref="DragRange"/>, <see cref="LowerLimit"/>). The drag range is the content's height past the
/// viewport plus <see cref="ExtraLength"/>, worked out once on first use. With the defaults the content can
/// be pulled 100 units past its bottom end and not at all past its top.
/// </summary>
public class ScrollViewEx : ScrollRect
{
    [SerializeField] float m_ExtraLength = 100f;
    [SerializeField] float m_LowerLimit = 99999f;
    [SerializeField] float m_HigherLimit;
    [DoNotClone] float m_DragRange;

    /// <summary>How far past the bottom end the content may be pulled.</summary>
    public float ExtraLength { get => m_ExtraLength; set => m_ExtraLength = Checked(value, m_ExtraLength, nameof(ExtraLength)); }

    /// <summary>The largest content y.</summary>
    public float LowerLimit { get => m_LowerLimit; set => m_LowerLimit = Checked(value, m_LowerLimit, nameof(LowerLimit)); }

    /// <summary>The smallest content y.</summary>
    public float HigherLimit { get => m_HigherLimit; set => m_HigherLimit = Checked(value, m_HigherLimit, nameof(HigherLimit)); }

    /// <summary>The content's travel; 0 until first worked out, and setting 0 has it worked out again.</summary>
    public float DragRange { get => m_DragRange; set => m_DragRange = Checked(value, m_DragRange, nameof(DragRange)); }

    public void SetLowerLimit(float value) => LowerLimit = value;

    public void SetHigherLimit(float value) => HigherLimit = value;

    protected override void SetContentAnchoredPosition(Vector2 position)
    {
        var c = content;
        if (c is null || !float.IsFinite(position.X) || !float.IsFinite(position.Y)) return;
        var current = c.anchoredPosition;
        if (!horizontal) position.X = current.X;
        if (!vertical) position.Y = current.Y;
        if (position == current) return;
        if (m_DragRange == 0f) m_DragRange = c.rect.height - MathF.Abs(viewRect.rect.y) + m_ExtraLength;
        float lower = MathF.Max(m_HigherLimit, -m_ExtraLength);
        float upper = MathF.Min(m_DragRange, m_LowerLimit);
        position.Y = position.Y < lower ? lower : MathF.Min(position.Y, upper);
        c.anchoredPosition = position;
        UpdateBounds();
    }

    float Checked(float value, float keep, string member)
    {
        if (float.IsFinite(value)) return value;
        Log.Warning("ScrollViewEx." + member + " on '" + name + "': " + value + " is not a number; keeping " + keep);
        return keep;
    }
}

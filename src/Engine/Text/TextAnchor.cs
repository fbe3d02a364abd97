namespace Engine.Text;

/// <summary>Where a text block sits inside its box: vertical part first, then horizontal.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>Splits an anchor into its two axes (0 = left/top, 0.5 = centre, 1 = right/bottom).</summary>
public static class TextAnchorExtensions
{
    public static float HorizontalFactor(this TextAnchor anchor) => ((int)anchor % 3) * 0.5f;

    public static float VerticalFactor(this TextAnchor anchor) => ((int)anchor / 3) * 0.5f;
}

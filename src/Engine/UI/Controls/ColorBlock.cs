/*
 * Holds two value types that carry the look of a selectable per state: ColorBlock for tints, a
 * multiplier and a fade time, SpriteState for replacement sprites. Neither applies anything
 * itself; they are compared by value, so a caller can tell whether an assigned block differs from
 * the current one. Button also reads fadeDuration, to time how long a submit keeps the pressed
 * look.
 */
using Engine.Mathematics;

namespace Engine.UI;

/// <summary>The tints a selectable's target graphic fades to in each state, and how long the fade takes.</summary>
public struct ColorBlock : IEquatable<ColorBlock>
{
    public Color normalColor { get; set; }
    public Color highlightedColor { get; set; }
    public Color pressedColor { get; set; }
    public Color selectedColor { get; set; }
    public Color disabledColor { get; set; }
    /// <summary>Multiplies the state colour (values above 1 brighten).</summary>
    public float colorMultiplier { get; set; }
    /// <summary>Seconds (unscaled) a change of state takes to fade.</summary>
    public float fadeDuration { get; set; }

    /// <summary>
    /// Builds a new block on each read. Start from this one rather than from default(ColorBlock),
    /// whose multiplier and fade time are both 0.
    /// </summary>
    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = new Color32(255, 255, 255, 255),
        highlightedColor = new Color32(245, 245, 245, 255),
        pressedColor = new Color32(200, 200, 200, 255),
        selectedColor = new Color32(245, 245, 245, 255),
        disabledColor = new Color32(200, 200, 200, 128),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };

    /// <summary>
    /// Floats are compared exactly, with no tolerance, so 0.1f and 0.1001f make two blocks unequal.
    /// </summary>
    public readonly bool Equals(ColorBlock o) =>
        normalColor == o.normalColor && highlightedColor == o.highlightedColor && pressedColor == o.pressedColor
        && selectedColor == o.selectedColor && disabledColor == o.disabledColor
        && colorMultiplier == o.colorMultiplier && fadeDuration == o.fadeDuration;

    public override readonly bool Equals(object? obj) => obj is ColorBlock b && Equals(b);
    /// <summary>
    /// Hashes the same seven values that Equals compares; a property added to one must be added to
    /// the other.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(normalColor, highlightedColor, pressedColor, selectedColor, disabledColor, colorMultiplier, fadeDuration);
    public static bool operator ==(ColorBlock a, ColorBlock b) => a.Equals(b);
    public static bool operator !=(ColorBlock a, ColorBlock b) => !a.Equals(b);
}

/// <summary>The sprites a selectable's image shows in each state (the normal state shows the image's own sprite).</summary>
public struct SpriteState : IEquatable<SpriteState>
{
    public Engine.Rendering.Sprite? highlightedSprite { get; set; }
    public Engine.Rendering.Sprite? pressedSprite { get; set; }
    public Engine.Rendering.Sprite? selectedSprite { get; set; }
    public Engine.Rendering.Sprite? disabledSprite { get; set; }

    /// <summary>
    /// Sprites match by identity: two separate sprite objects with the same picture differ, while
    /// two nulls match.
    /// </summary>
    public readonly bool Equals(SpriteState o) =>
        ReferenceEquals(highlightedSprite, o.highlightedSprite) && ReferenceEquals(pressedSprite, o.pressedSprite)
        && ReferenceEquals(selectedSprite, o.selectedSprite) && ReferenceEquals(disabledSprite, o.disabledSprite);

    public override readonly bool Equals(object? obj) => obj is SpriteState s && Equals(s);
    public override readonly int GetHashCode() => HashCode.Combine(highlightedSprite, pressedSprite, selectedSprite, disabledSprite);
}

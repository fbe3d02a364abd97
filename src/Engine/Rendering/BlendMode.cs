namespace Engine.Rendering;

/// <summary>How a draw's colour combines with what is already in the target.</summary>
public enum BlendMode
{
    /// <summary>Straight alpha: colour = src * a + dst * (1 - a); alpha accumulates as coverage.</summary>
    Alpha,
    /// <summary>colour = dst + src * a; for glows.</summary>
    Additive,
    /// <summary>colour = src * dst + dst * (1 - a).</summary>
    Multiply,
    /// <summary>Colour already multiplied by alpha: colour = src + dst * (1 - a).</summary>
    PremultipliedAlpha,
    /// <summary>No blending: the source replaces the target.</summary>
    Opaque,
}

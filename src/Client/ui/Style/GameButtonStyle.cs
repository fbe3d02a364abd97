using System.Numerics;
using Engine.Rendering;

/// <summary>A named button look of the style library: sprites, the label's layout and its two font styles.</summary>
public sealed record GameButtonStyle
{
    public string name = "";
    public bool useClickScale = true;
    public Sprite? spriteNormal;
    public Sprite? spriteDisable;
    public List<Sprite?> normalStates = new();
    /// <summary>The index into <see cref="normalStates"/> shown when enabled; −1 for none.</summary>
    public int normalSelect = -1;
    public float textLineSpacing = 1f;
    public bool textBestFit = true;
    public int textMinSize;
    public int textMaxSize;
    public Vector2 textAnchorMin = Vector2.Zero;
    public Vector2 textAnchorMax = Vector2.One;
    public Vector2 textOffsetMin = Vector2.Zero;
    public Vector2 textOffsetMax = Vector2.Zero;
    public GameFontStyle? normalFontStyle;
    public GameFontStyle? disabledFontStyle;
}

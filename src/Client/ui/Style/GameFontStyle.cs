using System.Numerics;
using Engine.Mathematics;
using Engine.Text;

/// <summary>A named text look of the style library: font, size, colour and the optional shadow and outline.</summary>
public sealed record GameFontStyle
{
    public string name = "";
    public Font? fontFamily;
    public FontStyle fontStyle = FontStyle.Normal;
    public int fontSize = 14;
    public Color fontColor = Color.white;
    public bool useShadow;
    public Color shadowColor = Color.white;
    public Vector2 shadowDistance = new(1f, -1f);
    public bool useOutline;
    public Color outlineColor = Color.white;
    public Vector2 outlineDistance = new(1f, -1f);
}

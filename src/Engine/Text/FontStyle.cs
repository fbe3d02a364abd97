namespace Engine.Text;

/// <summary>The style a run of text asks for; a font without the matching face synthesizes it.</summary>
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldAndItalic = 3,
}

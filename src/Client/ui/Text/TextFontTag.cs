using Engine.Core;

/// <summary>The platform a text's font is meant for.</summary>
public enum TagFontType
{
    Both = 0,
    Android = 1,
    Ios = 2,
}

/// <summary>Marks an object with the platform its font is meant for.</summary>
public sealed class TextFontTag : Behaviour
{
    public TagFontType m_tagFontType = TagFontType.Ios;

    public TagFontType GetFontType() => m_tagFontType;
}

/*
 * Keeps a template element's authoring data in public fields, each paired with a property that
 * reads and writes that same field. The setters check nothing and raise no notification, so fields
 * and properties can be used interchangeably and in any order.
 */
using Engine.Core;

/// <summary>
/// Left on templates by the authoring tools: which components a model element needs and which of its looks a
/// template may override. Nothing reads it at run time.
/// </summary>
public class UIModel : Behaviour
{
    /// <summary>
    /// Array.Empty gives a shared zero-length array, so entries are added by assigning a new array,
    /// not by writing into this one.
    /// </summary>
    public string[] m_RequiredComponents = Array.Empty<string>();
    public string[] m_ChildrendComponents = Array.Empty<string>();
    public string[] m_AllReferences = Array.Empty<string>();
    public string[] m_BanComponents = Array.Empty<string>();
    public string m_ModelName = "";
    /// <summary>
    /// Free text, unlike the ModelType enum that UIReference stores; the two need converting before
    /// they can be compared.
    /// </summary>
    public string m_ModelType = "";
    public List<GameObject> m_NestModel = new();
    public string m_Rename = "";
    /// <summary>
    /// The flags are independent: setting m_IgnoreSize leaves m_IgnoreHeight and m_IgnoreWidth as
    /// they were.
    /// </summary>
    public bool m_IgnoreAnchor, m_IgnoreSize, m_IgnoreHeight, m_IgnoreWidth, m_IgnorePosition, m_ControlScale;
    public bool m_IgnoreSprite, m_IgnoreAlignment, m_IgnoreSpriteChange;
    public int m_Order;

    public string[] RequiredComponents { get => m_RequiredComponents; set => m_RequiredComponents = value; }
    /// <summary>
    /// The backing field is spelled differently, m_ChildrendComponents, so a search for the
    /// property name misses it.
    /// </summary>
    public string[] ChildrenComponents { get => m_ChildrendComponents; set => m_ChildrendComponents = value; }
    public string[] AllReferences { get => m_AllReferences; set => m_AllReferences = value; }
    public string[] BanComponents { get => m_BanComponents; set => m_BanComponents = value; }
    public string ModelName { get => m_ModelName; set => m_ModelName = value; }
    public string ModelType { get => m_ModelType; set => m_ModelType = value; }
    /// <summary>
    /// Returns the live list, so adding to the result changes this component; the setter keeps the
    /// caller's list rather than a copy.
    /// </summary>
    public List<GameObject> NestModel { get => m_NestModel; set => m_NestModel = value; }
    public string Rename { get => m_Rename; set => m_Rename = value; }
    public bool IgnoreAnchor { get => m_IgnoreAnchor; set => m_IgnoreAnchor = value; }
    public bool IgnoreSize { get => m_IgnoreSize; set => m_IgnoreSize = value; }
    public bool IgnoreHeight { get => m_IgnoreHeight; set => m_IgnoreHeight = value; }
    public bool IgnoreWidth { get => m_IgnoreWidth; set => m_IgnoreWidth = value; }
    public bool IgnorePosition { get => m_IgnorePosition; set => m_IgnorePosition = value; }
    public bool ControlScale { get => m_ControlScale; set => m_ControlScale = value; }
    public bool IgnoreSprite { get => m_IgnoreSprite; set => m_IgnoreSprite = value; }
    public bool IgnoreAlignment { get => m_IgnoreAlignment; set => m_IgnoreAlignment = value; }
    public bool IgnoreSpriteChange { get => m_IgnoreSpriteChange; set => m_IgnoreSpriteChange = value; }
    public int Order { get => m_Order; set => m_Order = value; }
}

using Engine.Core;

/// <summary>Left on templates by the authoring tools: the model an element was made from and the objects that refer to models.</summary>
public class UIReference : Behaviour
{
    public ModelType m_ModelType;
    public string m_ModelName = "";
    public List<ReferenceInfo>? m_ReferenceInfo;
    public string m_AppliedType = "";
    public string m_AppliedName = "";

    public ModelType ModelType { get => m_ModelType; set => m_ModelType = value; }
    public string ModelName { get => m_ModelName; set => m_ModelName = value; }
    public string AppliedType { get => m_AppliedType; set => m_AppliedType = value; }
    public string AppliedName { get => m_AppliedName; set => m_AppliedName = value; }

    /// <summary>The references whose object still exists; entries whose reference object is gone are dropped first.</summary>
    public List<ReferenceInfo> ReferenceInfo
    {
        get
        {
            var list = m_ReferenceInfo ??= new List<ReferenceInfo>();
            for (int i = list.Count - 1; i >= 0; i--)
                if (list[i].Reference == null) list.RemoveAt(i);
            return list;
        }
    }
}

using Engine.Core;

namespace ScriptApi;

/// <summary>One component reference prepared in the editor: <see cref="Target"/> lands at <see cref="Key"/>, or in the list <see cref="GroupName"/>.</summary>
public class BindComponent
{
    /// <summary>When set, the target is appended to the list of this name instead of stored under <see cref="Key"/>.</summary>
    public string GroupName = "";
    public string Key = "";
    public Component? Target;
}

/// <summary>The component references that land in the sub-table <see cref="TypeName"/> of a view ("Button", "Text").</summary>
public class BindComponentContainer
{
    public string TypeName = "";
    public List<BindComponent> Components = new();
}

/// <summary>One scene object reference: <see cref="Target"/> lands at <see cref="Name"/>, or in the list <see cref="GroupName"/>.</summary>
public class BindGameObject
{
    public string GroupName = "";
    public string Name = "";
    public GameObject? Target;
}

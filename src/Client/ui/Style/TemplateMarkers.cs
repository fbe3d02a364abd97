using Engine.Core;

/// <summary>The kinds of element a <see cref="UIReference"/> marks.</summary>
public enum ModelType
{
    Button = 0,
    Tab = 1,
    Window = 2,
    Progress = 3,
    Other = 4,
}

/// <summary>A model object and the template object that refers to it.</summary>
public struct ReferenceInfo
{
    public GameObject? Model;
    public GameObject? Reference;

    public ReferenceInfo(GameObject? model, GameObject? reference)
    {
        Model = model;
        Reference = reference;
    }
}

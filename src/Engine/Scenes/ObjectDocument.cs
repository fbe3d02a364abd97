using System.Numerics;
using System.Text.Json;

namespace Engine.Scenes;

/// <summary>A parsed scene or template file: trees of object descriptions, not yet objects.</summary>
internal sealed class ObjectDocument
{
    public required string Format { get; init; }
    public required string SourceName { get; init; }
    public required List<ObjectNode> Roots { get; init; }
}

internal sealed class ObjectNode
{
    public int? Id;
    public string Name = "GameObject";
    public bool Active = true;
    public string? Tag;
    public int? Layer;
    public string? LayerName;
    public TransformNode Transform = new();
    public readonly List<ComponentNode> Components = new();
    public readonly List<ObjectNode> Children = new();
    /// <summary>Where the node sits in the file, for messages ("objects[0].children[1]").</summary>
    public string Where = "";
}

internal sealed class TransformNode
{
    public string? TypeName;
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 Scale = Vector3.One;
    public JsonElement? Fields;
}

internal sealed class ComponentNode
{
    public int? Id;
    public string TypeName = "";
    public bool Enabled = true;
    public JsonElement? Fields;
    public string Where = "";
}

/// <summary>A structural fault in a scene or template file; the whole file is refused.</summary>
internal sealed class ObjectFileException : Exception
{
    public ObjectFileException(string message) : base(message) { }
}

using Engine.Core;

namespace Engine.Content;

/// <summary>
/// The base of data objects that content carries as JSON: name maps, font configuration, tables. A bundle
/// fills a subclass's public fields and properties from the JSON by their exact names, then calls
/// <see cref="OnLoaded"/>. Subclasses need a public parameterless constructor.
/// </summary>
public abstract class ScriptableData : EngineObject
{
    /// <summary>Called once after the fields were filled from content, on the main thread.</summary>
    protected internal virtual void OnLoaded() { }

    /// <summary>A new, empty data object of the given type.</summary>
    public static T CreateInstance<T>() where T : ScriptableData, new() => new();
}

/// <summary>
/// A data asset whose class this program does not know, or that was asked for as plain data: the class name
/// the content was written for and the JSON of its fields.
/// </summary>
public sealed class DataAsset : ScriptableData
{
    public DataAsset() { }

    public DataAsset(string className, string json)
    {
        this.className = className ?? "";
        this.json = json ?? "{}";
    }

    /// <summary>The class the content names ("ResAsset"); empty when it names none.</summary>
    public string className { get; private set; } = "";

    /// <summary>The fields as a JSON object.</summary>
    public string json { get; private set; } = "{}";

    /// <summary>The fields read into a new object of type <typeparamref name="T"/>; null (logged) when they do not fit.</summary>
    public T? As<T>() where T : class => DataTypes.Deserialize(json, typeof(T), name) as T;
}

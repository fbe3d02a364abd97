using System.Numerics;
using Engine.Core;
using Engine.Logging;

namespace Engine.Scenes;

/// <summary>
/// An object tree read from a template file, ready to be instantiated any number of times. The tree is built
/// once, on first use, as a dormant prototype (it never runs callbacks and is never found by Find); each
/// instance is a copy of the prototype with references remapped, named "&lt;root name&gt;(Clone)".
/// </summary>
public sealed class ObjectTemplate : EngineObject
{
    readonly ObjectDocument _document;
    GameObject? _prototype;

    ObjectTemplate(ObjectDocument document)
    {
        _document = document;
        name = document.Roots[0].Name;
    }

    /// <summary>Where the template came from (a path or a bundle entry), for messages.</summary>
    public string sourceName => _document.SourceName;

    /// <summary>Parses template text; logs the error and returns null when the file is refused.</summary>
    public static ObjectTemplate? Parse(string json, string sourceName = "template")
    {
        if (TryParse(json, sourceName, out var template, out var error)) return template;
        Log.Error($"Template couldn't be read: {error}");
        return null;
    }

    /// <summary>Parses template text without logging; <paramref name="error"/> says why a file was refused.</summary>
    public static bool TryParse(string json, string sourceName, out ObjectTemplate? template, out string? error)
    {
        template = null;
        if (!ObjectFileReader.TryParse(json ?? "", sourceName ?? "template", ObjectFormat.TemplateFormat, out var doc, out error)) return false;
        template = new ObjectTemplate(doc!);
        return true;
    }

    /// <summary>Checks that text is a scene file this build can read, without building anything.</summary>
    public static bool ValidateScene(string json, string sourceName, out string? error)
        => ObjectFileReader.TryParse(json ?? "", sourceName ?? "scene", ObjectFormat.SceneFormat, out _, out error);

    /// <summary>The dormant object tree the instances are copied from; built on first use. Do not change it at run time.</summary>
    public GameObject? prototype
    {
        get
        {
            if (_destroyed) return null;
            if (_prototype is null || _prototype._destroyed)
            {
                try { _prototype = ObjectBuilder.Build(_document)[0]; }
                catch (Exception ex)
                {
                    Log.Exception(ex, $"building template '{sourceName}'");
                    return null;
                }
            }
            return _prototype;
        }
    }

    /// <summary>A new instance in the active scene, or under <paramref name="parent"/> with the template's pose as its local pose.</summary>
    public GameObject? Instantiate(Transform? parent = null, bool worldPositionStays = false)
    {
        var proto = prototype;
        if (proto is null) return null;
        return ObjectCloner.CloneTree(proto, parent, worldPositionStays, null, null, out _);
    }

    /// <summary>A new instance at a world position and rotation.</summary>
    public GameObject? Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var proto = prototype;
        if (proto is null) return null;
        return ObjectCloner.CloneTree(proto, parent, true, position, rotation, out _);
    }

    protected override void OnObjectDestroyed()
    {
        if (_prototype is not null) DestroyQueue.DestroyNow(_prototype);
        _prototype = null;
    }
}

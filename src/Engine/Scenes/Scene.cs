using Engine.Core;

namespace Engine.Scenes;

/// <summary>
/// A handle to a loaded (or loading) scene. The default value is invalid; a handle goes invalid once its scene
/// is unloaded. Members of an invalid scene answer empty values.
/// </summary>
public readonly struct Scene : IEquatable<Scene>
{
    readonly int _handle;

    internal Scene(int handle) => _handle = handle;

    public int handle => _handle;

    SceneData? Data => SceneManager.Lookup(_handle);

    public bool IsValid() => Data is not null;

    /// <summary>The short name: "reload" for the file "Scenes/reload.scene.json".</summary>
    public string name => Data?.Name ?? "";

    /// <summary>The path the scene source gave, relative to its root ("Scenes/reload.scene.json").</summary>
    public string path => Data?.Path ?? "";

    public bool isLoaded => Data?.IsLoaded ?? false;

    /// <summary>Scenes come from sources by name, not from a build list; always -1.</summary>
    public int buildIndex => -1;

    public int rootCount => Data?.Roots.Count ?? 0;

    public GameObject[] GetRootGameObjects() => Data?.SnapshotRoots() ?? Array.Empty<GameObject>();

    public void GetRootGameObjects(List<GameObject> results)
    {
        results.Clear();
        if (Data is { } d) results.AddRange(d.Roots);
    }

    public static bool operator ==(Scene a, Scene b) => a._handle == b._handle;
    public static bool operator !=(Scene a, Scene b) => a._handle != b._handle;
    public bool Equals(Scene other) => _handle == other._handle;
    public override bool Equals(object? obj) => obj is Scene s && s._handle == _handle;
    public override int GetHashCode() => _handle;
    public override string ToString() => IsValid() ? $"Scene({name})" : "Scene(invalid)";
}

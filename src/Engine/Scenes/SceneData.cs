using Engine.Core;

namespace Engine.Scenes;

internal enum SceneKind
{
    /// <summary>A scene loaded from a file (or the start-up scene).</summary>
    Normal,
    /// <summary>Objects kept across scene loads.</summary>
    Kept,
    /// <summary>Objects that exist but never run: template prototypes and objects under construction.</summary>
    Dormant,
}

/// <summary>What the engine knows of one scene; <see cref="Scene"/> is the handle scripts hold.</summary>
internal sealed class SceneData
{
    readonly List<GameObject> _roots = new();

    internal SceneData(int handle, string name, string path, SceneKind kind)
    {
        Handle = handle;
        Name = name;
        Path = path;
        Kind = kind;
    }

    public int Handle { get; }
    public string Name { get; }
    public string Path { get; }
    public SceneKind Kind { get; }
    public bool IsLoaded { get; set; }

    /// <summary>Objects in a live scene run their lifecycle; dormant ones never do.</summary>
    public bool IsLive => Kind != SceneKind.Dormant && IsLoaded;

    public IReadOnlyList<GameObject> Roots => _roots;

    internal void AddRoot(GameObject go) => _roots.Add(go);

    internal void RemoveRoot(GameObject go)
    {
        int i = IndexOfRoot(go);
        if (i >= 0) _roots.RemoveAt(i);
    }

    internal int IndexOfRoot(GameObject go)
    {
        for (int i = 0; i < _roots.Count; i++)
            if (ReferenceEquals(_roots[i], go)) return i;
        return -1;
    }

    internal void MoveRoot(GameObject go, int index)
    {
        int from = IndexOfRoot(go);
        if (from < 0) return;
        int to = Math.Clamp(index, 0, _roots.Count - 1);
        if (from == to) return;
        _roots.RemoveAt(from);
        _roots.Insert(to, go);
    }

    /// <summary>A copy of the root list, for walks that may change the scene.</summary>
    internal GameObject[] SnapshotRoots() => _roots.ToArray();

    public override string ToString() => $"{Name} ({Kind}, handle {Handle})";
}

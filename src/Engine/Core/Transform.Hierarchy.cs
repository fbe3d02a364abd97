using System.Collections;
using System.Numerics;
using Engine.Logging;
using Engine.Scenes;

namespace Engine.Core;

// The hierarchy: parent, ordered children, paths, and the notifications a change sends.
public partial class Transform : IEnumerable<Transform>
{
    internal Transform? _parent;
    internal readonly List<Transform> _children = new();

    /// <summary>The parent transform; setting it keeps the world pose (as <c>SetParent(value, true)</c>).</summary>
    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    /// <summary>The topmost ancestor (this transform when it has no parent).</summary>
    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int childCount => _children.Count;

    /// <summary>The child at <paramref name="index"/>; logs and returns null when out of range.</summary>
    public Transform? GetChild(int index)
    {
        if ((uint)index < (uint)_children.Count) return _children[index];
        Log.Error($"Transform '{name}': child index {index} is out of range (childCount {_children.Count})");
        return null;
    }

    /// <summary>A descendant by a slash path relative to this transform ("Panel/Button"), inactive ones included.</summary>
    public Transform? Find(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var current = this;
        foreach (var segment in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current.FindChild(segment);
            if (current is null) return null;
        }
        return current;
    }

    internal Transform? FindChild(string childName)
    {
        var children = _children;
        for (int i = 0; i < children.Count; i++)
            if (string.Equals(children[i]._gameObject.name, childName, StringComparison.Ordinal)) return children[i];
        return null;
    }

    /// <summary>True when this is <paramref name="parent"/> or lies below it.</summary>
    public bool IsChildOf(Transform? parent)
    {
        if (parent is null) return false;
        for (var t = this; t is not null; t = t._parent)
            if (ReferenceEquals(t, parent)) return true;
        return false;
    }

    public void SetParent(Transform? parent) => SetParent(parent, true);

    /// <summary>
    /// Moves this transform under <paramref name="newParent"/> (null: to the root of its scene), as the last child.
    /// With <paramref name="worldPositionStays"/> the world pose is kept; otherwise the local pose is.
    /// A move under one's own descendant is refused with a warning.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (_destroyed || _gameObject._destroying) return;
        if (newParent is not null && (newParent._destroyed || newParent._gameObject._destroying))
        {
            Log.Warning($"SetParent of '{name}': the new parent is destroyed");
            return;
        }
        if (ReferenceEquals(newParent, _parent)) return;
        if (newParent is not null && newParent.IsChildOf(this))
        {
            Log.Warning($"SetParent of '{name}': '{newParent.name}' is this object or one of its descendants");
            return;
        }

        Vector3 worldPosition = default, worldScale = default;
        Quaternion worldRotation = default;
        if (worldPositionStays)
        {
            worldPosition = position;
            worldRotation = rotation;
            worldScale = lossyScale;
        }

        var oldParent = _parent;
        if (oldParent is not null) oldParent.RemoveChildLink(this);
        else _gameObject._scene.RemoveRoot(_gameObject);

        _parent = newParent;
        if (newParent is not null)
        {
            newParent._children.Add(this);
            var scene = newParent._gameObject._scene;
            if (!ReferenceEquals(scene, _gameObject._scene)) SetSceneRecursive(scene);
        }
        else
        {
            _gameObject._scene.AddRoot(_gameObject);
        }

        if (worldPositionStays) SetLocalFromWorld(worldPosition, worldRotation, worldScale);
        MarkDirty();
        if (worldPositionStays) OnTransformChanged();

        OnParentChanged(oldParent);
        if (oldParent is not null && !oldParent._gameObject._destroying) oldParent.ChildrenChanged();
        newParent?.ChildrenChanged();
        NotifyParentChangedRecursive();
        Activation.Refresh(_gameObject);
    }

    /// <summary>Unparents every child, keeping their world poses.</summary>
    public void DetachChildren()
    {
        while (_children.Count > 0)
        {
            var child = _children[^1];
            child.SetParent(null, true);
            // A child that refused to move would loop forever.
            if (_children.Count > 0 && ReferenceEquals(_children[^1], child)) break;
        }
    }

    /// <summary>Index among the parent's children, or among the scene's roots for a root.</summary>
    public int GetSiblingIndex()
    {
        if (_parent is not null) return IndexOf(_parent._children, this);
        return _gameObject._scene.IndexOfRoot(_gameObject);
    }

    /// <summary>Moves this transform to <paramref name="index"/> among its siblings (clamped to the valid range).</summary>
    public void SetSiblingIndex(int index)
    {
        if (_destroyed) return;
        if (_parent is null)
        {
            _gameObject._scene.MoveRoot(_gameObject, index);
            return;
        }
        var siblings = _parent._children;
        int from = IndexOf(siblings, this);
        int to = Math.Clamp(index, 0, siblings.Count - 1);
        if (from < 0 || from == to) return;
        siblings.RemoveAt(from);
        siblings.Insert(to, this);
        _parent.ChildrenChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public IEnumerator<Transform> GetEnumerator()
    {
        for (int i = 0; i < _children.Count; i++) yield return _children[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    // ---- hooks and notifications ---------------------------------------------------------------

    /// <summary>Called on this transform after its parent changed.</summary>
    protected virtual void OnParentChanged(Transform? oldParent) { }

    /// <summary>Called on this transform after a child was added, removed or reordered.</summary>
    protected virtual void OnChildrenChanged() { }

    internal void ChildrenChanged()
    {
        OnChildrenChanged();
        NotifyBehaviours(_gameObject, LifecycleEvent.OnTransformChildrenChanged);
    }

    void NotifyParentChangedRecursive()
    {
        NotifyBehaviours(_gameObject, LifecycleEvent.OnTransformParentChanged);
        for (int i = 0; i < _children.Count; i++) _children[i].NotifyParentChangedRecursive();
    }

    // Only active-and-enabled behaviours hear about hierarchy changes.
    static void NotifyBehaviours(GameObject go, LifecycleEvent e)
    {
        if (!go._activeInHierarchy) return;
        var list = go._components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Behaviour { _live: true } b) Lifecycle.Call(b, e);
    }

    /// <summary>Links a child as the last one, without notifications or activation (building and cloning).</summary>
    internal void AttachChild(Transform child)
    {
        if (child._parent is { } old) old.RemoveChildLink(child);
        else child._gameObject._scene.RemoveRoot(child._gameObject);
        child._parent = this;
        _children.Add(child);
        child.MarkDirty();
    }

    internal void RemoveChildLink(Transform child)
    {
        int i = IndexOf(_children, child);
        if (i >= 0) _children.RemoveAt(i);
    }

    internal void SetSceneRecursive(SceneData scene)
    {
        _gameObject._scene = scene;
        for (int i = 0; i < _children.Count; i++) _children[i].SetSceneRecursive(scene);
    }

    static int IndexOf(List<Transform> list, Transform t)
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], t)) return i;
        return -1;
    }
}

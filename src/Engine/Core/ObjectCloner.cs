/*
 * Instantiate picks a copy route by the runtime type of the original: object trees and single
 * components go through CloneTree, while templates and other assets use their own copy methods.
 * CloneTree works in passes whose order matters. CopyNode first builds the skeleton and fills a
 * map from originals to copies; field values are then remapped through the finished map, OnCloned
 * hooks run, and Place links, poses and activates the result. Copying fields any earlier would
 * miss targets that do not exist yet.
 */
using System.Numerics;
using Engine.Logging;
using Engine.Scenes;

namespace Engine.Core;

/// <summary>
/// Instantiate: copies an object tree member-wise, remapping references that point inside the original tree
/// to their copies. The copy is assembled out of sight (no callbacks), placed, and only then activated, so
/// Awake sees finished fields and the final pose.
/// </summary>
internal static class ObjectCloner
{
    /// <summary>
    /// A rotation passed without a position has no effect: Place and the template branch both test
    /// position first.
    /// </summary>
    internal static EngineObject? Instantiate(EngineObject? original, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation)
    {
        if (original is null || original._destroyed)
        {
            Log.Warning("Instantiate: the original is null or destroyed");
            return null;
        }
        if (parent is not null && parent._destroyed)
        {
            Log.Warning($"Instantiate of '{original.name}': the parent is destroyed");
            return null;
        }
        switch (original)
        {
            case GameObject go:
                return CloneTree(go, parent, worldPositionStays, position, rotation, out _);
            case Component c:
                // A component is copied by cloning its GameObject with the subtree below, then
                // looking up its counterpart in the map. The lookup can miss, because CopyNode
                // skips a component for which the factory returns null.
                var copy = CloneTree(c._gameObject, parent, worldPositionStays, position, rotation, out var map);
                return copy is not null && map.TryGetValue(c, out var cc) ? cc : null;
            case ObjectTemplate template:
                return position is { } p ? template.Instantiate(p, rotation ?? Quaternion.Identity, parent) : template.Instantiate(parent, worldPositionStays);
            default:
                // Parent, position and rotation play no part in this branch.
                var asset = original.CreateCopy();
                if (asset is null) Log.Warning($"Instantiate: a {original.GetType().Name} cannot be copied");
                else asset.name = original.name + "(Clone)";
                return asset;
        }
    }

    /// <summary>Copies <paramref name="original"/> and its subtree into the active scene or under <paramref name="parent"/>.</summary>
    internal static GameObject CloneTree(GameObject original, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation,
        out Dictionary<EngineObject, EngineObject> map)
    {
        // Keyed by reference, so a type that overrides Equals cannot make two distinct originals
        // share one copy.
        map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Original, Component Copy)>();
        var root = CopyNode(original, null, map, pairs);
        root.name = original.name + "(Clone)";

        var context = new CloneContext(map);
        // This loop finishes before the first hook runs, so OnCloned on one component can read the
        // copied fields of another, even one deeper in the tree.
        foreach (var (o, c) in pairs) CopyFields(o, c, context);
        foreach (var (o, c) in pairs)
        {
            if (c is not ICloneHook hook) continue;
            try { hook.OnCloned(o, context); }
            catch (Exception ex) { Log.Exception(ex, $"OnCloned of {c.GetType().Name} on '{c.name}'"); }
        }

        Place(root, original.transform, parent, worldPositionStays, position, rotation);
        return root;
    }

    static GameObject CopyNode(GameObject original, GameObject? parentCopy, Dictionary<EngineObject, EngineObject> map,
        List<(Component, Component)> pairs)
    {
        // Passing the original's transform type keeps a Transform subclass in the copy.
        var copy = new GameObject(original.name, SceneManager.DormantScene, original._transform.GetType());
        copy._activeSelf = original._activeSelf;
        copy.tag = original.tag;
        copy.layer = original.layer;
        copy._transform.CopyLocalPose(original._transform);
        map[original] = copy;
        map[original._transform] = copy._transform;
        pairs.Add((original._transform, copy._transform));
        // AttachChild also takes the copy off its scene's root list, so just the top copy is left
        // for Place to move.
        parentCopy?._transform.AttachChild(copy._transform);

        var components = original._components;
        // Starts at 1 because the transform, in slot 0, came with the new GameObject and is
        // already paired above.
        for (int i = 1; i < components.Count; i++)
        {
            var c = components[i];
            if (c._destroyed) continue;
            var cc = ComponentFactory.Create(c.GetType(), copy);
            if (cc is null) continue;
            if (c is Behaviour b) ((Behaviour)cc)._enabled = b._enabled;
            copy._components.Add(cc);
            map[c] = cc;
            pairs.Add((c, cc));
        }
        var children = original._transform._children;
        // AttachChild appends, so walking the children in order preserves sibling order.
        for (int i = 0; i < children.Count; i++) CopyNode(children[i]._gameObject, copy, map, pairs);
        return copy;
    }

    static void CopyFields(Component original, Component copy, CloneContext context)
    {
        foreach (var f in CloneFields.For(original.GetType()))
        {
            // Caught per field: a failing one keeps the value it had after creation, and the
            // remaining fields are still copied.
            try { f.SetValue(copy, context.RemapValue(f.GetValue(original))); }
            catch (Exception ex) { Log.Warning($"Instantiate: field {f.DeclaringType?.Name}.{f.Name} was not copied: {ex.Message}"); }
        }
    }

    /// <summary>
    /// Links the finished copy into its destination, sets its pose, then activates it.
    /// Without a position, the copy takes the original's world pose (worldPositionStays or no parent) or its local pose.
    /// </summary>
    internal static void Place(GameObject root, Transform poseSource, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation)
    {
        var t = root._transform;
        // Read from the source, since the copy has no parent yet and its own world pose would be
        // wrong. With a local position of (1,0,0) under a parent at (10,0,0), the source gives
        // (11,0,0) but the copy (1,0,0).
        var worldPosition = poseSource.position;
        var worldRotation = poseSource.rotation;
        var worldScale = poseSource.lossyScale;
        if (parent is not null)
        {
            parent.AttachChild(t);
            // AttachChild sets links only, so the scene has to be passed down the subtree
            // separately.
            t.SetSceneRecursive(parent._gameObject._scene);
        }
        else
        {
            // Must come before SetSceneRecursive, which overwrites the _scene that this call
            // relies on.
            root._scene.RemoveRoot(root);
            var scene = SceneManager.ActiveSceneData;
            t.SetSceneRecursive(scene);
            scene.AddRoot(root);
        }

        // The position is in world space even under a parent. A missing rotation means identity,
        // not the original's rotation, and the copied local scale stays.
        if (position is { } p)
        {
            t.position = p;
            t.rotation = rotation ?? Quaternion.Identity;
        }
        else if (parent is null || worldPositionStays)
        {
            t.position = worldPosition;
            t.rotation = worldRotation;
            if (parent is not null)
            {
                // Local scale is world scale over parent scale: 2 under a parent scaled 4 becomes
                // 0.5.
                var ps = parent.lossyScale;
                t.localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            }
            else
            {
                t.localScale = worldScale;
            }
        }
        // Otherwise the local pose copied from the original stands.

        Activation.Refresh(root);
        // Comes last, so handlers on the parent find the copy already linked, posed and refreshed.
        parent?.ChildrenChanged();
    }

    /// <summary>
    /// A divisor near zero returns a unchanged, which avoids an infinite or NaN scale under a
    /// flattened parent.
    /// </summary>
    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
}

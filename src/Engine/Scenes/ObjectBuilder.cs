/*
 * Builds GameObject trees from an ObjectDocument in two passes. Build calls Create for each root;
 * Create makes the object, its components and, by recursion, its children, recording ids in the
 * shared BuildContext and queuing each fields block in a pending list. Only once the whole
 * document has been created does Build apply that list through FieldValueReader, so the id table
 * is complete by then. Unknown layers, component types and transform types are warned about and
 * then defaulted or skipped, so they don't end the build.
 */
using Engine.Core;
using Engine.Logging;

namespace Engine.Scenes;

/// <summary>
/// Turns a parsed file into objects. Everything is built in the dormant store first (no callbacks run), then
/// fields are filled — references can point anywhere in the file — and the caller moves the roots to where
/// they belong, which is when Awake and OnEnable run.
/// </summary>
internal static class ObjectBuilder
{
    /// <summary>
    /// The result has one entry per document root, in file order, still in the dormant scene.
    /// ObjectTemplate keeps element 0 as its prototype; SceneManager.Activate moves the entries
    /// into the new scene.
    /// </summary>
    internal static List<GameObject> Build(ObjectDocument doc)
    {
        var ctx = new BuildContext { SourceName = doc.SourceName, Resolver = ObjectFormat.AssetResolver };
        var pending = new List<(object Target, System.Text.Json.JsonElement Fields, string Where)>();
        var roots = new List<GameObject>(doc.Roots.Count);
        foreach (var node in doc.Roots) roots.Add(Create(node, null, ctx, pending));

        foreach (var (target, fields, where) in pending)
            FieldValueReader.Apply(target, fields, ctx, where);

        if (ctx.UnresolvedAssets > 0)
            Log.Warning($"{doc.SourceName}: {ctx.UnresolvedAssets} asset reference(s) left empty because no asset resolver is set " +
                        $"(ObjectFormat.AssetResolver), first '{ctx.FirstUnresolvedAsset}'");
        return roots;
    }

    static GameObject Create(ObjectNode node, GameObject? parent, BuildContext ctx, List<(object, System.Text.Json.JsonElement, string)> pending)
    {
        var transformType = ResolveTransformType(node, ctx);
        var go = new GameObject(node.Name, SceneManager.DormantScene, transformType);
        go._activeSelf = node.Active;
        if (node.Tag is not null) go.tag = node.Tag;
        if (node.Layer is { } layer) go.layer = layer;
        else if (node.LayerName is { } layerName)
        {
            var l = LayerMask.NameToLayer(layerName);
            // A negative number means the name isn't known; go.layer is then left as the
            // constructor set it.
            if (l < 0) ctx.Warn(node.Where + ".layer", $"no layer is called '{layerName}'; using Default");
            else go.layer = l;
        }
        var t = go.transform;
        t.SetLocalPositionAndRotation(node.Transform.Position, node.Transform.Rotation);
        t.localScale = node.Transform.Scale;
        if (node.Transform.Fields is { } tf) pending.Add((t, tf, node.Where + ".transform.fields"));
        parent?.transform.AttachChild(t);
        // Objects and components share this table. ObjectFileReader.ReadId refuses repeated ids
        // across the whole file, so no entry overwrites another.
        if (node.Id is { } id) ctx.Ids[id] = go;

        // Components that RequireComponent added on the way; the file usually lists them too, and then they are reused.
        List<Component>? autoAdded = null;
        foreach (var cn in node.Components)
        {
            var type = ComponentTypes.Resolve(cn.TypeName);
            if (type is null)
            {
                ctx.Warn(cn.Where, $"unknown component type '{cn.TypeName}' (register it with ComponentTypes.Register); skipped");
                continue;
            }
            if (typeof(Transform).IsAssignableFrom(type))
            {
                ctx.Warn(cn.Where, "a transform belongs in \"transform\", not in \"components\"; skipped");
                continue;
            }
            var component = TakeAutoAdded(autoAdded, type);
            if (component is null)
            {
                // AddComponent may append more than the component it returns, so everything from
                // the old count onward, except that component, was added on the way. If A requires
                // B, adding A notes B here, and a later entry for B configures that instance
                // instead of adding a second.
                int before = go._components.Count;
                component = go.AddComponent(type);
                if (component is null) continue;
                for (int i = before; i < go._components.Count; i++)
                    if (!ReferenceEquals(go._components[i], component)) (autoAdded ??= new List<Component>()).Add(go._components[i]);
            }
            if (component is Behaviour b) b._enabled = cn.Enabled;
            if (cn.Id is { } cid) ctx.Ids[cid] = component;
            if (cn.Fields is { } fields) pending.Add((component, fields, cn.Where + ".fields"));
        }

        foreach (var child in node.Children) Create(child, go, ctx, pending);
        return go;
    }

    /// <summary>
    /// Matches the exact type, not subclasses, and removes what it returns so that no instance
    /// serves two entries. With one B noted and B listed twice, the first entry takes it and the
    /// second gets null, which makes Create call AddComponent.
    /// </summary>
    static Component? TakeAutoAdded(List<Component>? autoAdded, Type type)
    {
        if (autoAdded is null) return null;
        for (int i = 0; i < autoAdded.Count; i++)
        {
            if (autoAdded[i].GetType() != type) continue;
            var c = autoAdded[i];
            autoAdded.RemoveAt(i);
            return c;
        }
        return null;
    }

    static Type? ResolveTransformType(ObjectNode node, BuildContext ctx)
    {
        var name = node.Transform.TypeName;
        if (string.IsNullOrEmpty(name)) return null;
        var type = ComponentTypes.Resolve(name);
        if (type is not null && typeof(Transform).IsAssignableFrom(type)) return type;
        ctx.Warn(node.Where + ".transform.type", $"'{name}' is not a known Transform type; using Transform");
        return null;
    }
}

using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace Vantor.Designer;

/// <summary>Object helpers the world camera uses to frame things.</summary>
public static class GameObjectExtensions
{
    [ThreadStatic] static List<Renderer>? t_renderers;

    /// <summary>
    /// The world box of an object and its children: a box of zero size at the object's position, grown to enclose
    /// the world box of every renderer on the object and its descendants (active ones; a mesh by its vertices, a
    /// sprite by its quad). A destroyed or missing object gives a zero box at the origin.
    /// </summary>
    public static Bounds GetBoundsRecursive(this GameObject? go)
    {
        if (go == null) return default;
        var bounds = new Bounds(go.transform.position, Vector3.Zero);
        var renderers = t_renderers ??= new List<Renderer>();
        renderers.Clear();
        go.GetComponentsInChildren(false, renderers);
        foreach (var renderer in renderers)
            if (TryRendererBounds(renderer, out var b)) bounds.Encapsulate(b);
        renderers.Clear();
        return bounds;
    }

    static bool TryRendererBounds(Renderer renderer, out Bounds bounds)
    {
        bounds = default;
        switch (renderer)
        {
            case SpriteRenderer sprite when sprite.sprite is not null:
                bounds = sprite.GetWorldBounds();
                break;
            case MeshRenderer mesh:
                var filter = mesh.GetComponent<MeshFilter>();
                var shared = filter?.sharedMesh;
                if (shared is null) return false;
                bounds = shared.GetLocalBounds().Transformed(mesh.transform.localToWorldMatrix);
                break;
            default:
                return false;
        }
        return bounds.IsFinite();
    }
}

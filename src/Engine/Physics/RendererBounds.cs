using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Physics;

/// <summary>
/// World boxes of the things that have a size in the world: sprite renderers (their quad through the
/// transform), meshes (their vertices, in local space) and colliders. Focus and follow code grows one box over
/// an object tree from these.
/// </summary>
public static class RendererBounds
{
    /// <summary>The world box around the sprite's quad (flip included); a renderer without a sprite is a point at its position.</summary>
    public static Bounds GetWorldBounds(this SpriteRenderer renderer)
    {
        var pose = renderer.transform.localToWorldMatrix;
        var r = renderer.localBounds;
        if (renderer.sprite is null) return new Bounds(pose.Translation, Vector3.Zero);
        var local = Bounds.FromMinMax(new Vector3(r.xMin, r.yMin, 0f), new Vector3(r.xMax, r.yMax, 0f));
        if (renderer.flipX || renderer.flipY)
            pose = Matrix4x4.CreateScale(renderer.flipX ? -1f : 1f, renderer.flipY ? -1f : 1f, 1f) * pose;
        return local.Transformed(pose);
    }

    /// <summary>
    /// The world box around the filter's mesh through the transform (rotation and scale included); a renderer
    /// without a mesh, or with an empty one, is a point at its position.
    /// </summary>
    public static Bounds GetWorldBounds(this MeshRenderer renderer)
    {
        var pose = renderer.transform.localToWorldMatrix;
        var mesh = renderer.GetComponent<MeshFilter>()?.sharedMesh;
        if (mesh is null || mesh.vertexCount == 0) return new Bounds(pose.Translation, Vector3.Zero);
        return mesh.GetLocalBounds().Transformed(pose);
    }

    /// <summary>The world box of any renderer kind; renderers of other kinds are a point at their position.</summary>
    public static Bounds GetWorldBounds(this Renderer renderer) => renderer switch
    {
        MeshRenderer mesh => mesh.GetWorldBounds(),
        SpriteRenderer sprite => sprite.GetWorldBounds(),
        _ => new Bounds(renderer.transform.position, Vector3.Zero),
    };

    /// <summary>The local box around the mesh's vertices; an empty mesh gives a zero box at the origin.</summary>
    public static Bounds GetLocalBounds(this Mesh mesh)
    {
        var vertices = mesh.vertexSpan;
        if (vertices.Length == 0) return default;
        Vector3 lo = vertices[0].position, hi = lo;
        for (int i = 1; i < vertices.Length; i++)
        {
            lo = Vector3.Min(lo, vertices[i].position);
            hi = Vector3.Max(hi, vertices[i].position);
        }
        return Bounds.FromMinMax(lo, hi);
    }

    /// <summary>
    /// The world box of a component that has one (a sprite renderer with a sprite, a mesh renderer with a mesh,
    /// a collider); false for
    /// anything else, a destroyed component, or one that is switched off.
    /// </summary>
    public static bool TryGetWorldBounds(Component? component, out Bounds bounds)
    {
        bounds = default;
        switch (component)
        {
            case SpriteRenderer { isActiveAndEnabled: true, sprite: not null } sprite:
                bounds = sprite.GetWorldBounds();
                return true;
            case MeshRenderer { isActiveAndEnabled: true } mesh when mesh.GetComponent<MeshFilter>()?.sharedMesh is { vertexCount: > 0 }:
                bounds = mesh.GetWorldBounds();
                return bounds.IsFinite();
            case Collider { isActiveAndEnabled: true } collider:
                bounds = collider.bounds;
                return bounds.IsFinite();
            default:
                return false;
        }
    }
}

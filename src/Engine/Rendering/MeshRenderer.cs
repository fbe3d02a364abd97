using System.Numerics;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// Draws its object's <see cref="MeshFilter"/> mesh in the world pass with the object's transform. Colour is
/// the mesh's vertex colours times the material's colour (white without a material). Built-in shapes without
/// a texture go to the back end as its own cube, sphere or plane; anything else as a triangle list.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    Material? _material;
    bool _ownsMaterial;
    MeshFilter? _filter;

    /// <summary>The material as shared with whoever else holds it.</summary>
    public Material? sharedMaterial
    {
        get => _material;
        set { _material = value; _ownsMaterial = false; }
    }

    /// <summary>This renderer's own material: the first read copies the shared one, so changing it touches no one else.</summary>
    public Material material
    {
        get
        {
            if (!_ownsMaterial || _material is null)
            {
                _material = _material is null ? new Material("Default") : new Material(_material) { name = _material.name + " (Instance)" };
                _ownsMaterial = true;
            }
            return _material;
        }
        set { _material = value; _ownsMaterial = value is not null; }
    }

    internal override bool Draw(IRenderBackend target)
    {
        // The filter is looked up again only once the one found before is gone.
        if (_filter is null || !_filter || !ReferenceEquals(_filter.gameObject, gameObject)) _filter = GetComponent<MeshFilter>();
        var mesh = _filter?.sharedMesh;
        if (mesh is null || mesh.vertexCount == 0) return false;
        var mat = _material;
        target.SetTransform(transform.localToWorldMatrix);
        var texture = mat?.mainTexture;
        // The back end's own shapes take no program: a material with one (or a clip) draws the triangles.
        if (mesh.primitiveType is { } shape && texture is null && mat?.drawState.effectiveProgram is null)
        {
            var colour = mat?.color ?? Color.white;
            switch (shape)
            {
                case PrimitiveType.Cube: target.DrawCube(Vector3.Zero, Vector3.One, colour); return true;
                case PrimitiveType.Sphere: target.DrawSphere(Vector3.Zero, 0.5f, colour); return true;
                case PrimitiveType.Plane: target.DrawPlane(Vector3.Zero, Vector2.One, colour); return true;
            }
        }
        target.DrawMesh(mesh.vertexSpan, mesh.indexSpan, texture, mat);
        return true;
    }
}

using System.Numerics;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering.Headless;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>The built-in shapes, each one unit across and centred on its object.</summary>
public enum PrimitiveType
{
    /// <summary>A sphere of diameter 1.</summary>
    Sphere,
    /// <summary>A box of 1 x 1 x 1.</summary>
    Cube,
    /// <summary>A 1 x 1 square on XZ, facing +Y (ground).</summary>
    Plane,
    /// <summary>A 1 x 1 square on XY, facing -Z (towards a camera at the default pose).</summary>
    Quad,
}

/// <summary>Builds the built-in shapes as meshes, and objects that draw them.</summary>
public static class Primitives
{
    /// <summary>A new white mesh of the shape; unknown values give an empty mesh and a log line.</summary>
    public static Mesh CreateMesh(PrimitiveType type)
    {
        var mesh = new Mesh { name = type.ToString() };
        switch (type)
        {
            case PrimitiveType.Cube: Fill(mesh, PrimitiveMeshes.CubeVertices, PrimitiveMeshes.CubeIndices, 1f); break;
            case PrimitiveType.Sphere: Fill(mesh, PrimitiveMeshes.SphereVertices, PrimitiveMeshes.SphereIndices, 0.5f); break;
            case PrimitiveType.Plane: Fill(mesh, PrimitiveMeshes.PlaneVertices, PrimitiveMeshes.PlaneIndices, 1f); break;
            case PrimitiveType.Quad: Fill(mesh, QuadVertices, PrimitiveMeshes.PlaneIndices, 1f); break;
            default:
                Logging.Log.Warning($"primitives: no built-in shape {(int)type}; the mesh is empty");
                return mesh;
        }
        mesh.primitiveType = type;
        return mesh;
    }

    /// <summary>An object with a <see cref="MeshFilter"/> holding the shape and a <see cref="MeshRenderer"/> with a white material.</summary>
    public static GameObject CreatePrimitive(PrimitiveType type, string? name = null)
    {
        var go = new GameObject(name ?? type.ToString());
        go.AddComponent<MeshFilter>()!.sharedMesh = CreateMesh(type);
        go.AddComponent<MeshRenderer>()!.sharedMaterial = new Material("Default");
        return go;
    }

    static readonly Vector3[] QuadVertices = [new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0)];

    static void Fill(Mesh mesh, Vector3[] vertices, int[] indices, float scale)
    {
        var white = new Color32(255, 255, 255, 255);
        var v = new UIVertex[vertices.Length];
        for (int i = 0; i < v.Length; i++) v[i] = new UIVertex(vertices[i] * scale, white, Vector4.Zero);
        mesh.SetUIMesh(v, indices);
    }
}

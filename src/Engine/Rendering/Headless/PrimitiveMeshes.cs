/*
 * Holds fixed vertex and index arrays that a caller scales, moves and projects before filling the
 * triangles; the cube and plane are literals, while the sphere is computed once when the class is
 * initialised.
 */
using System.Numerics;

namespace Engine.Rendering.Headless;

/// <summary>Unit-sized triangle meshes for the headless silhouettes of the 3D primitives.</summary>
internal static class PrimitiveMeshes
{
    /// <summary>Cube corners at ±0.5.</summary>
    public static readonly Vector3[] CubeVertices =
    [
        new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, -0.5f), new(-0.5f, 0.5f, -0.5f),
        new(-0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, 0.5f), new(0.5f, 0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f),
    ];

    public static readonly int[] CubeIndices =
    [
        0, 1, 2, 2, 3, 0, // -z
        5, 4, 7, 7, 6, 5, // +z
        4, 0, 3, 3, 7, 4, // -x
        1, 5, 6, 6, 2, 1, // +x
        3, 2, 6, 6, 7, 3, // +y
        4, 5, 1, 1, 0, 4, // -y
    ];

    /// <summary>Plane corners on XZ at ±0.5.</summary>
    public static readonly Vector3[] PlaneVertices = [new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f)];
    public static readonly int[] PlaneIndices = [0, 1, 2, 2, 3, 0];

    /// <summary>
    /// Rings run from pole to pole and slices go round the y axis: 9 x 13 = 117 vertices and 8 x 12
    /// x 6 = 576 indices.
    /// </summary>
    public const int SphereRings = 8, SphereSlices = 12;
    /// <summary>
    /// The radius is 1, not 0.5 as the cube's extent might suggest. This initialiser also assigns
    /// SphereIndices through the out argument; an initialiser on that field would run later and
    /// replace the array.
    /// </summary>
    public static readonly Vector3[] SphereVertices = BuildSphere(out SphereIndices);
    public static readonly int[] SphereIndices;

    static Vector3[] BuildSphere(out int[] indices)
    {
        var verts = new Vector3[(SphereRings + 1) * (SphereSlices + 1)];
        for (var r = 0; r <= SphereRings; r++)
        {
            var phi = MathF.PI * r / SphereRings;
            for (var s = 0; s <= SphereSlices; s++)
            {
                var theta = 2f * MathF.PI * s / SphereSlices;
                // Slice 12 comes back round to slice 0, so the index loop can use a + 1 without
                // wrapping.
                verts[r * (SphereSlices + 1) + s] = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
            }
        }
        indices = new int[SphereRings * SphereSlices * 6];
        var k = 0;
        for (var r = 0; r < SphereRings; r++)
            for (var s = 0; s < SphereSlices; s++)
            {
                // b lies one ring below a: ring 1, slice 2 gives a = 15 and b = 28.
                int a = r * (SphereSlices + 1) + s, b = a + SphereSlices + 1;
                indices[k++] = a; indices[k++] = b; indices[k++] = a + 1;
                indices[k++] = a + 1; indices[k++] = b; indices[k++] = b + 1;
            }
        return verts;
    }
}

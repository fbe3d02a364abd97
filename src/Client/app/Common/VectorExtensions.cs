using System.Numerics;

public static class VectorExtensions
{
    /// <summary>(x, y, z) with the height replaced: (x, h, z).</summary>
    public static Vector3 SetY(this Vector3 v, float h) => new(v.X, h, v.Z);
}

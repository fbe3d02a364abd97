using System.Numerics;
using Engine.Core;
using Engine.Mathematics;
using Engine.Physics;

namespace Engine.Tests.Physics;

using Physics = Engine.Physics.Physics;

public class RaycastShapeTests : EngineTest
{
    // One shape per row, placed by position, yaw (degrees about y) and uniform-or-not scale; one ray; the hit
    // it must give (or none, with a NaN distance).
    public static TheoryData<string, Vector3, float, Vector3, Vector3, Vector3, float, Vector3, Vector3> Rows => new()
    {
        // kind, position, yaw, scale, ray origin, ray direction, distance, point, normal
        { "box", new(0, 0, 0), 0, Vector3.One, new(0, 0, -5), Vector3.UnitZ, 4.5f, new(0, 0, -0.5f), -Vector3.UnitZ },
        { "box", new(0, 0, 0), 0, new(4, 1, 1), new(-5, 0, 0), Vector3.UnitX, 3f, new(-2, 0, 0), -Vector3.UnitX },
        // Turned 45 degrees: a ray just right of the front corner meets the face whose normal is local +x.
        { "box", new(0, 0, 0), 45, Vector3.One, new(0.1f, 0, -5), Vector3.UnitZ, 5.1f - MathF.Sqrt(0.5f), new(0.1f, 0, 0.1f - MathF.Sqrt(0.5f)), new(MathF.Sqrt(0.5f), 0, -MathF.Sqrt(0.5f)) },
        { "box", new(0, 0, 0), 0, Vector3.One, new(0, 2, -5), Vector3.UnitZ, float.NaN, default, default },
        // From above, straight down onto the top face.
        { "box", new(3, 1, 0), 0, Vector3.One, new(3, 10, 0), -Vector3.UnitY, 8.5f, new(3, 1.5f, 0), Vector3.UnitY },
        { "sphere", new(0, 0, 10), 0, Vector3.One, Vector3.Zero, Vector3.UnitZ, 9.5f, new(0, 0, 9.5f), -Vector3.UnitZ },
        // A sphere stays round: the largest scale axis (3) sets the world radius 1.5.
        { "sphere", new(0, 0, 10), 0, new(1, 3, 1), Vector3.Zero, Vector3.UnitZ, 8.5f, new(0, 0, 8.5f), -Vector3.UnitZ },
        { "sphere", new(0, 0, 10), 0, Vector3.One, new(0, 0.6f, 0), Vector3.UnitZ, float.NaN, default, default },
        // Upright capsule (height 2, radius 0.5): the side at the middle, the top cap from above.
        { "capsule", new(0, 0, 0), 0, Vector3.One, new(-5, 0, 0), Vector3.UnitX, 4.5f, new(-0.5f, 0, 0), -Vector3.UnitX },
        { "capsule", new(0, 0, 0), 0, Vector3.One, new(0, 5, 0), -Vector3.UnitY, 4f, new(0, 1, 0), Vector3.UnitY },
        { "capsule", new(0, 0, 0), 0, Vector3.One, new(-5, 1.2f, 0), Vector3.UnitX, float.NaN, default, default },
        // Height scale 2 stretches the capsule to 4 end to end.
        { "capsule", new(0, 0, 0), 0, new(1, 2, 1), new(0, 5, 0), -Vector3.UnitY, 3f, new(0, 2, 0), Vector3.UnitY },
        // A plane hits from above and from below, with the normal towards the ray; outside its 10 x 10 it misses.
        { "plane", new(0, 0, 0), 0, Vector3.One, new(1, 5, 1), -Vector3.UnitY, 5f, new(1, 0, 1), Vector3.UnitY },
        { "plane", new(0, 0, 0), 0, Vector3.One, new(1, -2, 1), Vector3.UnitY, 2f, new(1, 0, 1), -Vector3.UnitY },
        { "plane", new(0, 0, 0), 0, Vector3.One, new(6, 5, 0), -Vector3.UnitY, float.NaN, default, default },
        { "plane", new(0, 0, 0), 0, new(2, 1, 2), new(6, 5, 0), -Vector3.UnitY, 5f, new(6, 0, 0), Vector3.UnitY },
        // A slanted ray: the distance is along the unit direction.
        { "plane", new(0, 0, 0), 0, Vector3.One, new(0, 3, -4), new(0, -3, 4), 5f, Vector3.Zero, Vector3.UnitY },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_shape_gives_the_distance_point_and_normal_of_its_surface(
        string kind, Vector3 position, float yaw, Vector3 scale, Vector3 origin, Vector3 direction,
        float distance, Vector3 point, Vector3 normal)
    {
        var go = new GameObject(kind);
        go.transform.position = position;
        go.transform.rotation = Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, 0, 0);
        go.transform.localScale = scale;
        Collider c = kind switch
        {
            "box" => go.AddComponent<BoxCollider>()!,
            "sphere" => go.AddComponent<SphereCollider>()!,
            "capsule" => go.AddComponent<CapsuleCollider>()!,
            _ => go.AddComponent<PlaneCollider>()!,
        };

        bool hit = Physics.Raycast(origin, direction, out var h);
        bool own = c.Raycast(new Ray(origin, direction), out var o, float.PositiveInfinity);
        if (float.IsNaN(distance))
        {
            Assert.False(hit);
            Assert.False(own);
            Assert.Null(h.collider);
            return;
        }
        Assert.True(hit);
        Assert.Same(c, h.collider);
        Assert.Same(go, h.gameObject);
        Assert.Equal(distance, h.distance, 3);
        AssertNear(point, h.point);
        AssertNear(normal, h.normal);
        Assert.True(own);
        Assert.Equal(h.distance, o.distance, 4);
    }

    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    public void A_ray_that_starts_inside_a_solid_or_points_away_or_falls_short_misses_it(string kind)
    {
        var go = new GameObject(kind);
        go.transform.localScale = new Vector3(2, 2, 2);
        _ = kind switch
        {
            "box" => (Collider)go.AddComponent<BoxCollider>()!,
            "sphere" => go.AddComponent<SphereCollider>()!,
            _ => go.AddComponent<CapsuleCollider>()!,
        };
        Assert.False(Physics.Raycast(new Vector3(0.1f, 0.1f, 0), Vector3.UnitX));
        Assert.False(Physics.Raycast(new Vector3(-5, 0, 0), -Vector3.UnitX));
        Assert.False(Physics.Raycast(new Vector3(-5, 0, 0), Vector3.UnitX, 3.9f));
        Assert.True(Physics.Raycast(new Vector3(-5, 0, 0), Vector3.UnitX, 4.1f));
    }

    [Fact]
    public void A_collider_under_a_scaled_and_turned_parent_follows_the_whole_chain()
    {
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(10, 0, 0);
        parent.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform, false);
        child.transform.localPosition = new Vector3(0, 0, 1); // the parent's forward, turned to world +x, scaled by 2
        var box = child.AddComponent<BoxCollider>()!;
        var centre = child.transform.position;
        AssertNear(new Vector3(12, 0, 0), centre);

        Assert.True(Physics.Raycast(centre + new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Same(box, hit.collider);
        Assert.Equal(9f, hit.distance, 3); // half of the 2-unit world box below the top
        var b = box.bounds;
        AssertNear(centre, b.center);
        AssertNear(new Vector3(2, 2, 2), b.size);
    }

    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}

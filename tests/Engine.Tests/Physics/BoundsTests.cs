/*
 * Checks box arithmetic on Bounds and the world boxes that renderers and colliders report. The
 * first test works on bare values. The others build objects, change transform, sprite, mesh or
 * enabled state, and read the box again, so each assert depends on the changes made above it.
 * TryGetWorldBounds answers false where there is nothing to enclose, while a mesh renderer's
 * bounds property still gives a point.
 */
using System.Numerics;
using Engine.Core;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;

namespace Engine.Tests.Physics;

public class BoundsTests : EngineTest
{
    [Fact]
    public void A_box_grows_contains_meets_rays_and_carries_through_a_turn()
    {
        // A box of size zero still holds its centre, so the origin stays inside as it grows: first
        // to (0, 0, 0)..(1, 2, 3), then by a box spanning (-2, -1, -1)..(0, 1, 1).
        var b = new Bounds(Vector3.Zero, Vector3.Zero);
        b.Encapsulate(new Vector3(1, 2, 3));
        b.Encapsulate(new Bounds(new Vector3(-1, 0, 0), new Vector3(2, 2, 2)));
        Assert.Equal(new Vector3(-2, -1, -1), b.min);
        Assert.Equal(new Vector3(1, 2, 3), b.max);
        // The faces belong to the box: its own corner is inside, and x = 1.01 is out.
        Assert.True(b.Contains(new Vector3(1, 2, 3)));
        Assert.False(b.Contains(new Vector3(1.01f, 0, 0)));
        Assert.Equal(new Vector3(1, 0, 0), b.ClosestPoint(new Vector3(5, 0, 0)));
        // This box spans x from 1 to 3 and only touches the face at x = 1, which counts as
        // meeting; the next one starts at 2.5 and leaves a gap.
        Assert.True(b.Intersects(new Bounds(new Vector3(2, 0, 0), new Vector3(2, 2, 2))));
        Assert.False(b.Intersects(new Bounds(new Vector3(3.5f, 0, 0), new Vector3(2, 2, 2))));

        Assert.True(b.IntersectRay(new Ray(new Vector3(-10, 0, 0), Vector3.UnitX), out float d));
        // From x = -10 to the near face at x = -2 is 8 units.
        Assert.Equal(8f, d, 4);
        Assert.True(b.IntersectRay(new Ray(Vector3.Zero, Vector3.UnitX), out d));
        // A ray that starts inside hits at distance 0, not at the face where it leaves.
        Assert.Equal(0f, d);
        Assert.False(b.IntersectRay(new Ray(new Vector3(-10, 5, 0), Vector3.UnitX)));

        // A 2 x 2 x 2 box turned 45 degrees about y spans 2√2 on x and z.
        var turned = new Bounds(Vector3.Zero, new Vector3(2, 2, 2)).Transformed(
            Matrix4x4.CreateFromYawPitchRoll(MathF.PI / 4, 0, 0) * Matrix4x4.CreateTranslation(5, 0, 0));
        // The left matrix applies first, so the box turns about the origin and then moves 5 along
        // x; the other order would swing its centre off the x axis.
        RaycastShapeTests.AssertNear(new Vector3(5, 0, 0), turned.center);
        RaycastShapeTests.AssertNear(new Vector3(2 * MathF.Sqrt(2), 2, 2 * MathF.Sqrt(2)), turned.size);
    }

    [Fact]
    public void Renderers_and_colliders_give_their_world_boxes()
    {
        var go = new GameObject("sprite");
        go.transform.position = new Vector3(1, 2, 3);
        go.transform.localScale = new Vector3(2, 2, 2);
        var renderer = go.AddComponent<SpriteRenderer>()!;
        // Without a sprite there is no size to report, so the call fails instead of giving an
        // empty box.
        Assert.False(RendererBounds.TryGetWorldBounds(renderer, out _));
        // 200 x 100 pixels at 100 per unit with the pivot at the bottom-left: 2 x 1 units, 4 x 2 scaled.
        renderer.sprite = Sprite.Create(new Texture2D(200, 100), new Rect(0, 0, 200, 100), Vector2.Zero);
        Assert.True(RendererBounds.TryGetWorldBounds(renderer, out var b));
        RaycastShapeTests.AssertNear(new Vector3(1, 2, 3), b.min);
        RaycastShapeTests.AssertNear(new Vector3(5, 4, 3), b.max);
        renderer.flipX = true;
        // Flipping mirrors about the pivot, not the middle: with the pivot on the left edge at x =
        // 1, the span 1..5 becomes -3..1.
        RaycastShapeTests.AssertNear(new Vector3(-3, 2, 3), renderer.GetWorldBounds().min);

        var capsule = new GameObject("capsule").AddComponent<CapsuleCollider>()!;
        // Direction 0 lays the capsule along x, so its box reaches 1 each way on x and 0.5 on y
        // and z, around the centre at y = 1.
        capsule.direction = 0;
        capsule.transform.position = new Vector3(0, 1, 0);
        Assert.True(RendererBounds.TryGetWorldBounds(capsule, out b));
        RaycastShapeTests.AssertNear(new Vector3(-1, 0.5f, -0.5f), b.min);
        RaycastShapeTests.AssertNear(new Vector3(1, 1.5f, 0.5f), b.max);
        capsule.enabled = false;
        Assert.False(RendererBounds.TryGetWorldBounds(capsule, out _));
        Assert.False(RendererBounds.TryGetWorldBounds(go.transform, out _));
        Assert.False(RendererBounds.TryGetWorldBounds(null, out _));

        var mesh = new Mesh { vertices = [new(1, 0, 0), new(-1, 2, 0), new(0, 0, 5)] };
        Assert.Equal(Bounds.FromMinMax(new Vector3(-1, 0, 0), new Vector3(1, 2, 5)), mesh.GetLocalBounds());
    }

    [Fact]
    public void A_mesh_renderer_box_follows_its_mesh_through_a_turned_and_scaled_transform()
    {
        var cube = Primitives.CreatePrimitive(PrimitiveType.Cube, "cube");
        cube.transform.position = new Vector3(10, 0, 0);
        cube.transform.localScale = new Vector3(2, 4, 6);
        cube.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); // x and z swap
        var renderer = cube.GetComponent<MeshRenderer>()!;
        Assert.True(RendererBounds.TryGetWorldBounds(renderer, out var b));
        // The scaled half sizes are 1, 2 and 3; the quarter turn puts 3 on x and 1 on z, giving x
        // from 10 - 3 to 10 + 3.
        RaycastShapeTests.AssertNear(new Vector3(7, -2, -1), b.min);
        RaycastShapeTests.AssertNear(new Vector3(13, 2, 1), b.max);
        Assert.Equal(b, renderer.bounds);
        // Reading through the base type must give the mesh's box too, since code that holds a
        // plain Renderer relies on it.
        Renderer asBase = renderer;
        Assert.Equal(b, asBase.bounds);

        // No mesh: a point at the object, and no box for focus code.
        cube.GetComponent<MeshFilter>()!.sharedMesh = null;
        Assert.False(RendererBounds.TryGetWorldBounds(renderer, out _));
        Assert.Equal(new Bounds(new Vector3(10, 0, 0), Vector3.Zero), renderer.bounds);
        renderer.enabled = false;
        Assert.False(RendererBounds.TryGetWorldBounds(renderer, out _));
    }
}

/*
 * Moves a capsule-shaped CharacterController against box colliders and checks its place, collision
 * flags and grounded state. Character and Block build the scene, then Move applies a displacement
 * at once, while SimpleMove takes a speed and is called once after each Frame. The transform is
 * the capsule's centre, so with radius 0.5 and height 2 it rests 1 above a floor and stops 0.5
 * from a wall. Successive moves in a test start from where the last one ended.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class CharacterControllerTests : EngineTest
{
    static CharacterController Character(Vector3 at, string name = "character")
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var cc = go.AddComponent<CharacterController>()!;
        cc.radius = 0.5f;
        cc.height = 2f;
        return cc;
    }

    static BoxCollider Block(Vector3 center, Vector3 size, string name = "block")
    {
        var go = new GameObject(name);
        go.transform.position = center;
        var box = go.AddComponent<BoxCollider>()!;
        box.size = size;
        return box;
    }

    [Fact]
    public void Move_slides_along_a_wall_instead_of_stopping()
    {
        // A wall whose face is the plane x = 1; the capsule (radius 0.5) starts 1 unit away and heads into it at 45°.
        Block(new Vector3(1.5f, 0, 0), new Vector3(1, 4, 20), "wall");
        var cc = Character(Vector3.Zero);
        var flags = cc.Move(new Vector3(2, 0, 2));
        var p = cc.transform.position;
        // The flags are masked because one move may report contacts on more than one part of the
        // capsule.
        Assert.True((flags & CollisionFlags.Sides) != 0);
        // The face at x = 1 less the radius of 0.5 leaves the centre at 0.5; only the part of the
        // motion that points into the wall is lost.
        Assert.Equal(0.5f, p.X, 2);   // stopped against the face
        Assert.Equal(2f, p.Z, 1);     // kept going along it
        Assert.False(cc.isGrounded);
    }

    [Fact]
    public void Move_without_anything_in_the_way_goes_the_whole_motion()
    {
        var cc = Character(new Vector3(1, 2, 3));
        Assert.Equal(CollisionFlags.None, cc.Move(new Vector3(0.3f, -0.1f, 7)));
        var p = cc.transform.position;
        Assert.Equal(1.3f, p.X, 4);
        Assert.Equal(1.9f, p.Y, 4);
        Assert.Equal(10f, p.Z, 4);
    }

    [Fact]
    public void SimpleMove_walks_off_a_ledge_falls_under_gravity_and_lands_grounded()
    {
        Block(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), "ground");
        Block(new Vector3(0, 0.5f, 0), new Vector3(2, 1, 2), "ledge");
        // Standing on the ledge (top at y 1): the capsule's centre sits 1 above its foot.
        var cc = Character(new Vector3(0, 2f, 0));
        Frame(0.02f);
        // Returns true while the character stands on something, here with no speed given.
        Assert.True(cc.SimpleMove(Vector3.Zero));
        Assert.Equal(2f, cc.transform.position.Y, 2);

        bool fell = false;
        for (int i = 0; i < 200; i++)
        {
            Frame(0.02f);
            cc.SimpleMove(new Vector3(2, 5, 0)); // the speed's y is not used
            // The character begins grounded on the ledge, so landing counts only once it has been
            // seen in the air; otherwise the loop would end on its first pass.
            if (!cc.isGrounded) fell = true;
            if (fell && cc.isGrounded) break;
        }
        Assert.True(fell);
        Assert.True(cc.isGrounded);
        Assert.Equal(1f, cc.transform.position.Y, 2); // now on the ground (top at y 0)
        // The ledge ends at x = 1, so a centre beyond 1.5 has the whole 0.5 radius clear of it.
        Assert.True(cc.transform.position.X > 1.5f);
    }

    [Fact]
    public void Ignored_pairs_and_triggers_are_walked_through()
    {
        var wall = Block(new Vector3(1.5f, 0, 0), new Vector3(1, 4, 4), "wall");
        var zone = Block(new Vector3(-1.5f, 0, 0), new Vector3(1, 4, 4), "zone");
        zone.isTrigger = true;
        var cc = Character(Vector3.Zero);
        Engine.Physics.Physics.IgnoreCollision(cc, wall);
        cc.Move(new Vector3(3, 0, 0));
        Assert.Equal(3f, cc.transform.position.X, 3);
        // Going from 3 to -3 crosses both boxes: the wall because its pair is ignored, the zone
        // because it is a trigger.
        cc.Move(new Vector3(-6, 0, 0));
        Assert.Equal(-3f, cc.transform.position.X, 3);

        // Two characters pass through each other once their pair is ignored.
        var other = Character(new Vector3(-5, 0, 0), "other");
        cc.Move(new Vector3(-2, 0, 0));
        // Two radii of 0.5 keep the centres 1 apart, so the other character at -5 stops this one
        // near -4 and not at -5.
        Assert.True(cc.transform.position.X > -4.01f);
        Engine.Physics.Physics.IgnoreCollision(cc, other);
        cc.Move(new Vector3(-3, 0, 0));
        // From about -4 the full 3 units end near -7, past the far side of the other capsule at
        // -5.5.
        Assert.True(cc.transform.position.X < -6f);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_motion_that_is_not_finite_moves_nothing(float bad)
    {
        var cc = Character(Vector3.One);
        // One bad component rejects the whole motion; a NaN that reached the position would spoil
        // every later move.
        Assert.Equal(CollisionFlags.None, cc.Move(new Vector3(bad, 0, 0)));
        Assert.Equal(Vector3.One, cc.transform.position);
    }

    [Fact]
    public void A_disabled_controller_does_not_move_and_ray_queries_see_an_enabled_one()
    {
        var cc = Character(Vector3.Zero);
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(-5, 0, 0), Vector3.UnitX, out var hit));
        Assert.Same(cc, hit.collider);
        // The ray starts at x = -5 and meets the capsule's side at -0.5, which is 4.5 away.
        Assert.Equal(4.5f, hit.distance, 3);
        cc.enabled = false;
        cc.Move(Vector3.One);
        Assert.Equal(Vector3.Zero, cc.transform.position);
        // A disabled controller reports false, the same answer as not standing on anything.
        Assert.False(cc.SimpleMove(Vector3.One));
    }
}

/*
 * Exercises the scene-wide ray queries: which colliders they consider, the order they report, and
 * how they keep up with a changing scene. Tests place colliders through a small helper, cast rays
 * mostly along +z, and compare the answers with hand-worked distances. The randomized test instead
 * compares Physics with a brute-force loop that asks each collider directly. No frame is run
 * between a change and the next query, so a query must pick up moves, resizes and switches by
 * itself.
 */
using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Mathematics;
using Engine.Physics;

namespace Engine.Tests.Physics;

using Physics = Engine.Physics.Physics;

public class RaycastQueryTests : EngineTest
{
    /// <summary>
    /// Places a collider with its default shape. The distances below rest on those defaults: a unit
    /// box, a sphere of radius 0.5, and a capsule of radius 0.5 and height 2 all reach 0.5 towards
    /// a ray along z, so a collider at z = 3 is hit at 2.5.
    /// </summary>
    static T At<T>(string name, Vector3 position, int layer = 0) where T : Collider
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        return go.AddComponent<T>()!;
    }

    [Fact]
    public void The_nearest_hit_wins_and_all_hits_come_nearest_first_under_the_mask()
    {
        var far = At<BoxCollider>("far", new Vector3(0, 0, 9), layer: 8);
        var near = At<SphereCollider>("near", new Vector3(0, 0, 3), layer: 9);
        var mid = At<CapsuleCollider>("mid", new Vector3(0, 0, 6), layer: 8);
        // Sits 5 units off the ray, so its presence in a result would mean that the line itself
        // was not tested.
        At<BoxCollider>("aside", new Vector3(5, 0, 6));

        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(near, hit.collider);
        // Mask 1 << 8 drops the nearer sphere on layer 9, leaving the capsule as the nearest.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, float.PositiveInfinity, 1 << 8));
        Assert.Same(mid, hit.collider);

        Assert.Equal(new Collider[] { near, mid, far }, Physics.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ)).Select(h => h.collider!));
        Assert.Equal(new Collider[] { mid, far }, Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100f, 1 << 8).Select(h => h.collider!));
        // The surfaces lie at 2.5, 5.5 and 8.5, so a limit of 7 cuts off only the last.
        Assert.Equal(new Collider[] { near, mid }, Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 7f).Select(h => h.collider!));
        Assert.Empty(Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100f, 1 << 3));

        // Three colliders lie on the ray but the buffer holds two: the count stops at its length
        // and the nearest two are kept. A null buffer gives 0 and does not throw.
        var buffer = new RaycastHit[2];
        Assert.Equal(2, Physics.RaycastNonAlloc(new Ray(Vector3.Zero, Vector3.UnitZ), buffer));
        Assert.Same(near, buffer[0].collider);
        Assert.Same(mid, buffer[1].collider);
        Assert.Equal(0, Physics.RaycastNonAlloc(new Ray(Vector3.Zero, Vector3.UnitZ), null));
    }

    [Fact]
    public void Ignore_Raycast_is_left_out_by_default_and_triggers_as_the_query_or_the_setting_says()
    {
        // The three boxes stand in line so that each filter exposes a different one: layer 2 in
        // front, then the trigger, then the solid box. The nearest hit therefore tells which
        // filters were applied.
        var ignored = At<BoxCollider>("ignored", new Vector3(0, 0, 2), layer: 2);
        var trigger = At<BoxCollider>("trigger", new Vector3(0, 0, 4));
        trigger.isTrigger = true;
        var solid = At<BoxCollider>("solid", new Vector3(0, 0, 6));

        Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit);
        Assert.Same(trigger, hit.collider);
        Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        Assert.Same(solid, hit.collider);
        // AllLayers brings layer 2 back in, so the front box wins.
        Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, Physics.AllLayers);
        Assert.Same(ignored, hit.collider);

        // With the setting off, a query that passes no trigger rule skips triggers, while an
        // explicit Collide overrides the setting.
        Physics.queriesHitTriggers = false;
        Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit);
        Assert.Same(solid, hit.collider);
        Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Collide);
        Assert.Same(trigger, hit.collider);

        // The engine reset puts the setting back.
        EngineRuntime.Reset(Clock);
        Assert.True(Physics.queriesHitTriggers);
        Assert.Equal(0, Physics.colliderCount);
    }

    [Fact]
    public void Queries_follow_moves_shape_changes_layers_and_colliders_that_come_and_go()
    {
        var parent = new GameObject("parent");
        var box = At<BoxCollider>("box", new Vector3(0, 0, 5));
        box.transform.SetParent(parent.transform, true);
        // Compares the collider as well as the result, so a hit on anything else counts as a miss.
        // The lambda casts with the default mask, which the layer step below relies on.
        bool Hits(Vector3 origin) => Physics.Raycast(origin, Vector3.UnitZ, out var h) && h.collider == box;

        Assert.True(Hits(Vector3.Zero));
        box.transform.position = new Vector3(3, 0, 5);
        Assert.False(Hits(Vector3.Zero));
        Assert.True(Hits(new Vector3(3, 0, 0)));
        // The box's local x is 3 under the parent, so moving the parent to x = -3 brings it back
        // to world x = 0 without touching the box's own transform.
        parent.transform.position = new Vector3(-3, 0, 0); // the child moves with its parent
        Assert.True(Hits(Vector3.Zero));

        // The half size is now 0.05, so a ray at x = 0.3 passes by. Shifting the centre to 0.3
        // puts the box at x 0.25 to 0.35, back in its path.
        box.size = new Vector3(0.1f, 0.1f, 0.1f);
        Assert.False(Hits(new Vector3(0.3f, 0, 0)));
        box.center = new Vector3(0.3f, 0, 0);
        Assert.True(Hits(new Vector3(0.3f, 0, 0)));
        box.size = Vector3.One;
        box.center = Vector3.Zero;

        // Layer 2 is outside the default mask, so the box vanishes from the query while still
        // being enabled.
        box.gameObject.layer = 2;
        Assert.False(Hits(Vector3.Zero));
        box.gameObject.layer = 0;

        box.enabled = false;
        Assert.False(Hits(Vector3.Zero));
        box.enabled = true;
        Assert.True(Hits(Vector3.Zero));
        // Deactivating the parent takes the child's collider out of the count as well, although
        // the child's own flags are untouched.
        parent.SetActive(false);
        Assert.False(Hits(Vector3.Zero));
        Assert.Equal(0, Physics.colliderCount);
        parent.SetActive(true);
        Assert.True(Hits(Vector3.Zero));

        EngineObject.DestroyImmediate(box.gameObject);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ));
        Assert.Equal(0, Physics.colliderCount);
    }

    [Fact]
    public void A_copy_made_by_Instantiate_takes_part_on_its_own_with_the_shape_and_trigger_flag_of_its_original()
    {
        var original = At<SphereCollider>("original", new Vector3(0, 0, 5));
        original.radius = 2f;
        original.isTrigger = true;
        // This query has to run before the copy is made. It fills the original's cached shape, so
        // a copy that reused that shape would still answer at x = 0 and fail the checks at x = 10.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ)); // the original's world shape is cached now

        var copy = EngineObject.Instantiate(original.gameObject)!;
        copy.transform.position = new Vector3(10, 0, 5);
        Assert.Equal(2, Physics.colliderCount);
        Assert.True(Physics.Raycast(new Vector3(10, 0, 0), Vector3.UnitZ, out var hit));
        Assert.Same(copy, hit.gameObject);
        // Radius 2 around z = 5 puts the near surface at 3; the default radius would give 4.5.
        Assert.Equal(3f, hit.distance, 4);
        Assert.False(Physics.Raycast(new Vector3(10, 0, 0), Vector3.UnitZ, 100f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));

        // Removing the original must not take the copy's entry with it, nor leave a hit behind at
        // x = 0.
        EngineObject.DestroyImmediate(original.gameObject);
        Assert.True(Physics.Raycast(new Vector3(10, 0, 0), Vector3.UnitZ));
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ));
    }

    [Theory]
    [InlineData(11)]
    [InlineData(23)]
    [InlineData(37)]
    public void The_broad_phase_answers_as_a_test_of_every_collider_would_while_things_move(int seed)
    {
        // Several hundred mixed colliders, moved, resized, switched off and on and added over many rounds (refits
        // and rebuilds both happen); each round's rays must give what testing every collider gives.
        var rng = new Random(seed);
        var colliders = new List<Collider>();
        Vector3 RandomPoint(float r) => new((float)(rng.NextDouble() * 2 - 1) * r, (float)(rng.NextDouble() * 2 - 1) * r, (float)(rng.NextDouble() * 2 - 1) * r);
        // The running count picks the kind, so the four shapes are evenly mixed, and gives each
        // object a unique name, which later breaks ties between equal distances. Layers run from 0
        // to 3 because the upper bound of Next is exclusive.
        void AddOne()
        {
            var go = new GameObject("c" + colliders.Count) { layer = rng.Next(0, 4) };
            go.transform.position = RandomPoint(40);
            go.transform.rotation = Quaternion.CreateFromYawPitchRoll((float)rng.NextDouble() * 6, (float)rng.NextDouble() * 6, 0);
            Collider c = (colliders.Count % 4) switch
            {
                0 => go.AddComponent<BoxCollider>()!,
                1 => go.AddComponent<SphereCollider>()!,
                2 => go.AddComponent<CapsuleCollider>()!,
                _ => go.AddComponent<PlaneCollider>()!,
            };
            if (c is PlaneCollider p) p.size = new Vector2(3, 3);
            colliders.Add(c);
        }
        for (int i = 0; i < 400; i++) AddOne();

        int hits = 0;
        for (int round = 0; round < 60; round++)
        {
            for (int i = 0; i < 20; i++)
            {
                var c = colliders[rng.Next(colliders.Count)];
                // Case 3 applies only to spheres; for other kinds it falls to the default, so they
                // are rotated instead.
                switch (rng.Next(5))
                {
                    case 0: c.transform.position += RandomPoint(15); break;
                    case 1: c.transform.localScale = new Vector3(0.5f + (float)rng.NextDouble() * 3); break;
                    case 2: c.enabled = !c.enabled; break;
                    case 3 when c is SphereCollider s: s.radius = 0.2f + (float)rng.NextDouble() * 3; break;
                    default: c.transform.Rotate(new Vector3(0, 30, 10)); break;
                }
            }
            if (round % 10 == 0) AddOne();
            for (int r = 0; r < 20; r++)
            {
                // From outside the cloud towards a point inside it, so most rays cross several colliders.
                var origin = Vector3.Normalize(RandomPoint(1) + new Vector3(0, 0, 0.01f)) * 80f;
                var dir = Vector3.Normalize(RandomPoint(30) - origin);
                // 0b0101 selects layers 0 and 2. Layer 2 is absent from the default mask, so these
                // rays cover colliders the others skip.
                int mask = r % 3 == 0 ? 0b0101 : Physics.DefaultRaycastLayers;
                // Rays start 80 from the origin, so a limit of 30 ends them at least 50 out and
                // makes many colliders lie beyond reach.
                float limit = r % 4 == 0 ? 30f : float.PositiveInfinity;
                var expected = BruteForce(colliders, new Ray(origin, dir), limit, mask);
                var all = Physics.RaycastAll(origin, dir, limit, mask);
                // Colliders at equal distance may be returned in either order, so the result is
                // sorted by distance and name before comparing. The loop after it checks the order
                // in which the query itself returned them.
                Assert.Equal(expected.Select(h => h.collider!.name), all.OrderBy(h => h.distance).ThenBy(h => h.collider!.name, StringComparer.Ordinal).Select(h => h.collider!.name));
                for (int k = 1; k < all.Length; k++) Assert.True(all[k - 1].distance <= all[k].distance);
                bool any = Physics.Raycast(origin, dir, out var nearest, limit, mask);
                Assert.Equal(expected.Count > 0, any);
                // Distances are compared, not colliders, because two may tie for nearest.
                if (any) Assert.True(MathF.Abs(expected[0].distance - nearest.distance) < 1e-3f,
                    $"nearest {nearest.collider!.name} {nearest.distance} {nearest.collider.GetType().Name}; expected {string.Join(", ", expected.Select(h => h.collider!.name + " " + h.collider.GetType().Name + " " + h.distance))}");
                hits += expected.Count;
            }
        }
        // Guards against an empty success: if the rays met nothing, both sides would agree on
        // empty lists.
        Assert.True(hits > 100, $"the rays should meet colliders often enough to mean something ({hits})");
    }

    /// <summary>
    /// The reference answer: asks each collider in turn, with no spatial structure. Active state
    /// and layer are filtered here by hand. Trigger rules are not, which is enough because the test
    /// creates no triggers.
    /// </summary>
    static List<RaycastHit> BruteForce(List<Collider> colliders, Ray ray, float limit, int mask)
    {
        var hits = new List<RaycastHit>();
        foreach (var c in colliders)
            if (c.isActiveAndEnabled && (mask & (1 << c.gameObject.layer)) != 0 && c.Raycast(ray, out var h, limit)) hits.Add(h);
        return hits.OrderBy(h => h.distance).ThenBy(h => h.collider!.name, StringComparer.Ordinal).ToList();
    }

    [Fact]
    public void Bad_rays_and_a_collider_with_a_broken_pose_hit_nothing_and_harm_no_other_query()
    {
        var good = At<BoxCollider>("good", new Vector3(0, 0, 5));
        // Both odd colliders lie nearer to the ray's start than the good box, so a final hit on
        // the good one shows that they were passed over and did not spoil the search.
        var broken = At<SphereCollider>("broken", new Vector3(float.NaN, 0, 3));
        var flat = At<BoxCollider>("flat", new Vector3(0, 0, 4));
        flat.transform.localScale = new Vector3(1, 0, 1); // a pose with no inverse

        // In turn: a NaN origin, a zero direction, an infinite direction, a negative limit and a
        // NaN limit. Each gives a plain miss, without an exception.
        Assert.False(Physics.Raycast(new Vector3(float.NaN, 0, 0), Vector3.UnitZ));
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.Zero));
        Assert.False(Physics.Raycast(Vector3.Zero, new Vector3(float.PositiveInfinity, 0, 0)));
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, -1f));
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, float.NaN));
        Assert.Empty(Physics.RaycastAll(Vector3.Zero, Vector3.Zero));

        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(good, hit.collider);
        Assert.False(broken.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _, 100f));
        // Exactly one message, although several queries have met the broken sphere by now.
        Assert.Single(Logged.Entries, e => e.Message.Contains("SphereCollider on 'broken': its world shape is not finite"));
        // Not over-long direction: the distance is in world units whatever the direction's length.
        Assert.True(Physics.Raycast(Vector3.Zero, new Vector3(0, 0, 40), out hit));
        // The box face is at z = 4.5. A distance measured in multiples of the direction would be
        // about 0.11.
        Assert.Equal(4.5f, hit.distance, 4);
    }
}

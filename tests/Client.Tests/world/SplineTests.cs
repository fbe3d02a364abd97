using System.Numerics;
using Client.Tests.Common;
using Engine.Animation;
using Engine.Core;

namespace Client.Tests.World;

/// <summary>The conveyor spline: sampled Bezier paths, spawning with pre-warm and fill-ahead, the ends, and its tools.</summary>
public sealed class SplineTests : EngineWorldTest
{
    const float Dt = 0.02f;

    static GameObject ItemTemplate(bool withParticles = true)
    {
        var template = new GameObject("item");
        if (withParticles)
        {
            var fx = new GameObject("fx", typeof(ParticleSystem));
            fx.transform.SetParent(template.transform, false);
        }
        return template;
    }

    /// <summary>A spline at the origin with one segment from (0,0,0) to <paramref name="end"/> over the two controls.</summary>
    static Spline OneSegment(Vector3 c1, Vector3 c2, Vector3 end, GameObject? template = null)
    {
        var spline = new GameObject("spline").AddComponent<Spline>()!;
        spline.PreWarmTime = 0f;
        spline.DraggablePrefab = template;
        var node = spline.AddNode();
        node.transform.position = end;
        var segment = node.GetComponent<SplineSegment>()!;
        segment.H1!.transform.position = c1;
        segment.H2!.transform.position = c2;
        return spline;
    }

    static Vector3 Position(SplineDraggableContext context) => context.Dragable!.transform.position;

    [Fact]
    public void The_path_samples_the_cubic_curve_and_items_move_by_length_not_by_curve_parameter()
    {
        // A straight segment whose controls crowd near the end: the curve parameter runs unevenly along it.
        var spline = OneSegment(new Vector3(9, 0, 0), new Vector3(9, 0, 0), new Vector3(10, 0, 0), ItemTemplate());
        spline.SpawnDelay = 100f; // one item only
        spline.MoveSpeed = 1f;
        Frame(Dt);
        Assert.Equal(1000, spline.lines.Count);
        Assert.Equal(10f, spline.totalLength, 3);
        Assert.Single(spline.contexts);
        Frames(100, Dt); // 2.02 s of travel in all: 2.02 units along
        var item = spline.contexts[0];
        Assert.Equal(2.02f, item.Time, 3);
        Assert.Equal(2.02f, Position(item).X, 1);
        Assert.Equal(Vector3.UnitX, Vector3.Normalize(item.Dragable!.transform.forward), new Vector3Comparer(1e-4f));

        // A curved segment: every sampled point lies on the cubic, the length between chord and control polygon.
        var curve = OneSegment(new Vector3(0, 0, 4), new Vector3(4, 0, 4), new Vector3(4, 0, 0));
        Frame(Dt);
        for (int k = 0; k < 1000; k += 97)
        {
            var expected = Spline.Bezier(Vector3.Zero, new Vector3(0, 0, 4), new Vector3(4, 0, 4), new Vector3(4, 0, 0), (k + 1) / 1000f);
            Assert.Equal(expected, curve.lines[k].To, new Vector3Comparer(1e-4f));
        }
        Assert.Equal(Vector3.Zero, curve.lines[0].From);
        Assert.InRange(curve.totalLength, MathF.Sqrt(32f), 12f);
        Assert.Equal(2, curve.controls.Count);
    }

    [Fact]
    public void The_first_frame_fills_the_path_ahead_of_the_first_item_and_later_frames_spawn_on_the_delay()
    {
        var spline = OneSegment(new Vector3(3, 0, 0), new Vector3(7, 0, 0), new Vector3(10, 0, 0), ItemTemplate());
        spline.MoveSpeed = 1f;
        Frame(Dt);
        // One item at the start, nine ahead of it one second apart: 1 * (0.02 + 9) < 10.
        Assert.Equal(10, spline.spawnedCount);
        Assert.Equal(new[] { 9f, 8f, 7f, 6f, 5f, 4f, 3f, 2f, 1f, 0f }.Select(t => t + Dt), spline.contexts.Select(c => c.Time), new FloatComparer(1e-4f));
        Frames(45, Dt); // 0.92 s in: no new item is due yet
        Assert.Equal(10, spline.spawnedCount);
        Frames(7, Dt); // past the delay: one more at the start
        Assert.Equal(11, spline.spawnedCount);
    }

    [Fact]
    public void An_item_that_goes_round_falls_in_behind_and_the_path_is_not_filled_again()
    {
        var spline = OneSegment(new Vector3(3, 0, 0), new Vector3(7, 0, 0), new Vector3(10, 0, 0), ItemTemplate());
        spline.MoveSpeed = 1f;
        spline.SpawnCount = 10;
        Frames(200, Dt); // four seconds: every item has gone round at least once
        Assert.Equal(10, spline.spawnedCount);
        var times = spline.contexts.Select(c => c.Time).ToList();
        Assert.Equal(times.OrderByDescending(t => t), times);
    }

    [Fact]
    public void Pre_warm_spawns_on_its_own_clock_then_the_fill_ahead_covers_the_rest()
    {
        var spline = OneSegment(new Vector3(3, 0, 0), new Vector3(7, 0, 0), new Vector3(10, 0, 0), ItemTemplate());
        spline.MoveSpeed = 1f;
        spline.PreWarmTime = 5f;
        Frame(Dt);
        // Pre-warm: three items at 3, 2 and 1 s; then six ahead of the leader (4..9 s); all moved by one frame.
        Assert.Equal(9, spline.spawnedCount);
        Assert.Equal(new[] { 9f, 8f, 7f, 6f, 5f, 4f, 3f, 2f, 1f }.Select(t => t + Dt), spline.contexts.Select(c => c.Time), new FloatComparer(1e-4f));
        Assert.Equal(0f, spline.PreWarmTime);
        Assert.Equal(3f + Dt, Position(spline.contexts[6]).X, 1);

        // The count limits the spawning at the start (the fill-ahead is not limited by it).
        var limited = OneSegment(new Vector3(3, 0, 0), new Vector3(7, 0, 0), new Vector3(10, 0, 0), ItemTemplate());
        limited.MoveSpeed = 1f;
        limited.SpawnCount = 2;
        limited.PreWarmTime = 5f;
        Frame(Dt);
        // Two pre-warmed, carried on by the rest of the pre-warm to 4 and 3 s; then 5..9 s ahead.
        Assert.Equal(2 + 5, limited.spawnedCount);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(1f, -1f)]
    [InlineData(0f, -1f)]
    public void A_spawn_delay_that_is_not_positive_neither_hangs_the_pre_warm_nor_spawns_without_end(float delay, float startDelay)
    {
        foreach (bool withParticles in new[] { true, false })
        {
            var spline = OneSegment(new Vector3(3, 0, 0), new Vector3(7, 0, 0), new Vector3(10, 0, 0), ItemTemplate(withParticles));
            spline.SpawnDelay = delay;
            spline.SpawnStartDelay = startDelay;
            spline.PreWarmTime = 100f;
            Frames(50, Dt);
            Assert.Equal(0f, spline.PreWarmTime);
            if (delay > 0f) continue; // a negative start delay alone only must not hang
            Assert.True(spline.spawnedCount <= (withParticles ? 1 : 50), "spawned " + spline.spawnedCount);
            Assert.True(Logged.Contains("spawn delay is"));
            Assert.All(spline.contexts, c => Assert.True(float.IsFinite(c.Time)));
        }
    }

    [Fact]
    public void A_conveyor_that_does_not_move_does_not_fill_its_path_over_and_over()
    {
        // Standing items never reach the end, so every frame would add nine more ahead of the leader.
        var spline = OneSegment(new Vector3(3, 0, 0), new Vector3(7, 0, 0), new Vector3(10, 0, 0), ItemTemplate());
        spline.MoveSpeed = 0f;
        Frames(40, Dt); // under the one-second spawn delay
        Assert.Equal(1, spline.spawnedCount);
        Assert.Equal(Vector3.Zero, Position(spline.contexts.Single()));
    }

    [Fact]
    public void Items_end_by_the_end_action_and_live_only_with_their_particle_object()
    {
        var destroying = OneSegment(new Vector3(1, 0, 0), new Vector3(2, 0, 0), new Vector3(3, 0, 0), ItemTemplate());
        destroying.MoveSpeed = 1f;
        destroying.SpawnDelay = 100f;
        destroying.DraggableSplineEndAction = DraggableSplineEndAction.Destroy;
        Frame(Dt);
        var item = destroying.contexts.Single().Dragable!;
        Frames(149, Dt); // 3 s: at the end
        Assert.Single(destroying.contexts);
        Frames(2, Dt);
        Assert.False(EngineObject.IsAlive(item));
        // With the path empty the start delay applies again: a new item starts at once.
        Assert.All(destroying.contexts, c => Assert.True(c.Time < 0.1f));

        var looping = OneSegment(new Vector3(1, 0, 0), new Vector3(2, 0, 0), new Vector3(3, 0, 0), ItemTemplate());
        looping.MoveSpeed = 1f;
        looping.SpawnDelay = 100f;
        Frames(160, Dt); // 3.2 s: once round and 0.2 on
        var ctx = looping.contexts.Single();
        Assert.Equal(0.2f, ctx.Time, 2);
        Assert.Equal(0.2f, Position(ctx).X, 1);

        // The particle object going away ends the item; a template without one lasts a single step.
        var looped = ctx.Dragable!;
        Destroy(ctx.DependentObject);
        Frames(2, Dt); // gone at the end of one frame, noticed in the next
        Assert.False(EngineObject.IsAlive(looped));
        Assert.DoesNotContain(ctx, looping.contexts);
        var bare = OneSegment(new Vector3(1, 0, 0), new Vector3(2, 0, 0), new Vector3(3, 0, 0), ItemTemplate(withParticles: false));
        Frame(Dt);
        Assert.True(bare.spawnedCount >= 1);
        Assert.Empty(bare.contexts);
    }

    [Theory]
    [InlineData(DraggableSplineEndAction.Respawn, 1)]
    [InlineData(DraggableSplineEndAction.Destroy, 0)]
    public void A_path_without_nodes_has_no_length_and_no_item_goes_anywhere(DraggableSplineEndAction end, int items)
    {
        var spline = new GameObject("empty").AddComponent<Spline>()!;
        spline.PreWarmTime = 10f;
        spline.SpawnDelay = 100f;
        spline.DraggablePrefab = ItemTemplate();
        spline.DraggableSplineEndAction = end;
        Frames(5, Dt);
        Assert.Equal(0f, spline.totalLength);
        Assert.Equal(items, spline.contexts.Count);
        Assert.All(spline.contexts, c => Assert.Equal(0f, c.Time));
        Assert.All(spline.contexts, c => Assert.Equal(Vector3.Zero, Position(c)));
    }

    [Fact]
    public void Close_makes_a_smooth_loop_and_says_so_when_there_is_nothing_to_close()
    {
        var empty = new GameObject("empty").AddComponent<Spline>()!;
        empty.Close();
        Assert.True(Logged.Contains("no nodes to close"));

        var spline = new GameObject("loop").AddComponent<Spline>()!;
        spline.transform.position = new Vector3(1, 2, 3);
        spline.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        spline.PreWarmTime = 0f;
        spline.NewNodeOffset = 3f;
        var a = spline.AddNode();
        Frame(Dt);
        var b = spline.AddNode();
        Frame(Dt);
        Assert.Equal(new[] { "Spline0", "Spline1" }, new[] { a.name, b.name });
        Assert.Equal(2, spline.GetNodeNum());
        // Each new node goes on along the path, its handles at a third and two thirds of the way.
        var forward = spline.transform.forward;
        Assert.Equal(spline.transform.position + forward * 6f, b.transform.position, new Vector3Comparer(1e-3f));
        var h1 = b.GetComponent<SplineSegment>()!.H1!;
        Assert.Equal(spline.transform.position + forward * 4f, h1.transform.position, new Vector3Comparer(1e-3f));
        Assert.Same(a.GetComponent<SplineSegment>()!.H2, h1.Opposite);
        Assert.Same(a, h1.Origin);

        b.transform.position += new Vector3(0, 0, 5);
        spline.Close();
        Assert.Equal(spline.transform.position, b.transform.position);
        var first = a.GetComponent<SplineSegment>()!.H1!;
        var last = b.GetComponent<SplineSegment>()!.H2!;
        Assert.Same(last, first.Opposite);
        Assert.Same(spline.gameObject, first.Origin);
        // The handle across the shared node is in line with the first one, at its own distance.
        var node = spline.transform.position;
        var outward = Vector3.Normalize(first.transform.position - node);
        var inward = Vector3.Normalize(last.transform.position - node);
        Assert.Equal(-1f, Vector3.Dot(outward, inward), 4);
    }

    [Fact]
    public void The_path_is_sampled_again_after_a_node_or_handle_moves_or_a_node_is_destroyed()
    {
        var spline = OneSegment(new Vector3(1, 0, 0), new Vector3(2, 0, 0), new Vector3(3, 0, 0));
        Frame(Dt);
        Assert.Equal(3f, spline.totalLength, 3);
        Frame(Dt);
        Assert.Equal(3f, spline.totalLength, 3); // nothing moved: the same path

        var segment = spline.Segments[0];
        segment.transform.position = new Vector3(5, 0, 0);
        Frame(Dt);
        Assert.Equal(5f, spline.totalLength, 3);

        segment.H2!.transform.position = new Vector3(2, 0, 0); // still on the line: same length, new sampling
        segment.H1!.transform.position = new Vector3(0, 0, 0);
        Frame(Dt);
        Assert.Equal(5f, spline.totalLength, 3);
        Assert.Equal(new Vector3(5, 0, 0), spline.lines[^1].To, new Vector3Comparer(1e-4f));

        spline.transform.position = new Vector3(0, 0, -5); // the start moves: the nodes under it move along
        Frame(Dt);
        Assert.Equal(new Vector3(0, 0, -5), spline.lines[0].From, new Vector3Comparer(1e-4f));

        var second = spline.AddNode();
        Frame(Dt);
        Assert.Equal(2000, spline.lines.Count);
        EngineObject.Destroy(second);
        Frames(2, Dt);
        Assert.Single(spline.Segments);
        Assert.Equal(1000, spline.lines.Count);
    }

    [Theory]
    [InlineData(3, 3, false)]
    [InlineData(-1, 3, true)]
    [InlineData(4, 3, true)]
    [InlineData(1, 1, false)]
    [InlineData(0, 0, false)]
    public void Remove_node_removes_from_an_index_on_and_refuses_an_index_outside_the_list(int from, int left, bool refused)
    {
        var spline = new GameObject("spline").AddComponent<Spline>()!;
        spline.PreWarmTime = 0f;
        var nodes = Enumerable.Range(0, 3).Select(_ => spline.AddNode()).ToList();
        spline.RemoveNode(from);
        Frame(Dt);
        Assert.Equal(left, spline.GetNodeNum());
        Assert.Equal(left, spline.SegmentsGameObjects.Count);
        Assert.Equal(left, nodes.Count(EngineObject.IsAlive));
        Assert.Equal(refused, Logged.Contains("RemoveNode"));
    }

    [Fact]
    public void Clear_empties_the_spline_at_the_end_of_the_next_step_and_switches_it_off()
    {
        var spline = OneSegment(new Vector3(1, 0, 0), new Vector3(2, 0, 0), new Vector3(3, 0, 0), ItemTemplate());
        Frame(Dt);
        Assert.NotEmpty(spline.contexts);
        var items = spline.contexts.Select(c => c.Dragable!).ToList();
        int spawned = spline.spawnedCount;
        spline.Clear();
        Assert.NotEmpty(spline.contexts);
        Frame(Dt);
        Assert.Empty(spline.contexts);
        Assert.Equal(0, spline.GetNodeNum());
        Assert.False(spline.gameObject.activeSelf);
        Assert.DoesNotContain(items, EngineObject.IsAlive);
        Assert.True(spline.spawnedCount >= spawned);
    }

    sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }

    sealed class FloatComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;
        public int GetHashCode(float v) => 0;
    }

    static void Destroy(EngineObject? o) => EngineObject.Destroy(o);
}

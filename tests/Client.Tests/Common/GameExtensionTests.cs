/*
 * Pins down the null-tolerant and shorthand extension methods on game objects, transforms and
 * vectors. The object and transform tests build real objects in the engine world that
 * EngineWorldTest resets around each test, then read the effect back through ordinary properties.
 * The vector tests are pure arithmetic and need no objects.
 */
using System.Numerics;
using Engine.Core;

namespace Client.Tests.Common;

public sealed class GameExtensionTests : EngineWorldTest
{
    /// <summary>
    /// Makes activation observable: a redundant switch leaves the count as it was, while a real
    /// off-and-on raises it by one.
    /// </summary>
    sealed class Counter : Behaviour
    {
        public int Enables;
        protected override void OnEnable() => Enables++;
    }

    /// <summary>
    /// Adding the component to an active object enables it once, and the two redundant calls must
    /// leave that count at 1. Switching off and on again then brings it to 2.
    /// </summary>
    [Fact]
    public void SafeSetActive_leaves_an_object_alone_that_already_is_as_asked()
    {
        var go = new GameObject("x");
        var counter = go.AddComponent<Counter>()!;
        go.SafeSetActive(true);
        go.transform.SafeSetActive(true);
        Assert.Equal(1, counter.Enables);
        go.SafeSetActive(false);
        go.SafeSetActive(true);
        Assert.Equal(2, counter.Enables);
    }

    /// <summary>
    /// The generic, Type-based and transform forms must all find the one component, so repeated
    /// calls never stack duplicates. A destroyed object and a null reference both give null instead
    /// of throwing.
    /// </summary>
    [Fact]
    public void GetOrAddComponent_finds_or_adds_and_ignores_dead_objects()
    {
        var go = new GameObject("x");
        var added = go.GetOrAddComponent<Counter>();
        Assert.NotNull(added);
        Assert.Same(added, go.GetOrAddComponent(typeof(Counter)));
        Assert.Same(added, go.transform.GetOrAddComponent<Counter>());
        Assert.Single(go.GetComponents<Counter>());
        EngineObject.DestroyImmediate(go);
        Assert.Null(go.GetOrAddComponent<Counter>());
        GameObject? none = null;
        Assert.Null(none.GetOrAddComponent(typeof(Counter)));
        // Passes by not throwing; there is no object whose state could be asserted.
        none.SafeSetActive(true);
    }

    [Fact]
    public void Transform_shortcuts_set_what_they_say()
    {
        var parent = new GameObject("p").transform;
        // The parent is moved off the origin so that local and world positions differ; otherwise a
        // mix-up of the two setters would go unnoticed.
        parent.position = new Vector3(10, 0, 0);
        var t = new GameObject("c").transform;
        t.SetParent(parent);
        t.SetLocalPosition(1, 2, 3);
        Assert.Equal(new Vector3(1, 2, 3), t.localPosition);
        t.SetPosition(5, 5, 5);
        Assert.Equal(new Vector3(5, 5, 5), t.position);
        // World x 5 under a parent at x 10 gives local x 5 - 10 = -5.
        Assert.Equal(new Vector3(-5, 5, 5), t.localPosition);
        t.SetLocalPositionZero();
        Assert.Equal(Vector3.Zero, t.localPosition);
        t.localScale = new Vector3(3);
        t.SetLocalScaleOne();
        Assert.Equal(Vector3.One, t.localScale);
    }

    /// <summary>
    /// The extension calls run while this data is built, so the theory only compares finished
    /// values. In the first case the 2D y becomes the 3D z: (1, 2) turns into (1, 0, 2).
    /// </summary>
    public static TheoryData<Vector3, Vector3> Vector3Cases => new()
    {
        { new Vector2(1, 2).ToVector3(), new Vector3(1, 0, 2) },
        { new Vector3(1, 2, 3).SetYZero(), new Vector3(1, 0, 3) },
        { new Vector3(1, 2, 3).SetY(-7), new Vector3(1, -7, 3) },
    };

    [Theory]
    [MemberData(nameof(Vector3Cases))]
    public void Vector_shortcuts_move_between_the_ground_and_the_screen_plane(Vector3 got, Vector3 expected)
        => Assert.Equal(expected, got);

    [Fact]
    public void ToVector2_keeps_x_and_z()
        => Assert.Equal(new Vector2(1, 3), new Vector3(1, 2, 3).ToVector2());
}

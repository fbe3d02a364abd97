/*
 * Checks transform arithmetic and hierarchy rules: composing world poses, reparenting, sibling
 * order, path lookup and movement helpers. Make builds posed objects under an optional parent, and
 * the Near overloads compare results with a tolerance, because chained rotations and scales leave
 * rounding errors. Expected values are mostly worked out by hand from yaws of 90 degrees, which
 * map one axis onto another.
 */
using System.Numerics;
using Engine.Core;
using Engine.Mathematics;

namespace Engine.Tests.Core;

public class TransformTests : EngineTest
{
    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negation describe the same rotation, so the sign of the dot product is
    /// dropped. The dot is the cosine of half the angle between them, so 0.9999 allows about 1.6
    /// degrees.
    /// </summary>
    static void Near(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"expected {expected}, got {actual}");

    static Transform Make(string name, Vector3 pos, Vector3 euler, Vector3 scale, Transform? parent = null)
    {
        var t = new GameObject(name).transform;
        // Parenting comes before the pose is assigned, so pos, euler and scale are read as values
        // local to the parent.
        if (parent is not null) t.SetParent(parent, false);
        t.localPosition = pos;
        t.localEulerAngles = euler;
        t.localScale = scale;
        return t;
    }

    [Fact]
    public void Child_world_pose_composes_parent_rotation_and_scale()
    {
        var parent = Make("p", new Vector3(10, 0, 0), new Vector3(0, 90, 0), new Vector3(2, 2, 2));
        var child = Make("c", new Vector3(0, 0, 1), Vector3.Zero, Vector3.One, parent);
        // Yaw 90 turns +Z to +X; scale 2 doubles the offset.
        Near(new Vector3(12, 0, 0), child.position);
        Near(Rotation.Euler(0, 90, 0), child.rotation);
        Near(new Vector3(2, 2, 2), child.lossyScale);
        Near(Vector3.UnitX, child.forward);
        // The same yaw turns +X to -Z.
        Near(-Vector3.UnitZ, child.right);
    }

    /// <summary>
    /// Each row holds the parent's position, Euler angles and scale, then the world position and
    /// Euler angles given to the child. The rows go from plain rotation to uniform scale and then
    /// to uneven scale.
    /// </summary>
    public static IEnumerable<object[]> Poses() => new[]
    {
        new object[] { new Vector3(1, 2, 3), new Vector3(10, 20, 30), new Vector3(1, 1, 1), new Vector3(-4, 5, 6), new Vector3(0, 45, 0) },
        new object[] { new Vector3(0, -5, 2), new Vector3(80, 270, 120), new Vector3(2, 2, 2), new Vector3(1, 1, 1), new Vector3(30, 0, 10) },
        new object[] { new Vector3(3, 3, 3), new Vector3(0, 0, 90), new Vector3(0.5f, 3, 1), new Vector3(2, 0, -1), new Vector3(0, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void World_and_local_round_trip_under_rotated_scaled_parents(Vector3 parentPos, Vector3 parentEuler, Vector3 parentScale,
        Vector3 worldPos, Vector3 worldEuler)
    {
        var grand = Make("g", new Vector3(1, 0, 0), new Vector3(0, 30, 0), Vector3.One);
        var parent = Make("p", parentPos, parentEuler, parentScale, grand);
        var child = Make("c", Vector3.Zero, Vector3.Zero, Vector3.One, parent);

        // Position is set first, so the check after the rotation also shows that turning the child
        // does not shift it.
        child.position = worldPos;
        child.rotation = Rotation.Euler(worldEuler);
        Near(worldPos, child.position);
        Near(Rotation.Euler(worldEuler), child.rotation);

        var local = new Vector3(0.3f, -2, 7);
        Near(local, child.InverseTransformPoint(child.TransformPoint(local)));
        // The matrices must agree with the point methods under the row-vector convention of
        // System.Numerics.
        Near(child.TransformPoint(local), Vector3.Transform(local, child.localToWorldMatrix));
        Near(local, Vector3.Transform(child.TransformPoint(local), child.worldToLocalMatrix));
        var dir = Vector3.Normalize(new Vector3(1, 2, -1));
        Near(dir, child.InverseTransformDirection(child.TransformDirection(dir)));
        // Moving an ancestor moves the child's cached world pose.
        grand.position += new Vector3(0, 10, 0);
        // The child was not touched after the move, so a stale cached pose would still report the
        // old height.
        Near(worldPos + new Vector3(0, 10, 0), child.position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_world_or_local_pose(bool worldPositionStays)
    {
        var parent = Make("p", new Vector3(5, 0, 0), new Vector3(0, 90, 0), new Vector3(2, 2, 2));
        var child = Make("c", new Vector3(1, 2, 3), new Vector3(0, 0, 30), new Vector3(4, 4, 4));
        var worldBefore = child.position;
        var rotationBefore = child.rotation;

        child.SetParent(parent, worldPositionStays);

        Assert.Same(parent, child.parent);
        if (worldPositionStays)
        {
            Near(worldBefore, child.position);
            Near(rotationBefore, child.rotation);
            Near(new Vector3(4, 4, 4), child.lossyScale);
            // The world scale of 4 is kept under a parent scaled by 2, so the local scale becomes
            // 4 / 2 = 2.
            Near(new Vector3(2, 2, 2), child.localScale);
        }
        else
        {
            Near(new Vector3(1, 2, 3), child.localPosition);
            Near(new Vector3(4, 4, 4), child.localScale);
            // Local (1, 2, 3) doubles to (2, 4, 6), the yaw turns it to (6, 4, -2), and the
            // parent's offset gives (11, 4, -2).
            Near(parent.TransformPoint(new Vector3(1, 2, 3)), child.position);
        }
    }

    [Fact]
    public void Sibling_order_moves_and_clamps()
    {
        var p = new GameObject("p").transform;
        var kids = Enumerable.Range(0, 4).Select(i => Make("k" + i, Vector3.Zero, Vector3.Zero, Vector3.One, p)).ToArray();
        // Reads the children afresh at each call, so it shows the order after the latest move.
        string Order() => string.Join(",", p.Cast<Transform>().Select(t => t.name));

        Assert.Equal("k0,k1,k2,k3", Order());
        kids[3].SetAsFirstSibling();
        Assert.Equal("k3,k0,k1,k2", Order());
        // The index counts places after the move: k3 leaves the front, and two siblings then stand
        // before it.
        kids[3].SetSiblingIndex(2);
        Assert.Equal("k0,k1,k3,k2", Order());
        // An index past the end is clamped to the last place, here 3.
        kids[0].SetSiblingIndex(99);
        Assert.Equal("k1,k3,k2,k0", Order());
        Assert.Equal(3, kids[0].GetSiblingIndex());
        kids[2].SetParent(null);
        Assert.Equal("k1,k3,k0", Order());
        Assert.Equal(3, p.childCount);
        Assert.Same(kids[1], p.GetChild(0));
        // Three children remain, so index 3 is one past the end; the answer is null plus a logged
        // error, not an exception.
        Assert.Null(p.GetChild(3));
        Assert.True(LoggedError("out of range"));
    }

    [Fact]
    public void Roots_have_sibling_order_in_their_scene()
    {
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        Assert.Equal(0, a.GetSiblingIndex());
        Assert.Equal(1, b.GetSiblingIndex());
        // Objects without a parent are ordered by their scene, so the move shows up in its root
        // list.
        b.SetAsFirstSibling();
        Assert.Equal(new[] { "b", "a" }, a.gameObject.scene.GetRootGameObjects().Select(g => g.name));
    }

    [Fact]
    public void Parenting_under_a_descendant_is_refused()
    {
        var a = new GameObject("a").transform;
        var b = Make("b", Vector3.Zero, Vector3.Zero, Vector3.One, a);
        // Accepting this would close a loop between a and b, so the request is logged and a stays
        // a root.
        a.SetParent(b);
        Assert.Null(a.parent);
        Assert.True(LoggedWarning("descendants"));
        Assert.True(b.IsChildOf(a));
        // A transform counts as its own child here, which callers testing for strict descent must
        // allow for.
        Assert.True(a.IsChildOf(a));
        Assert.False(a.IsChildOf(b));
    }

    [Fact]
    public void DetachChildren_keeps_world_positions()
    {
        var p = Make("p", new Vector3(1, 1, 1), new Vector3(0, 90, 0), Vector3.One);
        var c = Make("c", new Vector3(0, 0, 2), Vector3.Zero, Vector3.One, p);
        // The parent's yaw turns (0, 0, 2) into (2, 0, 0), so the child stands at (3, 1, 1) and
        // must still do so as a root.
        var world = c.position;
        p.DetachChildren();
        Assert.Equal(0, p.childCount);
        Assert.Null(c.parent);
        Near(world, c.position);
    }

    [Fact]
    public void Motion_helpers_follow_the_axes()
    {
        var t = new GameObject("t").transform;
        t.Rotate(0, 90, 0);
        // Without a Space argument the step follows the object's own axes, so after the yaw its +Z
        // leads along world +X.
        t.Translate(0, 0, 1);
        Near(new Vector3(1, 0, 0), t.position);
        t.Translate(0, 0, 1, Space.World);
        Near(new Vector3(1, 0, 1), t.position);
        t.LookAt(new Vector3(1, 0, 5));
        Near(Vector3.UnitZ, t.forward);
        // The target is straight above, so the view direction lies along the Y axis, a case where
        // an up vector of Y gives no sideways direction.
        t.LookAt(new Vector3(1, 5, 1));
        Near(Vector3.UnitY, t.forward);
        t.rotation = Quaternion.Identity;
        t.position = Vector3.Zero;
        // The origin lies one unit from the pivot at x = 1, so half a turn carries it to x = 2.
        t.RotateAround(new Vector3(1, 0, 0), Vector3.UnitY, 180);
        Near(new Vector3(2, 0, 0), t.position);
    }

    [Fact]
    public void HasChanged_is_set_by_moves_of_self_and_ancestors()
    {
        var p = new GameObject("p").transform;
        var c = Make("c", Vector3.Zero, Vector3.Zero, Vector3.One, p);
        // Setup may already have raised the flags, so both are cleared to make sure the move below
        // is what sets them.
        p.hasChanged = c.hasChanged = false;
        p.localPosition = Vector3.One;
        Assert.True(p.hasChanged);
        Assert.True(c.hasChanged);
    }

    [Fact]
    public void Transform_find_walks_relative_paths_including_inactive_children()
    {
        var root = new GameObject("Canvas").transform;
        var panel = Make("Panel", Vector3.Zero, Vector3.Zero, Vector3.One, root);
        var button = Make("Button", Vector3.Zero, Vector3.Zero, Vector3.One, panel);
        panel.gameObject.SetActive(false);
        Assert.Same(button, root.Find("Panel/Button"));
        Assert.Same(button, panel.Find("Button"));
        // A bare name is matched against direct children, so a grandchild needs its full path.
        Assert.Null(root.Find("Button"));
        Assert.Null(root.Find("Panel/Nope"));
    }
}

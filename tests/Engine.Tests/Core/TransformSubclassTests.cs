/*
 * Checks that a class derived from Transform can stand in for the plain transform of a game
 * object. PanelTransform counts the hooks called on the transform itself, and HierarchyListener
 * counts the matching callbacks on a behaviour beside it. The tests cover both ways to install the
 * subclass, at creation and by AddComponent, then hook delivery and cloning.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.Tests.Core;

/// <summary>A transform subclass as the UI toolkit will write one, counting the hooks it receives.</summary>
public class PanelTransform : Transform
{
    public int parentChanges, childrenChanges, poseChanges;
    /// <summary>
    /// The default differs from the value set in the Instantiate test, so a clone that merely ran
    /// this initializer would fail there.
    /// </summary>
    public Vector2 size = new(100, 50);

    protected override void OnParentChanged(Transform? oldParent) => parentChanges++;
    protected override void OnChildrenChanged() => childrenChanges++;
    protected override void OnTransformChanged() => poseChanges++;
}

public class HierarchyListener : Behaviour
{
    public int parentChanged, childrenChanged;
    protected override void OnTransformParentChanged() => parentChanged++;
    protected override void OnTransformChildrenChanged() => childrenChanged++;
}

public class TransformSubclassTests : EngineTest
{
    [Fact]
    public void A_subclass_given_at_creation_is_the_transform()
    {
        var go = new GameObject("panel", typeof(PanelTransform), typeof(HierarchyListener));
        Assert.IsType<PanelTransform>(go.transform);
        Assert.Same(go.transform, go.GetComponent<Transform>());
        Assert.NotNull(go.GetComponent<HierarchyListener>());
        // Two and not three: the subclass takes the place of the plain transform instead of
        // joining it.
        Assert.Equal(2, go.GetComponents<Component>().Length);
    }

    [Fact]
    public void Adding_a_subclass_replaces_the_plain_transform_and_keeps_the_hierarchy()
    {
        var parent = new GameObject("parent").transform;
        var before = new GameObject("before").transform;
        before.SetParent(parent);
        var go = new GameObject("go");
        go.transform.SetParent(parent);
        // With a sibling on each side, go sits at index 1, so a replacement appended at the end or
        // put first would be noticed.
        new GameObject("after").transform.SetParent(parent);
        var child = new GameObject("child").transform;
        child.SetParent(go.transform);
        go.transform.localPosition = new Vector3(1, 2, 3);
        var old = go.transform;

        var panel = go.AddComponent<PanelTransform>()!;

        Assert.Same(panel, go.transform);
        Assert.True(old == null, "the replaced transform is dead");
        Assert.Same(parent, panel.parent);
        Assert.Equal(1, panel.GetSiblingIndex());
        Assert.Same(panel, child.parent);
        Assert.Equal(new Vector3(1, 2, 3), panel.localPosition);
        // Asking for the same subclass again returns the installed one, while a different subclass
        // is refused with null.
        Assert.Same(panel, go.AddComponent<PanelTransform>());
        Assert.Null(go.AddComponent<OtherPanel>());
    }

    public sealed class OtherPanel : Transform { }

    [Fact]
    public void Hooks_and_callbacks_follow_hierarchy_changes()
    {
        var a = new GameObject("a", typeof(PanelTransform), typeof(HierarchyListener));
        var b = new GameObject("b", typeof(PanelTransform), typeof(HierarchyListener));
        var pa = (PanelTransform)a.transform;
        var pb = (PanelTransform)b.transform;

        b.transform.SetParent(a.transform);
        Assert.Equal(1, pb.parentChanges);
        Assert.Equal(1, pa.childrenChanges);
        Assert.Equal(1, b.GetComponent<HierarchyListener>()!.parentChanged);
        Assert.Equal(1, a.GetComponent<HierarchyListener>()!.childrenChanged);

        pb.localPosition = Vector3.One;
        // A lower bound, because one assignment may raise the hook more than once.
        Assert.True(pb.poseChanges >= 1);

        EngineObject.DestroyImmediate(b);
        // One change came from attaching b and the second from destroying it, so destruction must
        // notify the parent too.
        Assert.Equal(2, pa.childrenChanges);
        Assert.Equal(0, a.transform.childCount);
    }

    [Fact]
    public void Instantiate_copies_subclass_fields_of_the_transform()
    {
        var go = new GameObject("p", typeof(PanelTransform));
        ((PanelTransform)go.transform).size = new Vector2(7, 8);
        var copy = EngineObject.Instantiate(go);
        Assert.Equal(new Vector2(7, 8), Assert.IsType<PanelTransform>(copy.transform).size);
    }
}

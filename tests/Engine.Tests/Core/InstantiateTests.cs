/*
 * Checks what EngineObject.Instantiate copies, shares or drops. Linker holds one field for each
 * sort of value the cloner must treat, and the main test fills them, clones the root and compares
 * both sides. The other tests cover cloning through a component, the resulting pose, inactive
 * originals and destroyed ones. Journal and Probe show when the copy's callbacks run.
 */
using System.Numerics;
using Engine.Core;
using Engine.Mathematics;

namespace Engine.Tests.Core;

public class InstantiateTests : EngineTest
{
    public class Linker : Behaviour, ICloneHook
    {
        public GameObject? target;
        public Transform? targetTransform;
        public Linker? peer;
        public GameObject?[] array = Array.Empty<GameObject?>();
        public List<Component?> list = new();
        public List<int> numbers = new();
        public Dictionary<string, int> table = new();
        /// <summary>
        /// Marked so that the copy starts from the field's initial value and not from the
        /// original's current one.
        /// </summary>
        [DoNotClone] public string cache = "";
        public Action? callback;
        public int awakeSawTargetName;
        string _private = "";
        public string Private { get => _private; set => _private = value; }
        public bool hookRan;

        /// <summary>
        /// Gives 1 only if target was already set when Awake ran. On the original it gives -1,
        /// because AddComponent runs Awake before the test assigns target. On the copy it must give
        /// 1, so fields have to be filled in and redirected before Awake.
        /// </summary>
        protected override void Awake() => awakeSawTargetName = target is not null && target.name == "inner" ? 1 : -1;

        public void OnCloned(Component original, CloneContext context)
        {
            hookRan = true;
            // Builds a separate dictionary from the original's entries, so later changes to one
            // table do not show in the other.
            table = new Dictionary<string, int>(((Linker)original).table);
        }
    }

    [Fact]
    public void References_inside_the_copy_point_to_copies_and_outside_ones_stay()
    {
        var outside = new GameObject("outside");
        var root = new GameObject("root");
        var inner = new GameObject("inner");
        inner.transform.SetParent(root.transform);
        var other = inner.AddComponent<Linker>()!;
        var linker = root.AddComponent<Linker>()!;
        linker.target = inner;
        linker.targetTransform = inner.transform;
        linker.peer = other;
        // One element inside the copied hierarchy, one outside and one null: the first must be
        // redirected to its copy, the second stay as it is and the third stay null.
        linker.array = new[] { inner, outside, null };
        linker.list = new List<Component?> { other, outside.transform, null };
        linker.numbers = new List<int> { 1, 2 };
        linker.table["k"] = 1;
        linker.cache = "runtime";
        linker.callback = () => { };
        linker.Private = "kept";

        var copy = EngineObject.Instantiate(root);
        var cl = copy.GetComponent<Linker>()!;
        var copiedInner = copy.transform.Find("inner")!.gameObject;

        Assert.Equal("root(Clone)", copy.name);
        Assert.Same(copiedInner, cl.target);
        Assert.Same(copiedInner.transform, cl.targetTransform);
        Assert.Same(copiedInner.GetComponent<Linker>(), cl.peer);
        Assert.Equal(new GameObject?[] { copiedInner, outside, null }, cl.array);
        // The containers must be new objects as well, or editing the copy's array would change the
        // original's.
        Assert.NotSame(linker.array, cl.array);
        Assert.Equal(new Component?[] { copiedInner.GetComponent<Linker>(), outside.transform, null }, cl.list);
        Assert.NotSame(linker.numbers, cl.numbers);
        Assert.Equal(new[] { 1, 2 }, cl.numbers);
        Assert.Equal("", cl.cache);
        Assert.Null(cl.callback);
        Assert.Equal("kept", cl.Private);
        Assert.True(cl.hookRan);
        Assert.NotSame(linker.table, cl.table);
        Assert.Equal(1, cl.table["k"]);
        // Awake ran after the fields were in place.
        Assert.Equal(1, cl.awakeSawTargetName);
        // The original is untouched.
        Assert.Same(inner, linker.target);
    }

    [Fact]
    public void Instantiating_a_component_returns_the_copy_of_that_component()
    {
        var go = new GameObject("x");
        var l = go.AddComponent<Linker>()!;
        // The whole GameObject is cloned, but the caller gets back the component matching the one
        // passed in.
        var copy = EngineObject.Instantiate(l);
        Assert.NotSame(l, copy);
        Assert.Equal("x(Clone)", copy.gameObject.name);
    }

    [Fact]
    public void Pose_follows_the_overload()
    {
        var parent = new GameObject("parent").transform;
        // The parent is moved and scaled so that local and world positions differ. Local (1, 0, 0)
        // under it lies at world x = 10 + 2 * 1 = 12.
        parent.position = new Vector3(10, 0, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var original = new GameObject("o").transform;
        original.position = new Vector3(1, 0, 0);

        var local = EngineObject.Instantiate(original.gameObject, parent);
        Assert.Equal(new Vector3(1, 0, 0), local.transform.localPosition);
        Assert.Same(parent, local.transform.parent);

        // Keeping world x = 1 needs local x = (1 - 10) / 2 = -4.5. The round trip through the
        // parent's scale is compared with a tolerance.
        var world = EngineObject.Instantiate(original.gameObject, parent, worldPositionStays: true);
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), world.transform.position) < 1e-4f);

        var placed = EngineObject.Instantiate(original.gameObject, new Vector3(0, 5, 0), Rotation.Euler(0, 90, 0));
        Assert.Equal(new Vector3(0, 5, 0), placed.transform.position);
        Assert.Null(placed.transform.parent);
        // Only the first two copies were given the parent; the one placed by position and rotation
        // is a root.
        Assert.Equal(2, parent.childCount);
    }

    [Fact]
    public void An_inactive_original_gives_an_inactive_copy_that_has_not_woken()
    {
        var go = new GameObject("x");
        go.AddComponent<Probe>();
        go.SetActive(false);
        // Drops the callbacks the original made while it was active, so the journal shows the
        // copy's alone.
        Journal.Clear();
        var copy = EngineObject.Instantiate(go);
        Assert.False(copy.activeSelf);
        Assert.Equal("", Journal.Text);
        copy.SetActive(true);
        // The name already ends in "(Clone)" when Awake runs, so the rename must come before
        // waking.
        Assert.Equal("x(Clone).Awake x(Clone).OnEnable", Journal.Text);
    }

    [Fact]
    public void A_destroyed_original_is_refused()
    {
        var go = new GameObject("x");
        EngineObject.DestroyImmediate(go);
        // The C# reference outlives the destroyed object, so Instantiate has to check for that
        // itself and answer with null and a warning.
        Assert.Null(EngineObject.Instantiate((EngineObject)go, null, false));
        Assert.True(LoggedWarning("null or destroyed"));
    }
}

/*
 * Checks the life of game objects and components: creation, identity, lookup, tags and layers,
 * destruction and application-wide notifications. The tests call the engine directly and look at
 * both results and log lines, since refused requests are logged while the object stays as it was.
 * Destruction has two forms here: Destroy takes effect once Frame has run, while DestroyImmediate
 * takes effect before the next statement.
 */
using Engine.Core;

namespace Engine.Tests.Core;

public class ObjectTests : EngineTest
{
    public class Needs : Behaviour { }

    [RequireComponent(typeof(Needs))]
    public class Dependent : Behaviour { }

    [DisallowMultipleComponent]
    public class Single : Behaviour { }

    public interface IMarker { }
    public class Marked : Behaviour, IMarker { }

    [Fact]
    public void A_destroyed_object_tests_as_null_everywhere()
    {
        var go = new GameObject("x");
        var c = go.AddComponent<Needs>()!;
        EngineObject.Destroy(go);
        Assert.True(go != null, "alive until the end of the frame");
        Frame();

        // The C# reference still points at an object, so this passes through the engine's own
        // equality, and ToString and Equals can still be called on it below.
        Assert.True(go == null);
        Assert.False(go);
        Assert.False(EngineObject.IsAlive(go));
        Assert.Equal("null", go!.ToString());
        Assert.True(c == null, "its components die with it");
        Assert.True(go.transform == null);
        Assert.True(go.Equals(null));
        Assert.Null(GameObject.Find("x"));
    }

    [Fact]
    public void Instance_ids_are_unique_and_never_reused()
    {
        var ids = new HashSet<int>();
        for (int i = 0; i < 50; i++)
        {
            // Destroying each object within the loop gives a recycling allocator the chance to
            // hand out an old id. Fifty rounds collect 100 distinct ids, one for the object and
            // one for its transform.
            var go = new GameObject();
            Assert.True(ids.Add(go.GetInstanceID()));
            Assert.True(ids.Add(go.transform.GetInstanceID()));
            EngineObject.DestroyImmediate(go);
        }
        // A runtime reset must not restart the numbering either, or ids held from before it could
        // match new objects.
        Engine.Loop.EngineRuntime.Reset(Clock);
        Assert.DoesNotContain(new GameObject().GetInstanceID(), ids);
    }

    [Fact]
    public void Faulty_requests_are_refused_with_a_log_line()
    {
        var go = new GameObject("x");
        EngineObject.Destroy(go.transform);
        Frame();
        Assert.True(go.transform != null);
        Assert.True(LoggedWarning("Can't destroy the Transform"));

        Assert.Null(go.AddComponent(typeof(string)));
        Assert.Null(go.AddComponent(typeof(Component)));
        // A layer is a bit position in an int mask, so 40 does not fit; the assignment is ignored
        // and the layer stays 0.
        go.layer = 40;
        Assert.Equal(0, go.layer);

        // A behaviour made without AddComponent belongs to no game object, so it tests as null
        // from the start.
        var orphan = new Needs();
        Assert.True(orphan == null);
        Assert.True(LoggedWarning("created with 'new'"));

        EngineObject.DestroyImmediate(go);
        Assert.Null(go.AddComponent<Needs>());
    }

    [Fact]
    public void Required_components_come_first_and_single_ones_stay_single()
    {
        var go = new GameObject("x");
        // Only Dependent is requested; the Needs listed before it comes from its RequireComponent
        // attribute.
        go.AddComponent<Dependent>();
        Assert.Equal(new[] { typeof(Transform), typeof(Needs), typeof(Dependent) }, go.GetComponents<Component>().Select(c => c.GetType()));
        var s = go.AddComponent<Single>();
        // A second add of a DisallowMultipleComponent type hands back the existing instance.
        Assert.Same(s, go.AddComponent<Single>());
    }

    [Fact]
    public void Component_lookups_by_generic_type_interface_and_name()
    {
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.transform.SetParent(root.transform);
        var marked = child.AddComponent<Marked>()!;
        root.AddComponent<Needs>();

        Assert.Same(marked, root.GetComponentInChildren<IMarker>());
        Assert.Same(marked, root.GetComponentInChildren(typeof(Marked)));
        Assert.Same(marked, child.GetComponent("Marked"));
        Assert.Same(marked, child.GetComponent(typeof(Marked).FullName!));
        // A base class name matches as well, so Marked is found as a Behaviour.
        Assert.Same(marked, child.GetComponent("Behaviour"));
        Assert.NotNull(marked.GetComponentInParent<Needs>());
        // The search includes the starting object: Marked on child plus Needs on root makes 2.
        Assert.Equal(2, marked.GetComponentsInParent<Behaviour>().Length);
        Assert.True(child.TryGetComponent<Marked>(out var found) && found == marked);

        child.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Marked>());
        Assert.Same(marked, root.GetComponentInChildren<Marked>(includeInactive: true));
        // With child inactive, what remains is the Needs on root; including inactive objects
        // brings the count back to 2.
        Assert.Single(root.GetComponentsInChildren<Behaviour>());
        Assert.Equal(2, root.GetComponentsInChildren<Behaviour>(true).Length);

        EngineObject.DestroyImmediate(marked);
        Assert.Null(child.GetComponent<Marked>());
    }

    [Fact]
    public void Tags_and_layers()
    {
        var go = new GameObject("x");
        Assert.Equal("Untagged", go.tag);
        Assert.True(go.CompareTag("Untagged"));
        go.tag = "Player";
        Assert.True(go.transform.CompareTag("Player"));
        Assert.Equal(5, LayerMask.NameToLayer("UI"));
        Assert.Equal("Default", LayerMask.LayerToName(0));
        Assert.Equal(-1, LayerMask.NameToLayer("Nope"));
        LayerMask.SetLayerName(8, "Ground");
        // Bits 5 and 8 give 32 + 256 = 288.
        Assert.Equal((1 << 5) | (1 << 8), LayerMask.GetMask("UI", "Ground"));
        Assert.True(((LayerMask)LayerMask.GetMask("Ground")).Contains(8));
    }

    [Fact]
    public void Application_broadcasts_reach_live_behaviours_only()
    {
        var live = new GameObject("live").AddComponent<AppProbe>()!;
        var disabled = new GameObject("disabled").AddComponent<AppProbe>()!;
        disabled.enabled = false;
        var inactive = new GameObject("inactive").AddComponent<AppProbe>()!;
        inactive.gameObject.SetActive(false);

        Engine.Loop.EngineRuntime.NotifyFocus(false);
        Engine.Loop.EngineRuntime.NotifyPause(true);
        Engine.Loop.EngineRuntime.NotifyQuit();
        // Quit is announced twice on purpose: the expected text holds a single "quit", so the
        // repeat must not reach behaviours.
        Engine.Loop.EngineRuntime.NotifyQuit();

        Assert.Equal("focus:False pause:True quit", string.Join(" ", live.Seen));
        Assert.Empty(disabled.Seen);
        Assert.Empty(inactive.Seen);
        Assert.True(Engine.Loop.EngineRuntime.isQuitting);
    }

    /// <summary>
    /// Records the application callbacks in arrival order, so one joined string checks both their
    /// arguments and their sequence.
    /// </summary>
    public class AppProbe : Behaviour
    {
        public readonly List<string> Seen = new();
        protected override void OnApplicationFocus(bool hasFocus) => Seen.Add("focus:" + hasFocus);
        protected override void OnApplicationPause(bool pauseStatus) => Seen.Add("pause:" + pauseStatus);
        protected override void OnApplicationQuit() => Seen.Add("quit");
    }
}

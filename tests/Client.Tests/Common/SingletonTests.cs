/*
 * Checks the lifetime rules of the two singleton bases: SingletonBehaviour, tied to a game object,
 * and Singleton, for plain classes. CoroutineUtil serves as the real example of a hosted
 * singleton, and its delayed calls and routines are tested along the way. Time moves only through
 * Frame and Frames, so delays are counted in frames of 0.02 s. Probe and Plain count their set-up
 * calls, which CoroutineUtil does not reveal.
 */
using System.Collections;
using Engine.Core;
using Engine.Logging;
using Engine.Scenes;

namespace Client.Tests.Common;

public sealed class SingletonTests : EngineWorldTest
{
    [Fact]
    public void CoroutineUtil_Instance_creates_exactly_one_persistent_host()
    {
        var first = CoroutineUtil.Instance;
        var second = CoroutineUtil.Instance;
        Assert.Same(first, second);
        Assert.Equal("(singleton) CoroutineUtil", first.gameObject.name);
        Assert.Single(EngineObject.FindObjectsOfType<CoroutineUtil>());
        Assert.Equal(SceneManager.KeptSceneName, first.gameObject.scene.name);
        Assert.True(Logged.Contains("(singleton) CoroutineUtil", LogLevel.Info));
    }

    [Fact]
    public void A_second_host_placed_in_a_scene_destroys_its_own_object()
    {
        var host = CoroutineUtil.Instance;
        var stray = new GameObject("stray");
        stray.AddComponent<CoroutineUtil>();
        // The stray object is checked only after a frame has run, and the earlier host must remain
        // the instance.
        Frame();
        Assert.False(EngineObject.IsAlive(stray));
        Assert.True(EngineObject.IsAlive(host));
        Assert.Same(host, CoroutineUtil.Instance);
    }

    [Fact]
    public void A_host_already_in_the_scene_is_taken_rather_than_a_new_one_made()
    {
        var placed = new GameObject("placed").AddComponent<CoroutineUtil>()!;
        Assert.Same(placed, CoroutineUtil.Instance);
        Assert.Equal("placed", placed.gameObject.name);
    }

    /// <summary>
    /// Twenty frames reach 0.4 s, short of the 0.5 s delay; ten more reach 0.6 s and trigger the
    /// call. The last thirty show that it does not repeat.
    /// </summary>
    [Fact]
    public void StartDelayed_calls_back_after_the_delay_in_scaled_seconds()
    {
        int calls = 0;
        CoroutineUtil.Instance.StartDelayed(0.5f, () => calls++);
        Frames(20, 0.02f);                           // 0.4 s
        Assert.Equal(0, calls);
        Frames(10, 0.02f);
        Assert.Equal(1, calls);
        Frames(30);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void StartDelayed_with_no_callback_only_waits()
    {
        var routine = CoroutineUtil.Instance.StartDelayed(0.1f, null);
        Assert.NotNull(routine);
        // Ten frames make 0.2 s, twice the delay, so the routine has to be done by then.
        Frames(10);
        Assert.True(routine!.isDone);
        Assert.False(Logged.Contains("", LogLevel.Error));
    }

    [Fact]
    public void Stop_ends_a_routine_before_it_calls_back()
    {
        bool called = false;
        var routine = CoroutineUtil.Instance.StartDelayed(0.1f, () => called = true);
        CoroutineUtil.Instance.Stop(routine);
        // Runs 0.4 s, well past the 0.1 s delay, so a routine that was still alive would have
        // called back.
        Frames(20);
        Assert.False(called);
    }

    [Fact]
    public void Begin_runs_a_routine_on_the_host()
    {
        var steps = new List<int>();
        IEnumerator Steps()
        {
            steps.Add(1);
            yield return null;
            steps.Add(2);
        }
        CoroutineUtil.Instance.Begin(Steps());
        // The routine runs up to its first yield inside Begin itself, before any frame; the rest
        // waits for the next frame.
        Assert.Equal(new[] { 1 }, steps);
        Frame();
        Assert.Equal(new[] { 1, 2 }, steps);
    }

    /// <summary>
    /// Pending delayed calls die with the host's object. Code that keeps a reference to the old
    /// host is left with a dead one, while reading Instance again gives a live replacement.
    /// </summary>
    [Fact]
    public void Destroying_the_host_stops_its_calls_and_the_next_use_makes_a_new_one()
    {
        bool called = false;
        var host = CoroutineUtil.Instance;
        host.StartDelayed(0.1f, () => called = true);
        EngineObject.Destroy(host.gameObject);
        Frames(20);
        Assert.False(called);
        var next = CoroutineUtil.Instance;
        Assert.NotSame(host, next);
        Assert.True(EngineObject.IsAlive(next));
    }

    [Fact]
    public void The_host_survives_a_scene_load()
    {
        // An empty scene served from memory, so the load needs no scene file and brings no objects
        // of its own.
        SceneManager.sceneSource = new MemorySceneSource().Add("next", """{ "format": "scene", "version": 1, "objects": [] }""");
        var host = CoroutineUtil.Instance;
        var other = new GameObject("scene object");
        SceneManager.LoadScene("next");
        Frames(2);
        Assert.True(EngineObject.IsAlive(host));
        // The ordinary object must be gone, which proves that the load really cleared the old
        // scene and the host was kept.
        Assert.False(EngineObject.IsAlive(other));
    }

    [Fact]
    public void InitInstance_runs_for_the_kept_instance_only()
    {
        // The counter is static and outlives engine resets, so it starts from zero here.
        Probe.Inits = 0;
        var kept = new GameObject("a").AddComponent<Probe>()!;
        var duplicate = new GameObject("b");
        duplicate.AddComponent<Probe>();
        Frame();
        Assert.Same(kept, Probe.Instance);
        Assert.False(EngineObject.IsAlive(duplicate));
        Assert.Equal(1, Probe.Inits);
    }

    [Fact]
    public void Singleton_makes_one_instance_through_its_private_constructor_and_sets_it_up_once()
    {
        var first = Plain.Instance;
        Assert.Same(first, Plain.Instance);
        Assert.Equal(1, first.InitCount);
        Assert.Equal(1, Plain.Constructed);
    }

    /// <summary>
    /// Counts constructions per type but set-ups per instance, so a second object and a repeated
    /// set-up would show up separately.
    /// </summary>
    sealed class Plain : Singleton<Plain>
    {
        public static int Constructed;
        public int InitCount;

        Plain() => Constructed++;

        protected override void InitInstance() => InitCount++;
    }

    /// <summary>
    /// Set-up must happen once for the first component and not at all for the duplicate, whose
    /// whole game object is destroyed.
    /// </summary>
    public sealed class Probe : SingletonBehaviour<Probe>
    {
        public static int Inits;

        protected override void InitInstance() => Inits++;
    }
}

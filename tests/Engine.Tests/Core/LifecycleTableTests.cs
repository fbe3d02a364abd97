/*
 * Checks the order of lifecycle callbacks by comparing a journal of words with an expected string.
 * Probe writes a word at each callback and runs the action a case gave it, and a frame hook writes
 * the frame marks. The theory looks a case up by name, runs its setup, then its frames, and
 * compares the whole text, so an extra or missing callback fails too. Separate tests cover fault
 * logging and the update lists.
 */
using Engine.Core;

namespace Engine.Tests.Core;

/// <summary>
/// The lifecycle as one table: each case sets objects up, runs frames and compares the journal of callbacks
/// ("F2" marks the start of frame 2) with the expected sequence.
/// </summary>
public class LifecycleTableTests : EngineTest
{
    /// <summary>
    /// Setup runs before the first frame, so callbacks it triggers stand ahead of F1 in Expected.
    /// Frames is how many frames run after it.
    /// </summary>
    public sealed record Case(Action Setup, int Frames, string Expected);

    /// <summary>
    /// The key is the name the theory receives. The index form replaces an earlier case with the
    /// same key without an error, so keys must differ. Frames last 0.02 seconds, so the 0.05 second
    /// delay is not reached after frame 2 (0.04) but is after frame 3 (0.06).
    /// </summary>
    static readonly Dictionary<string, Case> Cases = new()
    {
        ["added before the first frame: Awake and OnEnable at once, Start before the first Update"] = new(
            () => Probe.On("a"),
            2, "a.Awake a.OnEnable F1 a.Start a.Update F2 a.Update"),

        ["added during Update: Awake now, Start and Update from the next frame"] = new(
            () => Probe.On("s", s => s.onUpdate = (_, f) => { if (f == 1) Probe.On("b"); }),
            2, "s.Awake s.OnEnable F1 s.Start s.Update b.Awake b.OnEnable F2 b.Start s.Update b.Update"),

        ["added during Start: its Start runs in the same start phase"] = new(
            () => Probe.On("s", s => s.onStart = _ => Probe.On("b")),
            1, "s.Awake s.OnEnable F1 s.Start b.Awake b.OnEnable b.Start s.Update b.Update"),

        ["destroyed during Update: still updated this frame, OnDisable then OnDestroy at its end"] = new(
            () =>
            {
                // Declared first so that b's action can capture it; it is read only in frame 1,
                // once it is set. Creating b first makes b update first, so the request to destroy
                // a comes before a's own turn, and a still updates.
                Probe? a = null;
                Probe.On("b", b => b.onUpdate = (_, f) => { if (f == 1) EngineObject.Destroy(a!.gameObject); });
                a = Probe.On("a");
            },
            2, "b.Awake b.OnEnable a.Awake a.OnEnable F1 b.Start a.Start b.Update a.Update a.OnDisable a.OnDestroy F2 b.Update"),

        ["destroyed with a delay: after that much scaled time, at the end of the frame"] = new(
            () => EngineObject.Destroy(Probe.On("a").gameObject, 0.05f),
            4, "a.Awake a.OnEnable F1 a.Start a.Update F2 a.Update F3 a.Update a.OnDisable a.OnDestroy F4"),

        ["disabled by another before its first frame: no Start until enabled again"] = new(
            () =>
            {
                // b starts first and disables a before a's Start, so a gets OnDisable without ever
                // having started. Enabling it in frame 2 journals OnEnable at once, but Start
                // waits for the start phase of frame 3.
                Probe? a = null;
                Probe.On("b", b =>
                {
                    b.onStart = _ => a!.enabled = false;
                    b.onUpdate = (_, f) => { if (f == 2) a!.enabled = true; };
                });
                a = Probe.On("a");
            },
            3, "b.Awake b.OnEnable a.Awake a.OnEnable F1 b.Start a.OnDisable b.Update F2 b.Update a.OnEnable F3 a.Start b.Update a.Update"),

        ["disables itself in Start: no Update"] = new(
            () => Probe.On("a", a => a.onStart = p => p.enabled = false),
            2, "a.Awake a.OnEnable F1 a.Start a.OnDisable F2"),

        ["deactivates its object in Update: OnDisable at once, no more updates"] = new(
            () => Probe.On("a", a => a.onUpdate = (p, f) => { if (f == 1) p.gameObject.SetActive(false); }),
            2, "a.Awake a.OnEnable F1 a.Start a.Update a.OnDisable F2"),

        ["inactive object: Awake deferred until it is first activated"] = new(
            () =>
            {
                // The object is inactive before the probe is added, so Awake does not run yet.
                // Once woken in frame 2 it updates after c, although it was created first.
                var a = Probe.On("a", active: false);
                Probe.On("c", c => c.onUpdate = (_, f) => { if (f == 2) a.gameObject.SetActive(true); });
            },
            3, "c.Awake c.OnEnable F1 c.Start c.Update F2 c.Update a.Awake a.OnEnable F3 a.Start c.Update a.Update"),

        ["disabled component on an inactive object: Awake on activation, but no OnEnable"] = new(
            () =>
            {
                var a = Probe.On("a", active: false);
                // Disabled while the object is still inactive, so activation runs Awake but
                // neither OnEnable nor, in frame 1, Start or Update.
                a.enabled = false;
                a.gameObject.SetActive(true);
            },
            1, "a.Awake F1"),

        ["inactive parent: the child wakes when the parent is activated"] = new(
            () =>
            {
                var parent = new GameObject("p");
                parent.SetActive(false);
                // The child is created active and wakes at once. Moving it under the inactive
                // parent disables it, and activating the parent brings a second OnEnable but no
                // second Awake.
                var child = Probe.On("c");
                child.transform.SetParent(parent.transform);
                parent.SetActive(true);
            },
            1, "c.Awake c.OnEnable c.OnDisable c.OnEnable F1 c.Start c.Update"),

        ["destroying a parent: OnDisable for the subtree, then OnDestroy, parent first"] = new(
            () =>
            {
                var p = Probe.On("p");
                var c = Probe.On("c");
                c.transform.SetParent(p.transform);
                // DestroyImmediate acts during setup, so its callbacks come before F1. Both
                // objects get OnDisable before either gets OnDestroy.
                EngineObject.DestroyImmediate(p.gameObject);
            },
            1, "p.Awake p.OnEnable c.Awake c.OnEnable p.OnDisable c.OnDisable p.OnDestroy c.OnDestroy F1"),

        ["never-active object destroyed: no callbacks at all"] = new(
            () => EngineObject.Destroy(Probe.On("a", active: false).gameObject),
            1, "F1"),

        ["destroying only the component keeps the object"] = new(
            () =>
            {
                var a = Probe.On("a");
                // The component is passed here, not its gameObject. It goes at the end of frame 1,
                // after both updates.
                Probe.On("b", b => b.onUpdate = (_, f) => { if (f == 1) EngineObject.Destroy(a); });
            },
            2, "a.Awake a.OnEnable b.Awake b.OnEnable F1 a.Start b.Start a.Update b.Update a.OnDisable a.OnDestroy F2 b.Update"),

        ["an exception in a callback is logged and the frame goes on"] = new(
            () =>
            {
                // The probe notes "a.Update" before it runs the action, so the throwing update
                // still appears in the journal, and b must update after it.
                Probe.On("a", a => a.onUpdate = (_, _) => throw new InvalidOperationException("boom"));
                Probe.On("b");
            },
            1, "a.Awake a.OnEnable b.Awake b.OnEnable F1 a.Start b.Start a.Update b.Update"),
    };

    /// <summary>
    /// Only names are handed to the test runner, since a Case holds a delegate; the theory fetches
    /// the case from the dictionary.
    /// </summary>
    public static IEnumerable<object[]> CaseNames => Cases.Keys.Select(k => new object[] { k });

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Lifecycle_follows_the_expected_sequence(string name)
    {
        var c = Cases[name];
        // Hooked in before the setup and the first frame, so that F1 is written. The numbers start
        // at 1 because the base class resets the world for each test.
        Journal.MarkFrames();
        c.Setup();
        Frames(c.Frames);
        Assert.Equal(c.Expected, Journal.Text);
    }

    [Fact]
    public void A_throwing_update_is_logged_with_where_it_happened()
    {
        Probe.On("a", a => a.onUpdate = (_, _) => throw new InvalidOperationException("boom"));
        Frames(2);
        Assert.True(LoggedError("Update of Probe on 'a'"));
        // Two updates in two frames: throwing once must not take the behaviour out of the update
        // list.
        Assert.Equal(2, Journal.Lines.Count(l => l == "a.Update"));
    }

    [Fact]
    public void A_fault_after_destroying_itself_is_still_logged()
    {
        Probe.On("a", a => a.onUpdate = (p, _) =>
        {
            // The object is already gone when the exception is thrown, so the logging must cope
            // with a destroyed source, and b must still get its update.
            EngineObject.DestroyImmediate(p.gameObject);
            throw new InvalidOperationException("after destroy");
        });
        Probe.On("b");
        Frame();
        Assert.True(LoggedError("after destroy"));
        Assert.Contains("b.Update", Journal.Lines);
    }

    [Fact]
    public void Only_types_that_override_update_are_in_the_update_lists()
    {
        // Inert overrides nothing and Probe overrides Update but neither LateUpdate nor
        // FixedUpdate, so six behaviours yield counts of 1, 0 and 0.
        for (int i = 0; i < 5; i++) new GameObject("x" + i).AddComponent<Inert>();
        Probe.On("a");
        Frame();
        var stats = Engine.Loop.EngineRuntime.GetStats();
        Assert.Equal(1, stats.updateCount);
        Assert.Equal(0, stats.lateUpdateCount);
        Assert.Equal(0, stats.fixedUpdateCount);
    }
}

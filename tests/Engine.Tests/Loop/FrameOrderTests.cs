/*
 * Pins the order and timing of FrameLoop: which steps a frame runs, how many fixed steps fit into
 * it, how hooks, posted actions and nested calls behave, and what Time reports. The step order
 * must agree in three places, the FrameStep enum, the numbered list in the engine's README and
 * what a frame really does, so a changed step needs all of them changed. Tests drive the loop
 * mostly through the inherited Frame and Frames, and record what ran in Journal or in local lists.
 */
using System.Collections;
using System.Text.RegularExpressions;
using Engine.Core;
using Engine.Loop;
using Engine.Routines;
using Engine.Scenes;

namespace Engine.Tests.Loop;

public class FrameOrderTests : EngineTest
{
    /// <summary>
    /// Climbs from the directory of the test binaries until a parent holds the file, so the depth
    /// of the build output does not matter; run outside the source tree, it throws.
    /// </summary>
    static string ReadmePath()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Engine", "README.md");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("src/Engine/README.md not found above " + AppContext.BaseDirectory);
    }

    /// <summary>The step names of the README's frame list, in order (nested fixed-step items included).</summary>
    static List<string> ReadmeSteps()
    {
        var steps = new List<string>();
        bool inFrame = false;
        foreach (var line in File.ReadAllLines(ReadmePath()))
        {
            // Only second-level headings switch the section, as "### " does not start with "## ";
            // a subsection of the frame section is still read.
            if (line.StartsWith("## ")) inFrame = line.Trim() == "## The frame";
            if (!inFrame) continue;
            // Leading blanks are allowed so that indented items count. An item whose number is not
            // followed by a backticked word is skipped, and its step would then be missing from
            // the comparison.
            var m = Regex.Match(line, @"^\s*\d+\. `(\w+)`");
            if (m.Success) steps.Add(m.Groups[1].Value);
        }
        return steps;
    }

    [Fact]
    public void The_readme_lists_every_frame_step_in_order()
    {
        Assert.Equal(Enum.GetNames<FrameStep>(), ReadmeSteps());
    }

    /// <summary>A behaviour that journals its per-frame callbacks, and a routine per kind of wait.</summary>
    sealed class Recorder : Behaviour
    {
        protected override void Start()
        {
            Journal.Add("Start");
            StartCoroutine(Wait(null, "Routines"));
            StartCoroutine(Wait(new WaitForFixedUpdate(), "WaitForFixedUpdate"));
            StartCoroutine(Wait(new WaitForEndOfFrame(), "EndOfFrameRoutines"));
        }
        protected override void FixedUpdate() => Journal.Add("FixedUpdate");
        protected override void Update() => Journal.Add("Update");
        protected override void LateUpdate() => Journal.Add("LateUpdate");

        /// <summary>
        /// Yields before it journals, so the first pass writes nothing and later lines mark the
        /// step that resumed the routine. A null instruction resumes in the Routines step.
        /// </summary>
        static IEnumerator Wait(object? instruction, string label)
        {
            while (true)
            {
                yield return instruction;
                Journal.Add(label);
            }
        }
    }

    sealed class Doomed : Behaviour
    {
        protected override void OnDestroy() => Journal.Add("DeferredDestroys");
    }

    [Fact]
    public void A_frame_runs_its_steps_in_the_documented_order()
    {
        // The labels match the README's step names, so the journal can be compared with that list
        // directly.
        var hooks = new (FramePhase Phase, string Label)[]
        {
            (FramePhase.FrameStart, "FrameStartHooks"), (FramePhase.Input, "InputHooks"), (FramePhase.Physics, "PhysicsHooks"),
            (FramePhase.Triggers, "TriggersHooks"), (FramePhase.Update, "UpdateHooks"), (FramePhase.LateUpdate, "LateUpdateHooks"),
            (FramePhase.Layout, "LayoutHooks"), (FramePhase.Draw, "DrawHooks"), (FramePhase.FrameEnd, "FrameEndHooks"),
        };
        foreach (var (phase, label) in hooks) FrameLoop.AddHook(phase, () => Journal.Add(label));
        new GameObject("rec").AddComponent<Recorder>();
        Frame();    // the recorder starts and its routines park
        SceneManager.sceneSource = new MemorySceneSource().Add("s", """{ "format": "scene", "version": 1, "objects": [] }""");

        // Wipes the setup frame. The post, the scene request and the pending destroy queued next
        // give the one-off steps something to do; without such work those steps would leave no
        // line in the journal.
        Journal.Clear();
        MainThread.Post(() => Journal.Add("MainThreadQueue"));
        SceneManager.sceneLoaded += (_, _) => Journal.Add("SceneRequests");
        SceneManager.LoadScene("s", LoadSceneMode.Additive);
        EngineObject.Destroy(new GameObject("d").AddComponent<Doomed>());
        var seen = new List<string>();
        FrameLoop.StepStarting += s => seen.Add(s.ToString());
        Frame(0.02f);   // exactly one fixed step

        // The recorder started in the setup frame, before the journal was cleared, so Start is
        // taken out here. StepStarting still reports that step, which is why seen is compared with
        // the full list.
        var expected = ReadmeSteps().Where(s => s != "Start").ToList();
        Assert.Equal(expected, Journal.Lines);
        Assert.Equal(ReadmeSteps(), seen);
    }

    /// <summary>
    /// The count is the capped, scaled frame time divided by 0.02 and rounded down: 0.05 s gives 2,
    /// 0.02 s at scale 2 gives 2, and 1 s is cut to 1/3 s, which gives 16.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1f, 1)]
    [InlineData(0.05f, 1f, 2)]
    [InlineData(0.01f, 1f, 0)]
    [InlineData(0.02f, 0f, 0)]
    [InlineData(0.02f, 2f, 2)]
    [InlineData(1.0f, 1f, 16)]   // capped by maximumDeltaTime (1/3 s)
    public void Fixed_steps_follow_scaled_accumulated_time(float delta, float timeScale, int expectedSteps)
    {
        Engine.Time.Time.timeScale = timeScale;
        int steps = 0;
        float seenDelta = -1;
        FrameLoop.AddHook(FramePhase.Physics, () => { steps++; seenDelta = Engine.Time.Time.deltaTime; });
        Frame(delta);
        Assert.Equal(expectedSteps, steps);
        if (steps > 0) Assert.Equal(0.02f, seenDelta);
        // After the frame, deltaTime holds the capped and scaled frame time again, although it
        // read 0.02 inside the fixed steps; unscaledDeltaTime ignores both cap and scale.
        Assert.Equal(MathF.Min(delta, 1f / 3f) * timeScale, Engine.Time.Time.deltaTime, 5);
        Assert.Equal(delta, Engine.Time.Time.unscaledDeltaTime, 5);
    }

    [Fact]
    public void Leftover_fixed_time_carries_into_the_next_frame()
    {
        int steps = 0;
        FrameLoop.AddHook(FramePhase.Physics, () => steps++);
        // The accumulated time goes 0.015 (no step), 0.030 (one step, 0.010 left), 0.025 (one
        // step, 0.005 left).
        Frames(3, 0.015f);   // 0.045 s: two steps in all
        Assert.Equal(2, steps);
        Assert.Equal(0.04f, Engine.Time.Time.fixedTime, 5);
    }

    [Fact]
    public void Hooks_run_by_order_can_be_removed_and_faults_are_contained()
    {
        var seen = new List<string>();
        // Hooks b and c share order 10 and run in the order they were added. The fault at order 0
        // falls between a and b, which shows that later hooks still run.
        FrameLoop.AddHook(FramePhase.Layout, () => seen.Add("b"), order: 10);
        var a = FrameLoop.AddHook(FramePhase.Layout, () => seen.Add("a"), order: -5);
        FrameLoop.AddHook(FramePhase.Layout, () => throw new InvalidOperationException("hook fault"), order: 0, name: "faulty");
        FrameLoop.AddHook(FramePhase.Layout, () => seen.Add("c"), order: 10);
        Frame();
        Assert.Equal("a b c", string.Join(" ", seen));
        Assert.True(LoggedError("Layout hook faulty"));

        a.Dispose();
        seen.Clear();
        Frame();
        Assert.Equal("b c", string.Join(" ", seen));
    }

    [Fact]
    public void Posts_from_worker_threads_run_on_the_next_frame_in_order()
    {
        var seen = new List<int>();
        bool onMain = false;
        var workers = Enumerable.Range(0, 4).Select(w => new Thread(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                // A copy made in each turn is captured; the closures would share i, which has
                // moved on by the time they run. Thousands hold the worker, so v / 1000 gives it
                // back.
                int v = w * 1000 + i;
                MainThread.Post(() => { seen.Add(v); onMain = MainThread.IsMainThread; });
            }
        })).ToArray();
        foreach (var t in workers) t.Start();
        // Joining first means that all posts are queued before Frame, which makes the count of 400
        // exact. The list needs no lock, as the posted actions run on the main thread.
        foreach (var t in workers) t.Join();
        // Starts as true so that the assertion fails if the probe does not set it.
        bool workerIsMain = true;
        var probe = new Thread(() => workerIsMain = MainThread.IsMainThread);
        probe.Start();
        probe.Join();
        Assert.False(workerIsMain);
        Assert.Empty(seen);
        Frame();
        Assert.Equal(400, seen.Count);
        Assert.True(onMain);
        // Only the order within one worker is fixed; how the four interleave is up to the thread
        // scheduler.
        foreach (var g in seen.GroupBy(v => v / 1000)) Assert.Equal(g.OrderBy(v => v), g);
    }

    [Fact]
    public void Time_tracks_frames_and_levels()
    {
        Assert.Equal(0, Engine.Time.Time.frameCount);
        Frames(3, 0.1f);
        Assert.Equal(3, Engine.Time.Time.frameCount);
        Assert.Equal(0.3f, Engine.Time.Time.time, 4);
        Assert.Equal(0.3f, Engine.Time.Time.realtimeSinceStartup, 4);
        SceneManager.sceneSource = new MemorySceneSource().Add("s", """{ "format": "scene", "version": 1, "objects": [] }""");
        SceneManager.LoadScene("s");
        // This frame carries out the load and only the next one counts towards timeSinceLevelLoad,
        // hence 0.1 and not 0.2.
        Frame(0.1f);
        Frame(0.1f);
        Assert.Equal(0.1f, Engine.Time.Time.timeSinceLevelLoad, 4);
        Engine.Time.Time.timeScale = -1f;
        Assert.Equal(1f, Engine.Time.Time.timeScale);
        Assert.True(LoggedWarning("timeScale"));
    }

    [Fact]
    public void RunFrame_inside_a_frame_is_ignored()
    {
        int frames = 0;
        // If the nested call ran a frame, this hook would call itself again without end.
        FrameLoop.AddHook(FramePhase.Update, () => { frames++; FrameLoop.RunFrame(0.1f); });
        Frame();
        Assert.Equal(1, frames);
        Assert.True(LoggedWarning("inside a frame"));
    }

    [Fact]
    public void RunFrame_without_a_delta_reads_the_clock()
    {
        // Sets the reference reading; the second call's delta is what the clock advanced in
        // between.
        FrameLoop.RunFrame();
        Clock.Advance(0.25);
        FrameLoop.RunFrame();
        Assert.Equal(0.25f, Engine.Time.Time.unscaledDeltaTime, 5);
    }
}

/*
 * Tests the animator's state machine and the particle system by moving time in known steps and
 * comparing states, normalized times, event calls and particle counts. The animator tests mostly
 * share one definition, parsed from the JSON in File, which Make puts on a fresh object next to a
 * Receiver that records the events. Time moves either directly, through Advance and Simulate, or
 * through Frames, where the time scale and the pause state matter too.
 */
using Engine.Animation;
using Engine.Content;
using Engine.Core;
using Engine.Time;

namespace Engine.Tests.Animation;

/// <summary>The state machine with a definition: clips that move normalized time, transitions, events by name, real-time play.</summary>
public class AnimatorMachineTests : EngineTest
{
    // "Idle" loops a 1 s clip with a "Blink" event at 0.5 s and a "Hit" with an int at 0.25 s; "Walk" plays a 0.5 s
    // loop at double speed; "Jump" plays once. Idle goes to Walk over 0.2 s while "walk" is set, Walk comes back
    // at once when it is cleared, Jump goes back to Idle once it has played through.
    public const string File = """
        {
          "format": "animator", "version": 1,
          "clips": {
            "idle": { "length": 1, "loop": true, "events": [ { "function": "Blink", "time": 0.5 }, { "function": "Hit", "time": 0.25, "int": 3 } ] },
            "walk": { "length": 0.5, "loop": true },
            "jump": { "length": 0.4 }
          },
          "layers": [
            { "name": "Base", "default": "Idle",
              "states": [ { "name": "Idle", "clip": "idle" }, { "name": "Walk", "clip": "walk", "speed": 2 }, { "name": "Jump", "clip": "jump" } ],
              "transitions": [
                { "from": "Idle", "to": "Walk", "duration": 0.2, "conditions": [ { "bool": "walk", "value": true } ] },
                { "from": "Walk", "to": "Idle", "conditions": [ { "bool": "walk", "value": false } ] },
                { "from": "Jump", "to": "Idle", "exitTime": 1 }
              ] },
            { "name": "Face", "states": [ { "name": "Smile", "clip": "walk" } ] }
          ]
        }
        """;

    /// <summary>
    /// Sits on the same object as the animator, which calls these methods by the name in the event;
    /// renaming one breaks its link to File. Hit takes the event's "int" value, so the file's 3 is
    /// recorded as "Hit 3".
    /// </summary>
    sealed class Receiver : Behaviour
    {
        public readonly List<string> calls = new();
        public void Blink() => calls.Add("Blink");
        public void Hit(int power) => calls.Add("Hit " + power);
    }

    static AnimatorDefinition Definition()
    {
        // The reader's own error serves as the assertion message, so a mistake in File explains
        // itself.
        Assert.True(AnimatorJson.TryRead(File, "test", out var d, out var error), error);
        return d!;
    }

    (Animator animator, Receiver receiver) Make()
    {
        var go = new GameObject("animated");
        var receiver = go.AddComponent<Receiver>()!;
        var a = go.AddComponent<Animator>()!;
        a.definition = Definition();
        return (a, receiver);
    }

    [Fact]
    public void Layers_start_in_their_default_states_and_loops_keep_counting_passes()
    {
        var (a, _) = Make();
        Assert.Equal(("Idle", "Smile"), (a.GetCurrentStateName(0), a.GetCurrentStateName(1)));
        a.Advance(2.3f);
        // Normalized time counts passes and does not wrap at 1: 2.3 s of a 1 s loop is two full
        // passes and 0.3 of a third.
        Assert.Equal(2.3f, a.GetCurrentNormalizedTime(0), 4);
        // Smile plays the half-second walk clip: two passes a second.
        Assert.Equal(4.6f, a.GetCurrentNormalizedTime(1), 4);
        Assert.Equal(new AnimatorStateInfo("Idle", a.GetCurrentNormalizedTime(0), 1f, 1f, true), a.GetCurrentAnimatorStateInfo(0));
    }

    [Fact]
    public void Events_call_the_method_of_their_name_with_their_value_forwards_and_backwards()
    {
        var (a, r) = Make();
        var seen = new List<string>();
        a.animationEvent += e => seen.Add(e.functionName);
        // Passes 0.25 and 0.5, so Hit comes before Blink although the file lists Blink first: time
        // decides the order.
        a.Advance(0.6f);
        Assert.Equal(new[] { "Hit 3", "Blink" }, r.calls);
        a.speed = -1f;
        a.Advance(0.5f); // 0.6 back to 0.1 passes both again, the later one first
        Assert.Equal(new[] { "Hit 3", "Blink", "Blink", "Hit 3" }, r.calls);
        Assert.Equal(new[] { "Hit", "Blink", "Blink", "Hit" }, seen);
        Assert.Equal(0.1f, a.GetCurrentNormalizedTime(), 4);
    }

    [Fact]
    public void A_bool_starts_a_timed_transition_and_the_target_becomes_current_when_it_ends()
    {
        var (a, _) = Make();
        a.SetBool("walk", true);
        // This step only starts the blend; it does not count towards its 0.2 s. Two more steps of
        // 0.1 s are thus needed to end it, and Walk stands at 0.2 * 2 / 0.5 = 0.8. Had the first
        // step counted for Walk, it would be at 1.2.
        a.Advance(0.1f);
        Assert.True(a.IsInTransition(0));
        Assert.Equal("Idle", a.GetCurrentStateName());
        Assert.Equal("Walk", a.GetNextAnimatorStateInfo(0).name);
        a.Advance(0.1f);
        a.Advance(0.1f);
        Assert.False(a.IsInTransition(0));
        Assert.Equal("Walk", a.GetCurrentStateName());
        // The target played during the blend: 0.2 s at four passes a second.
        Assert.Equal(0.8f, a.GetCurrentNormalizedTime(), 4);
        a.SetBool("walk", false);
        // The way back has no duration, so even a tiny step completes it and no blend is left
        // running.
        a.Advance(0.01f);
        Assert.Equal("Idle", a.GetCurrentStateName());
        Assert.False(a.IsInTransition(0));
    }

    [Fact]
    public void A_single_pass_holds_at_its_end_and_an_exit_time_moves_on_from_there()
    {
        var (a, _) = Make();
        a.Play("Jump");
        a.Advance(0.3f);
        Assert.Equal("Jump", a.GetCurrentStateName());
        // 0.3 s of the 0.4 s clip is 0.75. The next 0.3 s would carry it past its end, where the
        // exit time of 1 lets the transition to Idle go.
        Assert.Equal(0.75f, a.GetCurrentNormalizedTime(), 4);
        a.Advance(0.3f);
        Assert.Equal("Idle", a.GetCurrentStateName());
    }

    [Fact]
    public void Cross_fade_and_play_against_the_definition()
    {
        var (a, _) = Make();
        a.CrossFade("Jump", 0.5f);
        Assert.True(a.IsInTransition(0));
        // Play drops the running cross fade and makes its state current at once.
        a.Play("Walk");
        Assert.False(a.IsInTransition(0));
        // An unknown state or layer logs a warning and changes nothing, so Walk is still playing
        // afterwards.
        a.Play("Fly");
        a.Play("Idle", 5);
        Assert.Equal("Walk", a.GetCurrentStateName());
        Assert.True(LoggedWarning("layer 0 has no state 'Fly'"));
        Assert.True(LoggedWarning("no layer 5"));
    }

    [Fact]
    public void A_copy_keeps_the_definition_and_starts_afresh_in_the_default_states()
    {
        var (a, _) = Make();
        // Moves the source away from its default state and start time, so the copy's Idle at 0
        // cannot simply be the source's position carried over.
        a.Play("Walk");
        a.Advance(0.3f);
        var copy = EngineObject.Instantiate(a.gameObject)!.GetComponent<Animator>()!;
        Assert.True(copy.hasController);
        Assert.Equal(("Idle", 0f), (copy.GetCurrentStateName(), copy.GetCurrentNormalizedTime()));
    }

    [Theory]
    [InlineData(AnimatorUpdateMode.Normal, 0f)]
    [InlineData(AnimatorUpdateMode.UnscaledTime, 0.1f)]
    public void The_update_mode_picks_game_or_real_time(AnimatorUpdateMode mode, float expected)
    {
        var (a, _) = Make();
        a.updateMode = mode;
        Engine.Time.Time.timeScale = 0f;
        // Five frames of 0.02 s make 0.1 s of real time, which is 0.1 of the 1 s Idle clip. Game
        // time stands still at a scale of 0, so the normal mode stays at 0.
        Frames(5, 0.02f);
        Assert.Equal(expected, a.GetCurrentNormalizedTime(), 4);
    }

    [Fact]
    public void A_controller_file_is_read_on_wake_and_a_bad_one_is_refused_with_its_reason()
    {
        var go = new GameObject("from content");
        // Kept inactive while the component is added, so that the controller is already set when
        // activation wakes the animator and it reads the file.
        go.SetActive(false);
        var a = go.AddComponent<Animator>()!;
        a.controller = new TextAsset(File) { name = "hero.animator" };
        go.SetActive(true);
        Assert.True(a.hasController);
        Assert.Equal(3, a.clips.Count);
        Assert.Equal("Idle", a.GetCurrentStateName());

        var bad = new GameObject("bad");
        bad.SetActive(false);
        var b = bad.AddComponent<Animator>()!;
        // The state names a clip that the file does not define. Waking then logs the reason and
        // leaves the animator without a controller.
        b.controller = new TextAsset("""{ "format": "animator", "version": 1, "layers": [ { "states": [ { "name": "A", "clip": "none" } ] } ] }""") { name = "bad.animator" };
        bad.SetActive(true);
        Assert.False(b.hasController);
        Assert.True(LoggedError("names the clip 'none', which is not in \"clips\""));
    }

    [Theory]
    [InlineData("""{ "format": "animator", "version": 2 }""", "version 2 is not known")]
    [InlineData("""{ "format": "animator", "version": 1, "layers": [ { "default": "B", "states": [ { "name": "A" } ] } ] }""", "default state 'B'")]
    [InlineData("""{ "format": "animator", "version": 1, "layers": [ { "states": [ { "name": "A" } ], "transitions": [ { "to": "C" } ] } ] }""", "unknown state 'C'")]
    [InlineData("""{ "format": "animator", "version": 1, "clips": { "c": { "length": -1 } } }""", "negative length")]
    [InlineData("""{ "format": "animator", "version": 1, "clips": { "c": { "events": [ { "time": 0.1 } ] } } }""", "names no function")]
    public void Bad_animator_files_are_refused(string json, string message)
    {
        // A refusal gives no definition at all, and the error names both the file and the reason.
        Assert.False(AnimatorJson.TryRead(json, "x", out var d, out var error));
        Assert.Null(d);
        Assert.Contains("animator 'x'", error);
        Assert.Contains(message, error);
    }
}

public class ParticleSystemTests : EngineTest
{
    [Fact]
    public void Simulate_moves_the_system_and_its_children_and_leaves_them_paused()
    {
        var parent = new GameObject("fx");
        var p = parent.AddComponent<ParticleSystem>()!;
        var child = new GameObject("sparks");
        child.transform.SetParent(parent.transform);
        var c = child.AddComponent<ParticleSystem>()!;
        p.emissionRate = 10f;
        // At 10 a second, 0.55 s yields 5 whole particles, and the half left over counts towards
        // the next step. The child's time shows that it was moved along.
        p.Simulate(0.55f, true, false);
        Assert.Equal(5, p.particleCount);
        Assert.True(p.isPaused && c.isPaused);
        Assert.Equal(0.55f, c.time, 4);
        // Simulate has left the system paused, so ordinary frames must neither add nor age
        // particles.
        Frames(10);
        Assert.Equal(5, p.particleCount);
        p.Simulate(0.6f, true, false); // six more; none has lived its second yet
        Assert.Equal(11, p.particleCount);
        // The total emitted after 1.65 s is 16. The first five are now 0.6 + 0.5 = 1.1 s past the
        // step that made them and are gone, which leaves 11: the count is unchanged, but five are
        // new.
        p.Simulate(0.5f, true, false); // now the first five have
        Assert.Equal(11, p.particleCount);
        // Stop also removes the living particles at once.
        p.Stop();
        Assert.Equal(0, p.particleCount);
    }

    [Fact]
    public void A_playing_system_follows_game_time()
    {
        var p = new GameObject("fx").AddComponent<ParticleSystem>()!;
        p.emissionRate = 4f;
        // Play is not called: the system starts by itself. Four frames of 0.25 s make one second,
        // hence 4 particles; with the time scale at 0 the same frames add none.
        Frames(4, 0.25f);
        Assert.Equal(4, p.particleCount);
        Engine.Time.Time.timeScale = 0f;
        Frames(4, 0.25f);
        Assert.Equal(4, p.particleCount);
    }
}

/*
 * Pins down the bookkeeping an Animator keeps for scripts: the state each layer last played, its
 * normalized time and play count, and the bool parameters. Every test takes an animator on a fresh
 * GameObject from Make, drives it with Play or SetBool and reads the result straight back, with no
 * frame update in between. Refused calls are recognised by the start of their message in
 * Logged.Entries.
 */
using Engine.Animation;
using Engine.Core;

namespace Engine.Tests.Animation;

public class AnimatorTests : EngineTest
{
    static Animator Make() => new GameObject("Anim").AddComponent<Animator>()!;

    [Fact]
    public void Each_layer_keeps_the_state_it_last_played()
    {
        var a = Make();
        Assert.Null(a.GetCurrentStateName());
        a.Play("Down");
        a.Play("Idle", 1, 0.5f);
        // With no layer given, Play lands on layer 0, so that layer counts two plays while layer 1
        // keeps "Idle" at 0.5.
        a.Play("Up");
        Assert.Equal(("Up", "Idle"), (a.GetCurrentStateName(0), a.GetCurrentStateName(1)));
        Assert.Equal((2, 1), (a.GetPlayCount(0), a.GetPlayCount(1)));
        Assert.True(a.IsPlaying("Idle", 1));
        Assert.False(a.IsPlaying("Down"));
        Assert.Equal(0.5f, a.GetCurrentNormalizedTime(1));
    }

    /// <summary>
    /// Negative infinity means that no time was given. NaN does not count as that: it restarts even
    /// the same state at 0.
    /// </summary>
    [Theory]
    [InlineData("Walk", 0.3f, "Walk", float.NegativeInfinity, 0.3f)] // the same state again keeps its time
    [InlineData("Walk", 0.3f, "Run", float.NegativeInfinity, 0f)]     // another state starts at 0
    [InlineData("Walk", 0.3f, "Walk", 0.8f, 0.8f)]
    [InlineData("Walk", 0.3f, "Walk", float.NaN, 0f)]
    public void Playing_without_a_time_keeps_the_current_states_time(string first, float firstTime, string second, float secondTime, float expected)
    {
        var a = Make();
        a.Play(first, 0, firstTime);
        a.Play(second, 0, secondTime);
        Assert.Equal(expected, a.GetCurrentNormalizedTime());
    }

    [Fact]
    public void Bad_plays_are_refused_with_a_warning()
    {
        var a = Make();
        a.Play("");
        a.Play(null);
        a.Play("Down", -1);
        Assert.Null(a.GetCurrentStateName());
        // One line for each refusal: empty name, null name, negative layer.
        Assert.Equal(3, Logged.Entries.Count(e => e.Message.StartsWith("Animator.Play")));
    }

    [Fact]
    public void Bool_parameters_exist_once_set_and_read_false_before()
    {
        var a = Make();
        Assert.False(a.GetBool("Reverse"));
        Assert.False(a.HasParameter("Reverse"));
        a.SetBool("Reverse", true);
        a.SetBool("Run", false);
        Assert.True(a.GetBool("Reverse") && a.HasParameter("Run"));
        a.SetBool("Reverse", false);
        Assert.False(a.GetBool("Reverse"));
        a.SetBool(null, true);
        Assert.Single(Logged.Entries, e => e.Message.StartsWith("Animator.SetBool"));
    }

    [Fact]
    public void A_copy_starts_with_nothing_played()
    {
        var a = Make();
        a.Play("Down");
        a.SetBool("Reverse", true);
        a.speed = 2f;
        var copy = EngineObject.Instantiate(a.gameObject)!.GetComponent<Animator>()!;
        // Speed is copied as a setting, while the played state and the parameters stay behind with
        // the source.
        Assert.Equal((null, false, 2f), (copy.GetCurrentStateName(), copy.GetBool("Reverse"), copy.speed));
        Assert.Equal("Down", a.GetCurrentStateName());
    }
}

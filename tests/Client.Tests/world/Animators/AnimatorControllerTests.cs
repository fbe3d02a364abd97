/*
 * Runs the animator components in a test world, mostly with Lua scripts as their callers. The
 * first class covers playing a state in step with another layer and the key callbacks fired by
 * clip events, the second the components that run on real time, the third the clip queries offered
 * to scripts. A test builds its object, sets up a state, then steps frames of a fixed length,
 * because the components do their waiting and polling as frames pass. Objects reach Lua through
 * Set, and Run hands a script's result back, with numbers as doubles.
 */
using Client.Tests.Binding;
using Engine.Animation;
using Engine.Core;
using ScriptApi;

namespace Client.Tests.World.Animators;

public sealed class AnimatorControllerTests : LuaWorldTest
{
    void Frames(int count, float dt)
    {
        for (int i = 0; i < count; i++) Frame(dt);
    }

    (AnimatorController controller, Animator animator) Make()
    {
        var go = new GameObject("unit");
        var animator = AnimatorsFixture.AnimatorOn(go);
        var c = go.AddComponent<AnimatorController>()!;
        return (c, animator);
    }

    [Fact]
    public void SyncPlay_plays_at_the_fraction_of_the_other_layers_time()
    {
        var (c, a) = Make();
        a.Play("Walk", 1);
        a.Advance(4.6f); // 2 s clip: 2.3 passes
        c.SyncPlay("Shoot", 0, 1);
        Assert.Equal("Shoot", a.GetCurrentStateName(0));
        // The whole passes are dropped, so 2.3 becomes 0.3. It is a share of the clip and not a
        // time in seconds.
        Assert.Equal(0.3f, a.GetCurrentNormalizedTime(0), 4);
    }

    [Fact]
    public void SyncPlay_waits_through_the_transition_then_plays_once()
    {
        var (c, a) = Make();
        a.Play("Walk", 1);
        a.CrossFade("Stride", 0.3f, 1);
        // Taken before the call, so that the later counts measure only what SyncPlay itself
        // starts.
        int plays = a.GetPlayCount(0);
        c.SyncPlay("Shoot", 0, 1);
        // Ten frames are 0.2 s, still inside the 0.3 s fade; the next ten reach 0.4 s and pass its
        // end. The last ten show that the wait is over and does not start the state again.
        Frames(10, 0.02f);
        Assert.True(a.IsInTransition(1));
        Assert.Equal(plays, a.GetPlayCount(0));
        Frames(10, 0.02f);
        Assert.False(a.IsInTransition(1));
        Assert.Equal("Shoot", a.GetCurrentStateName(0));
        Assert.Equal(plays + 1, a.GetPlayCount(0));
        Frames(10, 0.02f);
        Assert.Equal(plays + 1, a.GetPlayCount(0));
    }

    [Fact]
    public void A_newer_SyncPlay_drops_the_wait_of_an_older_one()
    {
        var (c, a) = Make();
        a.Play("Walk", 1);
        a.CrossFade("Stride", 0.3f, 1);
        c.SyncPlay("Run", 0, 1);   // waits for the legs
        c.SyncPlay("Shoot", 0, 2); // the arms are free: plays now
        Assert.Equal("Shoot", a.GetCurrentStateName(0));
        int plays = a.GetPlayCount(0);
        // 0.6 s outlasts the 0.3 s fade on layer 1, so a wait left over from the first call would
        // have played "Run" by now and raised the count.
        Frames(30, 0.02f);
        Assert.Equal("Shoot", a.GetCurrentStateName(0));
        Assert.Equal(plays, a.GetPlayCount(0));
    }

    [Fact]
    public void Animation_events_fire_the_key_callbacks_and_the_int_relay()
    {
        var (c, a) = Make();
        var relay = c.gameObject.AddComponent<AnimationEventRelay>()!;
        Set("ctrl", c);
        Set("relay", relay);
        // The 'miss' callback raises an error if it is ever called, which the check of Errors at
        // the end would catch.
        Run("""
            hits, relayed = 0, {}
            ctrl:AddKeyFrameCallback('hit', function() hits = hits + 1 end)
            ctrl:AddKeyFrameCallback('miss', function() error('never') end)
            relay:Init(function(i) relayed[#relayed + 1] = i end)
            """);
        a.Play("Run");
        Frames(50, 0.02f); // one second: the "hit" key at 0.5, the relay's 4 at 0.75
        Assert.Equal(1.0, Run("return hits"));
        Assert.Equal("4", Run("return table.concat(relayed, ',')"));
        // A key without a callback must pass silently, with no script error.
        c.TriggerKey("nobody");
        Assert.Empty(Errors);
    }

    [Fact]
    public void Registering_a_key_twice_is_an_error_to_the_script_and_the_first_stays()
    {
        var (c, _) = Make();
        Set("ctrl", c);
        Run("which = '' ctrl:AddKeyFrameCallback('hit', function() which = 'first' end)");
        // pcall turns the error into a false result, so the test can go on and trigger the key by
        // hand, without a clip, to see which callback was kept.
        Assert.Equal(false, Run("return (pcall(function() ctrl:AddKeyFrameCallback('hit', function() which = 'second' end) end))"));
        c.TriggerKey("hit");
        Assert.Equal("first", Run("return which"));
    }
}

public sealed class RealTimeComponentTests : Client.Tests.Common.EngineWorldTest
{
    [Theory]
    [InlineData(false, AnimatorUpdateMode.UnscaledTime)] // found on the object: switched to real time
    [InlineData(true, AnimatorUpdateMode.Normal)]        // assigned on the template: left as it is
    public void The_real_time_animator_switches_only_an_animator_it_found_itself(bool assigned, AnimatorUpdateMode expected)
    {
        var go = new GameObject("fx");
        var animator = go.AddComponent<Animator>()!;
        var real = go.AddComponent<RealAnimator>()!;
        // Must come before the first frame: by the end of that frame the component has looked for
        // an animator itself if it had none.
        if (assigned) real.animator = animator;
        Frame();
        Assert.Same(animator, real.animator);
        Assert.Equal(expected, animator.updateMode);
    }

    [Fact]
    public void The_real_time_particle_system_moves_while_game_time_stands_still()
    {
        var go = new GameObject("fx");
        var particles = go.AddComponent<ParticleSystem>()!;
        particles.emissionRate = 4f;
        go.AddComponent<RealParticleSystem>();
        Engine.Time.Time.timeScale = 0f;
        // Four frames of 0.25 s are one real second, which at 4 particles a second gives 4. Game
        // time adds nothing at scale 0.
        Frames(4, 0.25f);
        Assert.Equal(4, particles.particleCount);
    }
}

public sealed class AnimatorHelperOverAnimatorTests : LuaWorldTest
{
    [Fact]
    public void The_helper_reads_an_engine_animators_clips_from_the_scripts()
    {
        var animator = AnimatorsFixture.AnimatorOn(new GameObject("unit"));
        var bare = new GameObject("bare").AddComponent<Animator>()!;
        Set("animator", animator);
        Set("bare", bare);
        Assert.Equal(1.0, Run("return AppCore.AnimatorHelper.GetClipLength(animator, 'one')"));
        Assert.Equal(0.5, Run("return AppCore.AnimatorHelper.GetClipEventOpenLength(animator, 'one', 'TriggerKey')"));
        // Clip 'two' has no events. The answer is -1, which cannot be mistaken for an event at
        // time 0, while an animator without a definition gives a clip length of 0.
        Assert.Equal(-1.0, Run("return AppCore.AnimatorHelper.GetClipEventOpenLength(animator, 'two', 'TriggerKey')"));
        Assert.Equal(0.0, Run("return AppCore.AnimatorHelper.GetClipLength(bare, 'one')"));
    }
}

/*
 * Checks how characters walk, turn their model and report to Lua, and how followers chase a
 * target. Leader tests call Move or Move2D and see the result at once; follower tests need frames,
 * because the follower moves in physics steps. Both read the callbacks' output through Heard,
 * which also empties the list, so each check covers only what happened since the last one. The
 * last test covers the hub that lets registered controllers pass through each other.
 */
using System.Numerics;
using Client.Tests.Binding;
using Engine.Core;
using Engine.Physics;
using GamePlay;

namespace Client.Tests.World.Characters;

/// <summary>
/// Characters with a real character controller and a model child, driven from Lua; the scripts' callbacks write
/// what they hear into the global list "heard" (a call without arguments is written as "none").
/// </summary>
public sealed class CharactersTests : LuaWorldTest
{
    public CharactersTests()
    {
        // The select('#', ...) call counts the arguments, so a call with none is told apart from a
        // call with nil. Only the first argument is written.
        Run("heard = {} function hear(tag) return function(...) local n = select('#', ...) " +
            "heard[#heard + 1] = tag .. (n == 0 and ':none' or ':' .. tostring((...))) end end");
    }

    void Frames(int count)
    {
        for (int i = 0; i < count; i++) Frame(0.02f);
    }

    /// <summary>
    /// Joins the entries with spaces and starts a new list, so a second call with nothing in
    /// between gives an empty string.
    /// </summary>
    string Heard() => (string)Run("local s = table.concat(heard, ' ') heard = {} return s")!;

    /// <summary>
    /// The model becomes child 0, where the tests look for it, and both it and the controller are
    /// in place before the character component is added.
    /// </summary>
    static T Character<T>(string name, Vector3 at) where T : Behaviour
    {
        var go = new GameObject(name);
        go.transform.position = at;
        new GameObject(name + "_model").transform.SetParent(go.transform, false);
        go.AddComponent<CharacterController>();
        return go.AddComponent<T>()!;
    }

    LeaderController Leader(float speed = 5f, bool enabled = true)
    {
        var leader = Character<LeaderController>("leader", Vector3.Zero);
        Set("leader", leader);
        // The callbacks are set last, so the setup calls cannot leave entries in the heard list.
        // The speed is written with the invariant culture, since a decimal comma would read as two
        // arguments.
        Run("leader:SetSpeed(" + speed.ToString(System.Globalization.CultureInfo.InvariantCulture) + ") leader:EnableMove(" +
            (enabled ? "true" : "false") + ") leader:SetMoveCallback(hear('move')) leader:SetChangeOrientationCallback(hear('face'))");
        return leader;
    }

    void Move(Vector3 movement)
    {
        Set("m", movement);
        Run("leader:Move(m)");
    }

    [Fact]
    public void The_leader_reports_the_start_with_true_and_the_stop_once_without_an_argument()
    {
        Leader();
        Move(new Vector3(1, 0, 0));
        Move(new Vector3(1, 0, 0));
        // A new leader stands at side 2, so the first step to the right also turns it, and the
        // turn is reported before the start. The second equal step adds nothing.
        Assert.Equal("face:1 move:true", Heard());
        Move(Vector3.Zero);
        Assert.Equal("move:none", Heard());
        Move(Vector3.Zero);
        Assert.Equal("", Heard());
    }

    [Fact]
    public void Facing_changes_only_on_a_new_side_and_x_zero_counts_as_right()
    {
        var leader = Leader();
        var model = leader.transform.GetChild(0)!;
        Move(new Vector3(-1, 0, 0));
        // The leader already faces side 2, so a step to the left reports only the start.
        Assert.Equal("move:true", Heard());
        Assert.Equal(2, leader.m_OrientationType);
        Move(new Vector3(0, 0, 1));
        Assert.Equal("face:1", Heard());
        // Side 1 mirrors the model with a negative x scale and side 2 uses a positive one; the
        // size is 0.4 in both cases.
        Assert.Equal(new Vector3(-0.4f, 0.4f, 0.4f), model.localScale);
        Move(new Vector3(-0.5f, 0, 1));
        Assert.Equal("face:2", Heard());
        Assert.Equal(new Vector3(0.4f, 0.4f, 0.4f), model.localScale);
    }

    [Fact]
    public void With_movement_off_the_leader_neither_moves_nor_turns_but_still_reports_the_start()
    {
        var leader = Leader(enabled: false);
        var model = leader.transform.GetChild(0)!;
        // A scale that no turn produces, so any turn of the model would show.
        model.localScale = Vector3.One;
        // Gives the frame time a real length: at speed 5 a permitted step would cover 0.5 and
        // could not be missed.
        Frame(0.1f);
        Move(new Vector3(1, 0, 0));
        Assert.Equal("move:true", Heard());
        Assert.Equal(2, leader.m_OrientationType);
        Assert.Equal(Vector3.One, model.localScale);
        Assert.Equal(0f, leader.transform.position.X);
        Assert.Equal(0f, leader.transform.position.Z);
    }

    /// <summary>
    /// The length of a step is 5 × 0.1 = 0.5 whatever the length of the input. For (-3, 4), of
    /// length 5, the direction is (-0.6, 0.8) and the step (-0.3, 0.4). The vector's Y becomes the
    /// world's z.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0.5f, 0f)]
    [InlineData(0f, 2f, 0f, 0.5f)]
    [InlineData(-3f, 4f, -0.3f, 0.4f)]
    public void A_step_walks_the_unit_ground_direction_at_the_speed_for_the_frame_time(float x, float z, float dx, float dz)
    {
        var leader = Leader(speed: 5f);
        Frame(0.1f);
        Set("v", new Vector2(x, z));
        Run("leader:Move2D(v)");
        var p = leader.transform.position;
        Assert.Equal(dx, p.X, 4);
        Assert.Equal(dz, p.Z, 4);
        Assert.True(p.Y < 0f, "it falls under gravity while it walks");
    }

    /// <summary>
    /// The side is still tracked with no model to turn, and the position stays at zero because
    /// there is no controller to carry out the step.
    /// </summary>
    [Fact]
    public void A_character_without_a_model_or_controller_moves_on_without_errors()
    {
        var go = new GameObject("bare");
        var bare = go.AddComponent<CharacterBase>()!;
        bare.EnableMove(true);
        bare.SetSpeed(1f);
        bare.Move(new Vector3(-1, 0, 0));
        Assert.Equal(2, bare.m_OrientationType);
        bare.Move(new Vector3(1, 0, 0));
        Assert.Equal(1, bare.m_OrientationType);
        Assert.Equal(Vector3.Zero, go.transform.position);
    }

    [Fact]
    public void Callbacks_of_a_closed_Lua_state_are_not_called()
    {
        var leader = Leader();
        // A second state is closed here, so the fixture's own one stays usable. The function
        // raises an error if it is run, which would make a wrong call visible.
        var other = Client.Tests.Bound.BoundMemberProbe.NewState();
        var f = (LuaHost.References.LuaFunction)other.DoString("return function() error('must not run') end")[0]!;
        leader.SetMoveCallback(f);
        leader.SetChangeOrientationCallback(f);
        other.Dispose();
        // These two moves would call both callbacks: a turn from side 2 to 1 with the start, then
        // the stop.
        leader.Move(new Vector3(1, 0, 0));
        leader.Move(Vector3.Zero);
        Assert.Equal(1, leader.m_OrientationType);
        Assert.Empty(Errors);
    }

    // Followers

    (Follower follower, GameObject target) FollowerAt(Vector3 at, Vector3 targetAt, float range, float speed, int mode)
    {
        var follower = Character<Follower>("pet", at);
        var target = new GameObject("target");
        target.transform.position = targetAt;
        Frame(); // its first frame takes the controller and the model; physics steps follow
        Set("pet", follower);
        Set("target", target);
        Run("pet:setRunAndIdleChangeCallBack(hear('state')) pet:setFollowTo(target, " + range + ", " + speed + ", " + mode + ")");
        return (follower, target);
    }

    /// <summary>
    /// The gap is 3, the step 0.02 s and the factor 5, so one step covers 3 × 0.02 × 5 = 0.3. The
    /// follower starts out as running, so no state change is reported.
    /// </summary>
    [Fact]
    public void A_follower_closes_the_gap_times_step_time_times_its_factor_in_each_physics_step()
    {
        var (follower, _) = FollowerAt(Vector3.Zero, new Vector3(3, 0, 0), range: 2, speed: 5, mode: 1);
        Frame(0.02f);
        Assert.Equal(0.3f, follower.transform.position.X, 4);
        Assert.Equal("", Heard());
        Assert.Equal(Follower.Running, follower.m_State);
    }

    [Fact]
    public void A_follower_reports_idle_once_within_range_and_run_again_once_outside()
    {
        var (follower, target) = FollowerAt(Vector3.Zero, new Vector3(1, 0, 0), range: 2, speed: 5, mode: 1);
        // At distance 1 with a range of 2 the follower stands still, and three frames give only
        // one report of idle.
        Frames(3);
        Assert.Equal("state:0", Heard());
        Assert.Equal(Vector3.Zero, follower.transform.position);
        target.transform.position = new Vector3(10, 0, 0);
        Frames(2);
        Assert.Equal("state:1", Heard());
        Assert.True(follower.transform.position.X > 0f);
        // The target is still out of range, so only the switch can be what stops the follower.
        Run("pet:setEnabled(false)");
        var stopped = follower.transform.position;
        Frames(2);
        Assert.Equal(stopped, follower.transform.position);
    }

    /// <summary>
    /// In mode 0 the model keeps its own scale and the side stays 0, even with the target on the
    /// left. Once mode 1 has applied a facing, mode 0 turns the model to whichever side the target
    /// is on.
    /// </summary>
    [Fact]
    public void Mode_zero_keeps_the_template_facing_until_a_fixed_mode_applied_one()
    {
        var (follower, target) = FollowerAt(Vector3.Zero, new Vector3(-5, 0, 0), range: 1, speed: 1, mode: 0);
        var model = follower.transform.GetChild(0)!;
        Frames(3);
        Assert.Equal(Vector3.One, model.localScale);
        Assert.Equal(0, follower.m_CurOrientationType);

        Run("pet:setFollowTo(target, 1, 1, 1)");
        Frame();
        // Mode 1 fixes side 1, although the target is on the left.
        Assert.Equal(new Vector3(-0.4f, 0.4f, 0.4f), model.localScale);
        Run("pet:setFollowTo(target, 1, 1, 0)");
        Frame();
        Assert.Equal(new Vector3(0.4f, 0.4f, 0.4f), model.localScale);
        target.transform.position = new Vector3(5, 0, 0);
        Frame();
        Assert.Equal(new Vector3(-0.4f, 0.4f, 0.4f), model.localScale);
    }

    /// <summary>
    /// The target is to the right and inside the range, yet the model shows side 2. The side comes
    /// from the mode, and it is applied without any walking.
    /// </summary>
    [Fact]
    public void A_fixed_mode_faces_its_side_within_range_too()
    {
        var (follower, _) = FollowerAt(Vector3.Zero, new Vector3(0.5f, 0, 0), range: 1, speed: 1, mode: 2);
        Frame();
        Assert.Equal(new Vector3(0.4f, 0.4f, 0.4f), follower.transform.GetChild(0)!.localScale);
        Assert.Equal(2, follower.m_CurOrientationType);
    }

    [Fact]
    public void A_destroyed_target_is_skipped_and_said_once()
    {
        var (follower, target) = FollowerAt(Vector3.Zero, new Vector3(5, 0, 0), range: 1, speed: 1, mode: 1);
        Frame();
        var before = follower.transform.position;
        EngineObject.DestroyImmediate(target);
        Frames(3);
        Assert.Equal(before, follower.transform.position);
        // Three frames ran without the target, but the message is logged once.
        Assert.Single(Logged.Entries, e => e.Message.Contains("its target is gone"));
    }

    [Fact]
    public void Registered_controllers_pass_through_each_other_and_a_taken_key_is_a_script_error()
    {
        var hub = new GameObject("hub").AddComponent<CharactorControllerColliderController>()!;
        var a = Character<CharacterBase>("a", Vector3.Zero).GetComponent<CharacterController>()!;
        var b = Character<CharacterBase>("b", Vector3.One).GetComponent<CharacterController>()!;
        var c = Character<CharacterBase>("c", Vector3.UnitX).GetComponent<CharacterController>()!;
        Set("hub", hub);
        Set("a", a);
        Set("b", b);
        Set("c", c);
        Run("hub:IgnoreCharactorCollision('one', a) hub:IgnoreCharactorCollision('two', b)");
        Assert.True(Physics.GetIgnoreCollision(a, b));
        // The key is taken by a, so the call fails, but only after c was set to pass through both
        // a and b. The entry under the key stays a.
        var failed = (string)Run("local ok, e = pcall(function() hub:IgnoreCharactorCollision('one', c) end) return tostring(ok) .. ' ' .. tostring(e)")!;
        Assert.StartsWith("false", failed);
        Assert.Contains("'one' is registered already", failed);
        Assert.Same(a, hub.m_Characters["one"]);
        Assert.True(Physics.GetIgnoreCollision(c, a) && Physics.GetIgnoreCollision(c, b), "the passes are switched off before the error");
        // Removal drops the key only: a and b still pass through each other afterwards.
        Run("hub:RemoveIgnoreCharactorCollision('one')");
        Assert.False(hub.m_Characters.ContainsKey("one"));
        Assert.True(Physics.GetIgnoreCollision(a, b));
    }
}

/*
 * Exercises the manager that flies objects to a target, for batches of pooled sprites and for
 * single objects handed in by the caller. Start loads the content and builds the manager, the
 * target and the Lua table, so a test calls it before anything else. Time then advances through
 * Seconds or Frame, while flights move from m_AllFlyObjSlots to m_CacheFlyObjSlots as they land or
 * are removed. Assertions read those two lists, the objects' state and the text the callbacks left
 * in heard.
 */
using System.Numerics;
using AppCore.ResourceLoader;
using Client.Tests.Content;
using Engine.Core;
using Engine.Rendering;
using GamePlay;
using LuaHost;
using LuaHost.References;

namespace Client.Tests.World.Fly;

/// <summary>
/// Flights over real content: "FlyObjModel" is a template with a sprite renderer and a sprite setter; the icons
/// "coin" and "gem" are sprites. Lua callbacks write what they hear into the global "heard".
/// </summary>
public sealed class FlyObjAnimManagerTests : ContentTest
{
    readonly LuaState _lua = new();
    FlyObjAnimManager _manager = null!;
    Transform _target = null!;

    /// <summary>
    /// Sprites and the template are registered before StartContent, and the manager is created once
    /// content is running. The target stands at (2, 0, 2), away from the manager at the origin, so
    /// flights have a distance to cover.
    /// </summary>
    void Start()
    {
        Kit.Sprite("uitexture/common", "common_default_error")
            .Sprite("uitexture/icons", "coin").Sprite("uitexture/icons", "gem")
            .Template("prefab/fly", FlyObjAnimManager.TemplateName, "[{\"type\":\"SpriteRenderer\"},{\"type\":\"MSprite\"}]");
        Assert.True(StartContent());
        _manager = new GameObject("FlyRoot").AddComponent<FlyObjAnimManager>()!;
        _target = new GameObject("counter").transform;
        _target.position = new Vector3(2, 0, 2);
        _lua.SetGlobal("manager", _manager);
        _lua.DoString("heard = {}");
    }

    public override void Dispose()
    {
        _lua.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Builds a Lua function that records the prefix with its argument and then runs the extra code
    /// inside the same callback, so that code can change the flights while an arrival is being
    /// handled.
    /// </summary>
    LuaFunction Hear(string prefix, string extra = "") =>
        (LuaFunction)_lua.DoString("return function(n) heard[#heard + 1] = '" + prefix + "' .. n " + extra + " end")[0]!;

    /// <summary>
    /// The table is not emptied here, so the text holds everything heard since Start.
    /// </summary>
    string Heard() => (string)_lua.DoString("return table.concat(heard, ' ')")[0]!;

    /// <summary>
    /// The small margin absorbs rounding in the summed time, which could otherwise add a frame: 0.1
    /// s at 0.02 s gives 5 frames.
    /// </summary>
    void Seconds(float seconds, float dt = 0.02f)
    {
        for (float t = 0; t < seconds - 1e-4f; t += dt) Frame(dt);
    }

    /// <summary>
    /// Speed counts flights per second and not distance: at the default of 2 a flight lasts 0.5 s
    /// wherever the target is. The fixed 4 is the hop factor.
    /// </summary>
    void Batch(string sprite, int count, float interval, LuaFunction? single = null, LuaFunction? complete = null, float speed = 2f) =>
        _manager.PlayFlyObjAnim(sprite, _target, count, single, complete, Vector3.Zero, Vector3.Zero, interval, 4f, speed);

    [Fact]
    public void A_batch_launches_at_its_interval_and_reports_each_arrival_then_completion_once()
    {
        Start();
        Batch("coin", 3, 0.2f, Hear("s"), Hear("c"));
        // The slots exist from the call on, before their launch, and leave this list on arrival,
        // so the objects are captured now for the later checks.
        var objects = _manager.m_AllFlyObjSlots.Select(s => s.trans!.gameObject).ToArray();
        Assert.Equal(3, objects.Length);
        Seconds(0.1f);
        Assert.Equal((true, false, false), (objects[0].activeSelf, objects[1].activeSelf, objects[2].activeSelf));
        // At about 0.3 s the launches due at 0 and 0.2 have happened and the one due at 0.4 has
        // not.
        Seconds(0.2f);
        Assert.Equal((true, true, false), (objects[0].activeSelf, objects[1].activeSelf, objects[2].activeSelf));
        Seconds(1.5f);
        Assert.Equal("s1 s2 s3 c3", Heard());
        Assert.Empty(_manager.m_AllFlyObjSlots);
        Assert.Equal(3, _manager.m_CacheFlyObjSlots.Count);
        Assert.All(objects, o => Assert.False(o.activeSelf));
    }

    /// <summary>
    /// A slot is in the active list or in the pool, so joining the two covers flying and resting
    /// objects alike.
    /// </summary>
    IEnumerable<FlyObjAnimSlot> EverySlot() => _manager.m_AllFlyObjSlots.Concat(_manager.m_CacheFlyObjSlots);

    /// <summary>
    /// A renderer with no sprite yet counts as not showing it, which lets FramesUntil wait for the
    /// sprite to load.
    /// </summary>
    bool AllShow(string sprite) => EverySlot().All(s => s.trans!.GetComponent<SpriteRenderer>()!.sprite?.name == sprite);

    [Fact]
    public void A_second_batch_reuses_the_pooled_objects_and_shows_its_own_sprite()
    {
        Start();
        Batch("coin", 2, 0f);
        Seconds(1f);
        FramesUntil(() => AllShow("coin"));
        // Transforms are compared as a set because the pool may hand the objects out in another
        // order.
        var first = _manager.m_CacheFlyObjSlots.Select(s => s.trans).ToHashSet();
        Batch("gem", 2, 0f);
        Assert.True(_manager.m_AllFlyObjSlots.Select(s => s.trans).ToHashSet().SetEquals(first), "the second batch flies the first batch's objects");
        Assert.Empty(_manager.m_CacheFlyObjSlots);
        // Two children after the second batch mean that no further object was created for it.
        Assert.Equal(2, _manager.transform.childCount);
        FramesUntil(() => AllShow("gem"));
        Seconds(1f);
        Assert.Equal(2, _manager.m_CacheFlyObjSlots.Count);
        Assert.All(_manager.m_CacheFlyObjSlots, s => Assert.Equal("gem", s.sprite!.myAssetName));
        // Checked again after landing, so that returning to the pool does not bring the earlier
        // sprite back.
        Assert.True(AllShow("gem"));
    }

    [Fact]
    public void Removing_a_scheduled_member_cancels_its_launch_and_pools_it_without_callbacks()
    {
        Start();
        Batch("coin", 2, 0.5f, Hear("s"), Hear("c"));
        // The reference is kept because the removal takes the slot out of the active list. At 0.1
        // s it is still waiting for its launch at 0.5 s.
        var second = _manager.m_AllFlyObjSlots[1];
        Seconds(0.1f);
        _manager.removeFlyObj(second.index);
        // An index that belongs to no flight must be ignored.
        _manager.removeFlyObj(999);
        Seconds(1.5f);
        Assert.False(second.trans!.gameObject.activeSelf);
        Assert.False(second.play);
        // The first flight reports its arrival, but with one member removed the batch sends no
        // completion.
        Assert.Equal("s1", Heard());
        Assert.Equal(2, _manager.m_CacheFlyObjSlots.Count);
        // One slot was pooled by removal and one by arrival. A slot pooled twice could be handed
        // to two flights at once, hence the check for distinct entries.
        Assert.Equal(2, _manager.m_CacheFlyObjSlots.Distinct().Count());
    }

    [Fact]
    public void A_single_flight_hops_to_its_peak_halfway_and_arrives_by_the_end()
    {
        Start();
        var coin = new GameObject("coin").transform;
        // The target's z is 0, so the z of the coin is the hop alone, without any travel mixed in.
        _target.position = new Vector3(2, 0, 0);
        int index = _manager.PlayFlyObjAnim(coin, _target, Vector3.Zero, 4f, 1f, Hear("one"));
        Assert.Equal(1, index);
        var zs = new List<float>();
        // The limit of 12 frames ends the loop even if the flight does not. The first frame
        // launches and ten more of 0.1 s complete the flight, hence the 11 samples.
        for (int i = 0; i < 12 && _manager.m_AllFlyObjSlots.Count > 0; i++)
        {
            Frame(0.1f);
            zs.Add(coin.position.Z);
        }
        Assert.Equal(1f, zs[5], 4); // flown 0.5 s before that frame: the hop is (0.5 - 0.25) x 4
        Assert.Equal(11, zs.Count);
        Assert.Equal("one1", Heard());
        // The coin belongs to the caller, so its flight leaves nothing in the pool.
        Assert.Empty(_manager.m_CacheFlyObjSlots);
    }

    [Fact]
    public void A_flight_whose_target_is_destroyed_lands_where_the_target_last_was()
    {
        Start();
        var coin = new GameObject("coin").transform;
        _manager.PlayFlyObjAnim(coin, _target, Vector3.Zero, 0f, 1f, Hear("one"));
        Seconds(0.3f);
        // The target goes at about 0.3 of the flight, so the rest has to run on its remembered
        // position, (2, 0, 2).
        EngineObject.Destroy(_target.gameObject);
        Seconds(1f);
        Assert.Equal("one1", Heard());
        Assert.InRange(coin.position.X, 1.9f, 2f);
        Assert.InRange(coin.position.Z, 1.9f, 2f);
        // Many frames pass without the target, but the message is expected once.
        Assert.Single(Logged.Entries, e => e.Message.Contains("is gone; it flies to where the target last was"));
    }

    [Fact]
    public void A_script_started_single_flight_follows_a_moving_target()
    {
        Start();
        var coin = new GameObject("coin").transform;
        _lua.SetGlobal("coin", coin);
        _lua.SetGlobal("target", _target);
        _lua.SetGlobal("onArrive", Hear("one"));
        // Passing a Transform first, not a sprite name, selects the single flight. The index comes
        // back as a double because it travels through a Lua number.
        var index = _lua.DoString("return manager:PlayFlyObjAnim(coin, target, Vector3(0, 0, 0), 0, 1, onArrive)")[0];
        Assert.Equal(1.0, index);
        Seconds(0.4f);
        // The flight is 0.4 s old and still ends after 1 s in all, now at the new place: moving
        // the target changes the path and not the duration.
        _target.position = new Vector3(-3, 0, 4);
        Seconds(1f);
        Assert.Equal("one1", Heard());
        Assert.InRange(Vector3.Distance(coin.position with { Y = 0 }, new Vector3(-3, 0, 4)), 0f, 0.1f);
    }

    [Theory]
    [InlineData("manager:removeFlyObj(n)")]                                                          // removes its own flight
    [InlineData("manager:removeFlyObj(n) if n == 1 then manager:PlayFlyObjAnim('gem', target, 1, nil, nil, Vector3(0,0,0), Vector3(0,0,0), 0, 4, 2) end")]
    [InlineData("manager:removeFlyObj()")]                                                           // removes every flight
    public void Arrival_callbacks_that_change_the_flights_leave_the_pool_sound(string body)
    {
        // In the second case the callback pools its own slot before it starts another flight, so
        // that flight can take the same slot. One pooled slot and one child at the end show that
        // nothing was pooled twice or created anew.
        Start();
        _lua.SetGlobal("target", _target);
        var callback = Hear("s", body);
        Batch("coin", 1, 0f, callback);
        Seconds(2f);
        Assert.StartsWith("s1", Heard());
        Assert.Empty(_manager.m_AllFlyObjSlots);
        Assert.Single(_manager.m_CacheFlyObjSlots);
        Assert.Equal(1, _manager.transform.childCount);
        Assert.False(_manager.m_CacheFlyObjSlots[0].trans!.gameObject.activeSelf);
    }

    [Fact]
    public void The_frame_step_runs_the_trigger_arbitration_first()
    {
        Start();
        var order = new List<string>();
        // The hook is static and would outlive this test, so the finally block clears it even when
        // an assertion fails.
        FlyObjAnimManager.RunTriggerArbitration = () => order.Add("arbitration");
        try
        {
            var coin = new GameObject("coin").transform;
            // At speed 100 the flight lasts 0.01 s, less than a frame, so the frame after the
            // launch finishes it. The null callback must be accepted.
            _manager.PlayFlyObjAnim(coin, _target, Vector3.Zero, 0f, 100f, null);
            Frame(); // launched where it stands
            Frame(); // there
            Assert.Equal(new[] { "arbitration", "arbitration" }, order);
            Assert.Empty(_manager.m_AllFlyObjSlots);
        }
        finally { FlyObjAnimManager.RunTriggerArbitration = null; }
    }
}

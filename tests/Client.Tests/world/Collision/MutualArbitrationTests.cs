/*
 * Checks how CollisionLayerController picks one owner when several mutual triggers hold the same
 * visitor. Step runs a physics step whose contacts list the pairs as records, and Update then
 * compares distances, calls exit and enter, and carries out queued removals. The records come from
 * a pool and go back to it, and this state is static, so the fixture resets it around each test.
 * Tests call Update themselves to control when arbitration happens.
 */
using System.Numerics;
using Engine.Core;
using GamePlay;

namespace Client.Tests.World.Collision;

public sealed class MutualArbitrationTests : CollisionTestWorld
{
    /// <summary>
    /// The final true makes the trigger mutual, so it competes with other owners on the layer. No
    /// callback is given between enter and exit.
    /// </summary>
    CollisionObject Mutual(string tag, Vector3 at)
    {
        var owner = Owner<CollisionObject>(tag, at);
        owner.SetTriggerCallback(PlayerLayer, -1f, Enter(tag), null, Exit(tag), true);
        return owner;
    }

    /// <summary>
    /// The hero is 2 from A and 3 from B, so A is entered. A second Update with nothing moved
    /// reports nothing.
    /// </summary>
    [Fact]
    public void The_nearest_owner_is_entered_and_a_move_swaps_exit_then_enter_in_one_step()
    {
        Mutual("A", new Vector3(-2, 0, 0));
        Mutual("B", new Vector3(3, 0, 0));
        var hero = Visitor("hero", Vector3.Zero);
        Step();
        CollisionLayerController.Update();
        Assert.Equal("A+hero/team", Heard());
        CollisionLayerController.Update();
        Assert.Equal("", Heard());

        // 4 from A and 1 from B.
        hero.transform.position = new Vector3(2, 0, 0);
        // No physics step runs after the move, so Update must measure from the current positions.
        // A's exit comes before B's enter.
        CollisionLayerController.Update();
        Assert.Equal("A-hero/team B+hero/team", Heard());
    }

    [Fact]
    public void An_owner_switched_off_loses_its_pair_silently_and_the_next_nearest_is_entered()
    {
        var a = Mutual("A", new Vector3(-2, 0, 0));
        Mutual("B", new Vector3(3, 0, 0));
        Visitor("hero", Vector3.Zero);
        Step();
        CollisionLayerController.Update();
        Assert.Equal("A+hero/team", Heard());
        // Switching off drops A's pair without an exit call, so only B's enter is heard, although
        // B is farther away at 3.
        a.Enable = false;
        CollisionLayerController.Update();
        Assert.Equal("B+hero/team", Heard());
        Assert.DoesNotContain(CollisionLayerController.Listed(PlayerLayer), r => ReferenceEquals(r.Obj, a));
    }

    /// <summary>
    /// The group holds one record, made for the first collider. When the second one leaves, that
    /// record goes and the exit names the first, which is still inside the sphere at distance 1.
    /// </summary>
    [Fact]
    public void A_second_collider_is_not_recorded_and_its_leaving_removes_the_groups_pair()
    {
        Mutual("A", Vector3.Zero);
        var first = Visitor("first", new Vector3(1, 0, 0));
        Step();
        CollisionLayerController.Update();
        var second = Visitor("second", new Vector3(-1, 0, 0));
        Step();
        CollisionLayerController.Update();
        Assert.Equal("A+first/team", Heard());
        Assert.Single(CollisionLayerController.Listed(PlayerLayer));

        second.transform.position = new Vector3(50, 0, 0);
        Step();
        CollisionLayerController.Update();
        Assert.Equal("A-first/team", Heard());
        Assert.Empty(CollisionLayerController.Listed(PlayerLayer));
        Assert.NotNull(first);
    }

    /// <summary>
    /// Both visitors leave in the same step and so ask for the removal of the same record. The pool
    /// must grow by one, not two.
    /// </summary>
    [Fact]
    public void Two_leaves_in_one_frame_return_the_record_to_the_pool_once()
    {
        Mutual("A", Vector3.Zero);
        var first = Visitor("first", new Vector3(1, 0, 0));
        var second = Visitor("second", new Vector3(-1, 0, 0));
        Step();
        CollisionLayerController.Update();
        int pooled = CollisionLayerController.pooledCount;
        first.transform.position = new Vector3(50, 0, 0);
        second.transform.position = new Vector3(-50, 0, 0);
        Step();
        CollisionLayerController.Update();
        Assert.Equal(pooled + 1, CollisionLayerController.pooledCount);

        // Two new pairs must get two different records: a record pooled twice would be handed out twice.
        Mutual("B", new Vector3(0, 30, 0));
        // B and C are 30 apart with spheres of radius 10, so each new visitor touches one owner
        // and exactly two pairs are made.
        Mutual("C", new Vector3(0, 60, 0));
        Visitor("b", new Vector3(0, 30.5f, 0));
        Visitor("c", new Vector3(0, 60.5f, 0));
        Step();
        CollisionLayerController.Update();
        var listed = CollisionLayerController.Listed(PlayerLayer);
        Assert.Equal(2, listed.Count);
        Assert.NotSame(listed[0], listed[1]);
    }

    [Fact]
    public void A_removal_queued_before_a_clean_does_not_touch_the_record_once_it_is_reused()
    {
        var a = Mutual("A", Vector3.Zero);
        var hero = Visitor("hero", new Vector3(1, 0, 0));
        Step();
        CollisionLayerController.Update();
        // Throws away the first enter, so the later check hears only the reused record.
        Heard();
        var group = a.m_TriggerGroupDic[PlayerLayer];
        // Only queues the removal. Clean then empties the layers, and the queued entry must not
        // hit the same record when it serves the new pair.
        CollisionLayerController.RemoveMutuallyLayer(PlayerLayer, group);
        CollisionLayerController.Clean();
        // The cleaned record goes back to the pool and is the one the next pair takes.
        CollisionLayerController.AddMutuallyLayer(PlayerLayer, a, hero, group);
        CollisionLayerController.Update();
        Assert.Equal("A+hero/team", Heard());
        Assert.Single(CollisionLayerController.Listed(PlayerLayer));
        // A second Update would show a stale removal that was applied one round late.
        CollisionLayerController.Update();
        Assert.Equal("", Heard());
        Assert.Single(CollisionLayerController.Listed(PlayerLayer));
    }

    [Fact]
    public void Owners_at_equal_distances_keep_the_entered_mark_where_it_is()
    {
        // Many owners at one point, so every distance is exactly the same: an unstable sort would move the mark.
        for (int i = 0; i < 40; i++) Mutual("O" + i, new Vector3(3, 0, 0));
        Visitor("hero", Vector3.Zero);
        Step();
        // A moved mark would add an exit and an enter to the list. After 20 rounds there is still
        // one entry and one triggered record.
        for (int i = 0; i < 20; i++) CollisionLayerController.Update();
        string heard = Heard();
        Assert.Single(heard.Split(' '));
        Assert.Contains("+hero", heard);
        Assert.Single(CollisionLayerController.Listed(PlayerLayer), r => r.IsTriggered);
    }

    [Fact]
    public void Callbacks_that_clean_or_queue_during_the_step_leave_the_pool_sound()
    {
        // Built without the Mutual helper because A's exit has to call Clean itself. It writes no
        // parent, hence "A-hero" below.
        var a = Owner<CollisionObject>("A", new Vector3(-2, 0, 0));
        a.SetTriggerCallback(PlayerLayer, -1f, Enter("A"),
            null, Script("heard[#heard + 1] = 'A-' .. n  GamePlay.CollisionLayerController.Clean()"), true);
        Mutual("B", new Vector3(3, 0, 0));
        var hero = Visitor("hero", Vector3.Zero);
        Step();
        CollisionLayerController.Update();
        Assert.Equal("A+hero/team", Heard());
        int made = CollisionLayerController.recordCount;

        // A's exit cleans the layers in the middle of the step: B is not entered from a pooled record.
        hero.transform.position = new Vector3(2, 0, 0);
        CollisionLayerController.Update();
        Assert.Equal("A-hero", Heard());
        Assert.Empty(CollisionLayerController.Listed(PlayerLayer));
        // The pool holds as many records as were made before the move, so none was lost and none
        // was returned twice.
        Assert.Equal(made, CollisionLayerController.pooledCount);
    }

    /// <summary>
    /// The heard list is gone with the closed state, so the check uses the records and the log
    /// instead: the pair is dropped and no error is written.
    /// </summary>
    [Fact]
    public void Pairs_of_a_closed_Lua_state_are_dropped_without_a_call()
    {
        Mutual("A", new Vector3(-2, 0, 0));
        Visitor("hero", Vector3.Zero);
        Step();
        CollisionLayerController.Update();
        Lua.Dispose();
        CollisionLayerController.Update();
        Assert.Empty(CollisionLayerController.Listed(PlayerLayer));
        Assert.DoesNotContain(Logged.Entries, e => e.Level == Engine.Logging.LogLevel.Error);
    }
}

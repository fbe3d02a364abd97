/*
 * Checks how trigger owners report colliders to Lua callbacks: plain contact groups, sight cones,
 * colliders switched on for a period, numbered spheres and the script bindings. A test places an
 * owner, registers callbacks for a layer, moves a visitor, runs Step or Frame and compares Heard()
 * with the expected text. The callbacks append to the shared Lua table heard, and a comparison
 * expects just what was added since the one before it. Callbacks have to be registered before the
 * step whose contact they should hear.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using GamePlay;

namespace Client.Tests.World.Collision;

public sealed class TriggerOwnerTests : CollisionTestWorld
{
    [Fact]
    public void A_plain_group_enters_and_exits_as_the_collider_touches_with_object_and_parent_names()
    {
        var owner = Owner<CollisionObject>("owner", Vector3.Zero, radius: 1f);
        Assert.True(owner.m_Collider!.isTrigger);
        // A threshold of -1 asks for plain contact with no cone. The final false keeps the group
        // non-mutual, so the steps alone deliver its callbacks.
        owner.SetTriggerCallback(PlayerLayer, -1f, Enter("P"), null, Exit("P"), false);
        var hero = Visitor("hero", new Vector3(0.5f, 0, 0));
        Step();
        // The text is the tag, + for enter or - for exit, the object's name, a slash and the
        // parent's name; the visitor therefore hangs under an object called team.
        Assert.Equal("P+hero/team", Heard());
        hero.transform.position = new Vector3(5, 0, 0);
        Step();
        Assert.Equal("P-hero/team", Heard());

        // Without a parent the second argument is nil; a collider of another layer is not heard at all.
        var loose = new GameObject("loose") { layer = PlayerLayer };
        // Both new objects sit at the origin, inside the owner's radius, so the layer alone
        // decides which of them is heard.
        loose.AddComponent<SphereCollider>();
        var other = new GameObject("other") { layer = 3 };
        other.AddComponent<SphereCollider>();
        Step();
        Assert.Equal("P+loose/nil", Heard());
    }

    [Fact]
    public void A_second_group_for_a_layer_is_refused_and_the_first_stays()
    {
        var owner = Owner<CollisionObject>("owner", Vector3.Zero, radius: 1f);
        owner.SetTriggerCallback(PlayerLayer, -1f, Enter("first"), null, null, false);
        owner.SetTriggerCallback(PlayerLayer, -1f, Enter("second"), null, null, false);
        Assert.True(Logged.Contains("already has a trigger group"));
        // The visitor overlaps at once, so a second group that had replaced or joined the first
        // would show up in the text as second+.
        Visitor("hero", Vector3.Zero);
        Step();
        Assert.Equal("first+hero/team", Heard());
    }

    // Threshold 0.5 against colliders 50° and 70° off the forward axis (cosines 0.643 and 0.342), and at the
    // owner's own position (the direction is zero, so s = 0).
    [Theory]
    [InlineData(0.5f, 50f, 3f, true)]
    [InlineData(0.5f, 70f, 3f, false)]
    [InlineData(0.5f, 0f, 0f, false)]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(-0.5f, 180f, 3f, false)]
    public void A_sight_group_enters_only_inside_its_cone(float threshold, float degrees, float distance, bool entered)
    {
        // The rows also fix the edges: s = 0 enters at a threshold of 0, so the bound is
        // inclusive, while 180° gives s = -1, which is below -0.5 and stays out.
        var owner = Owner<CollisionObject>("owner", Vector3.Zero);
        owner.SetTriggerCallback(PlayerLayer, threshold, Enter("S"), null, Exit("S"), false);
        float r = degrees * MathF.PI / 180f;
        // Forward is +z; the angle opens towards +x.
        Visitor("hero", new Vector3(MathF.Sin(r), 0, MathF.Cos(r)) * distance);
        Step();
        Assert.Equal(entered ? "S+hero/team" : "", Heard());
    }

    [Fact]
    public void A_sight_target_leaving_the_cone_exits_and_a_deactivated_one_is_dropped_silently()
    {
        var owner = Owner<CollisionObject>("owner", Vector3.Zero);
        owner.SetTriggerCallback(PlayerLayer, 0.5f, Enter("S"), null, Exit("S"), false);
        var hero = Visitor("hero", new Vector3(0, 0, 3));
        Step();
        Assert.Equal("S+hero/team", Heard());
        // The distance stays 3 and just the angle changes: s drops from 1 to 0, below 0.5, so this
        // exit comes from the cone and not from lost contact.
        hero.transform.position = new Vector3(3, 0, 0);
        Frame();
        Assert.Equal("S-hero/team", Heard());
        hero.transform.position = new Vector3(0, 0, 3);
        Frame();
        Assert.Equal("S+hero/team", Heard());

        // Deactivation must not call the exit callback. Two frames pass so that a late call would
        // still be caught, and the target must also have left CheckTargets.
        hero.gameObject.SetActive(false);
        Frame();
        Frame();
        Assert.Equal("", Heard());
        var group = owner.m_TriggerGroupDic[PlayerLayer];
        Assert.Empty(group.CheckTargets);
        // The key is the collider's own id, not a hash that two colliders might share.
        hero.gameObject.SetActive(true);
        Step();
        Assert.True(group.CheckTargets.ContainsKey(hero.GetInstanceID()));
    }

    [Fact]
    public void A_sight_callback_that_removes_its_group_stops_the_walk_over_that_group()
    {
        var owner = Owner<CollisionObject>("owner", Vector3.Zero);
        owner.SetTriggerCallback(PlayerLayer, 0f,
            Script("heard[#heard + 1] = 'S+' .. n  owner:RemoveTriggerCallback(8)"), null, Exit("S"), false);
        // The callback looks up the global owner when it runs, so it is enough to set it before
        // Step. The literal 8 in the script has to match PlayerLayer.
        Lua.SetGlobal("owner", owner);
        Visitor("a", new Vector3(0, 0, 2));
        Visitor("b", new Vector3(0, 0, 3));
        Step();
        // Only the first target is reported: the second belonged to the group the callback removed.
        Assert.Single(Heard().Split(' '));
        Assert.False(owner.m_TriggerGroupDic.ContainsKey(PlayerLayer));
        // The group disappears in the middle of the owner's own walk, so the log is checked too:
        // the removal must not leave an Error entry.
        Assert.DoesNotContain(Logged.Entries, e => e.Level == Engine.Logging.LogLevel.Error);
    }

    [Fact]
    public void A_frame_collider_reports_each_collider_once_per_switched_on_period()
    {
        var owner = Owner<FrameColliderController>("hit", Vector3.Zero, radius: 1f);
        // The collider starts switched off, which is why the first step hears nothing although the
        // visitor is already within the radius.
        Assert.False(owner.m_Collider!.enabled);
        owner.SetTriggerCallback(PlayerLayer, -1f, Enter("F"), null, Exit("F"), false);
        var hero = Visitor("hero", new Vector3(0.5f, 0, 0));
        Step();
        Assert.Equal("", Heard());

        owner.EnableCollider(true);
        Step();
        hero.transform.position = new Vector3(5, 0, 0);
        Step();
        hero.transform.position = new Vector3(0.5f, 0, 0);
        Step();
        hero.transform.position = new Vector3(5, 0, 0);
        Step();
        // The visitor came in and went out twice, yet one enter and one exit are expected: the
        // memory of reported colliders lasts as long as the collider stays on.
        Assert.Equal("F+hero/team F-hero/team", Heard());

        // Switched off and on again, the same collider is reported anew.
        owner.EnableCollider(false);
        // No frame runs between off and on, so the calls themselves have to end the old period.
        // The visitor is outside at x = 5 here; the new enter comes from moving it back.
        owner.EnableCollider(true);
        hero.transform.position = new Vector3(0.5f, 0, 0);
        Step();
        Assert.Equal("F+hero/team", Heard());
    }

    [Fact]
    public void The_sphere_maker_numbers_names_and_removes_its_spheres()
    {
        var maker = new GameObject("maker").AddComponent<ColliderController>()!;
        // The returned number starts at 1 and is also the suffix of the child's name, so it is the
        // handle for both Find and RemoveSphereCollider.
        Assert.Equal(1, maker.AddSphereCollider(1f, PlayerLayer, -1f, Enter("1"), null, null));
        Assert.Equal(2, maker.AddSphereCollider(1f, PlayerLayer, -1f, Enter("2"), null, null));
        var first = maker.transform.Find("Collider_1");
        Assert.NotNull(first);
        Assert.NotNull(maker.transform.Find("Collider_2"));
        Assert.True(first!.GetComponent<SphereCollider>()!.isTrigger);
        Assert.Equal(Vector3.Zero, first.localPosition);

        // Number 99 was never handed out, and removing it must leave the remaining sphere alone.
        maker.RemoveSphereCollider(1);
        maker.RemoveSphereCollider(99);
        Assert.Null(maker.transform.Find("Collider_1"));
        // Both spheres were centred here, so hearing just the tag 2 shows that the callback of
        // sphere 1 went away with its object.
        Visitor("hero", Vector3.Zero);
        Step();
        Assert.Equal("2+hero/team", Heard());
    }

    [Fact]
    public void A_script_makes_a_sight_sphere_and_a_mutual_owner_through_the_bindings()
    {
        var maker = new GameObject("maker").AddComponent<ColliderController>()!;
        var owner = Owner<CollisionObject>("guard", new Vector3(0, 0, -5), radius: 2f);
        Lua.SetGlobal("maker", maker);
        Lua.SetGlobal("guard", owner);
        // The sphere is a sight group of radius 1.5 and threshold 0.5. The true on the guard's
        // group makes it mutual, which is why the arbitration has to run before its enter is
        // expected.
        Lua.DoString("""
            local function hear(tag) return function(n, p) heard[#heard + 1] = tag .. n .. '/' .. tostring(p) end end
            sphere = maker:AddSphereCollider(1.5, 8, 0.5, hear('S+'), nil, hear('S-'))
            guard:SetTriggerCallback(8, -1, hear('M+'), nil, hear('M-'), true)
            guard.Enable = true
            """);
        Assert.Equal(1.0, Lua.DoString("return sphere")[0]);
        var hero = Visitor("hero", new Vector3(0, 0, 1));
        Step();
        Assert.Equal("S+hero/team", Heard());
        // At z = -4 the visitor is 4 from the maker, beyond 1.5, and 1 from the guard at z = -5,
        // within its radius of 2. At z = 1 it was the other way round.
        hero.transform.position = new Vector3(0, 0, -4);
        Step();
        Lua.DoString("GamePlay.CollisionLayerController.Update()");
        // Out of the sphere (its exit) and into the guard's trigger (entered by the arbitration).
        Assert.Equal("S-hero/team M+hero/team", Heard());
        // The visitor is still inside the guard's trigger, so the empty text shows that disabling
        // a mutual owner sends no exit.
        Lua.DoString("guard.Enable = false GamePlay.CollisionLayerController.Update() maker:RemoveSphereCollider(sphere)");
        Assert.Equal("", Heard());
        Assert.Null(maker.transform.Find("Collider_1"));
    }
}

/*
 * Checks how CarryObjFollow stacks transforms in a named pile: the first one added is the anchor
 * and stays put, and later ones are placed from the one below, up to a cap. The tests build piles
 * through Lua calls, run frames so that the component places the objects, then read positions or
 * the pile's entry in allCarryObjDic. The helpers share one carrier, one anchor and one Lua state,
 * so an object must be added before the frame whose placement is checked.
 */
using System.Numerics;
using Client.Tests.Binding;
using Engine.Core;
using GamePlay;

namespace Client.Tests.World.Carry;

/// <summary>Carried piles driven from Lua; the component places them in its late update, once a frame.</summary>
public sealed class CarryObjFollowTests : LuaWorldTest
{
    readonly CarryObjFollow _carry;
    readonly Transform _anchor;

    public CarryObjFollowTests()
    {
        _carry = new GameObject("carrier").AddComponent<CarryObjFollow>()!;
        _anchor = new GameObject("anchor").transform;
        Set("carry", _carry);
        Frame(); // started: late updates from now on
    }

    /// <summary>
    /// Hands the transform over in the global t, which each call overwrites. The numbers are
    /// formatted invariantly because a decimal comma would split one number into two Lua arguments.
    /// In the pile, height becomes the step along z and layer the step along y.
    /// </summary>
    void Add(string key, Transform t, float height = 0.3f, float layer = -0.01f, int max = 10)
    {
        Set("t", t);
        Run(FormattableString.Invariant($"carry:addCarryObj('{key}', t, {height}, {layer}, {max})"));
    }

    /// <summary>
    /// The anchor goes in first, so it is element 0 of the pile and items[0] is element 1. Item i
    /// starts at (1 + i, 0, 0), which gives each one a sideways gap to close.
    /// </summary>
    Transform[] Pile(int carried, int max, string key = "goods")
    {
        Add(key, _anchor, max: max);
        var items = new Transform[carried];
        for (int i = 0; i < carried; i++)
        {
            items[i] = new GameObject("item" + i).transform;
            items[i].position = new Vector3(1 + i, 0, 0);
            Add(key, items[i]);
        }
        return items;
    }

    static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, "expected " + expected + ", got " + actual);
    }

    [Fact]
    public void The_first_object_closes_most_of_its_sideways_and_upward_gap_and_takes_its_depth_exactly()
    {
        var items = Pile(2, max: 10);
        Frame();
        // The target is (0, -0.01, 0.3) from a start at (1, 0, 0): x keeps 2.5 % of its gap, z
        // covers 99 % of 0.3, and y lands at once.
        Near(new Vector3(0.025f, -0.01f, 0.297f), items[0].position);
        // The second eases toward its place on top of where the first now is: 5 % sideways lag, 2 % upward.
        var target = items[0].position + new Vector3(0, -0.01f, 0.3f);
        // With the target at (0.025, -0.02, 0.597), the second object ends near (0.124, -0.02,
        // 0.585).
        Near(new Vector3(2 + 0.95f * (target.X - 2), target.Y, 0.98f * target.Z), items[1].position);
        Assert.Equal(Vector3.Zero, _anchor.position);
    }

    /// <summary>
    /// The cap counts the anchor too, so 0 and 1 both leave no room above it. The objects land
    /// exactly on the anchor in one frame, without easing.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void With_a_cap_of_zero_or_one_every_object_sits_on_the_anchor(int max)
    {
        _anchor.position = new Vector3(3, -0.5f, 5);
        var items = Pile(4, max);
        Frame();
        Assert.All(items, t => Assert.Equal(_anchor.position, t.position));
    }

    /// <summary>
    /// A cap of three is the anchor plus two. The other three objects copy the second one's place
    /// even while it is still easing, so this is checked after each of the three frames.
    /// </summary>
    [Fact]
    public void With_a_cap_of_three_two_objects_stack_and_the_rest_take_the_second_ones_place()
    {
        var items = Pile(5, max: 3);
        for (int f = 0; f < 3; f++)
        {
            Frame();
            Assert.NotEqual(items[0].position, items[1].position);
            Assert.All(items.Skip(2), t => Assert.Equal(items[1].position, t.position));
        }
        Assert.True(items[1].position.Z > items[0].position.Z);
    }

    [Fact]
    public void An_anchor_alone_and_an_object_in_place_are_not_moved()
    {
        _anchor.position = new Vector3(1, 2, 3);
        Add("alone", _anchor);
        Frame();
        Assert.Equal(new Vector3(1, 2, 3), _anchor.position);

        var placed = new GameObject("placed").transform;
        // One layer step and one height step from the anchor, built with the same sums, so the gap
        // is zero and exact equality can be asked for.
        placed.position = new Vector3(1, 2 - 0.01f, 3 + 0.3f);
        var exact = placed.position;
        Add("alone", placed);
        Frame();
        Assert.Equal(exact, placed.position);
    }

    [Fact]
    public void Adding_under_an_existing_key_keeps_the_first_settings()
    {
        Add("goods", _anchor, height: 0.3f, layer: -0.01f, max: 10);
        var item = new GameObject("item").transform;
        // Had these settings been taken, the item would stand at y = 2, or at y = 0 on the anchor
        // for the cap of zero, instead of -0.01.
        Add("goods", item, height: 5f, layer: 2f, max: 0);
        var slot = _carry.allCarryObjDic["goods"];
        Assert.Equal((0.3f, -0.01f, 10), (slot.heightInterval, slot.layerInterval, slot.carryObjDisplayMax));
        Frame();
        Assert.Equal(-0.01f, item.position.Y, 5);
    }

    [Fact]
    public void Removing_takes_the_top_then_the_anchor_and_the_next_object_becomes_the_anchor()
    {
        var items = Pile(1, max: 10);
        Run("carry:removeCarryObj('goods')");
        Assert.Equal(new[] { _anchor }, _carry.allCarryObjDic["goods"].carryObjList);
        Run("carry:removeCarryObj('goods')");
        Assert.Empty(_carry.allCarryObjDic["goods"].carryObjList);
        // The emptied pile keeps its key and settings, so the 99 is ignored and the cap stays 10.
        // As the first object in the list, the item is now the anchor and keeps its place.
        Add("goods", items[0], max: 99);
        Frame();
        Assert.Equal(new Vector3(1, 0, 0), items[0].position);
        Assert.Equal(10, _carry.allCarryObjDic["goods"].carryObjDisplayMax);
    }

    [Theory]
    [InlineData("carry:removeCarryObj('nothing')", "no pile is called 'nothing'")]
    [InlineData("carry:addCarryObj('empty', t, 0.3, 0, 3) carry:removeCarryObj('empty') carry:removeCarryObj('empty')", "the pile 'empty' is empty")]
    public void Removing_from_an_unknown_or_empty_pile_is_a_script_error(string code, string message)
    {
        // The second script adds t itself, so the global must be set first. Its first removal
        // empties the pile and its second one fails; pcall turns the error into text that starts
        // with "false".
        Set("t", _anchor);
        var result = (string)Run("local ok, e = pcall(function() " + code + " end) return tostring(ok) .. ' ' .. tostring(e)")!;
        Assert.StartsWith("false", result);
        Assert.Contains(message, result);
    }

    [Fact]
    public void Forgetting_a_pile_leaves_its_objects_where_they_are_and_an_unknown_key_does_nothing()
    {
        var items = Pile(2, max: 10);
        Frame();
        var at = items.Select(t => t.position).ToArray();
        // A pile that was still followed would drag its objects toward the moved anchor in the
        // next frame.
        _anchor.position = new Vector3(0, 0, -4);
        Run("carry:removeAllCarryObj('goods') carry:removeAllCarryObj('nothing')");
        Frame();
        Assert.Equal(at, items.Select(t => t.position).ToArray());
        Assert.Empty(_carry.allCarryObjDic);
    }

    [Fact]
    public void A_member_destroyed_while_carried_is_skipped_and_said_once_and_the_next_stacks_on_the_one_below()
    {
        var items = Pile(3, max: 10);
        Frame();
        EngineObject.DestroyImmediate(items[1].gameObject);
        Frames(3);
        var expected = items[0].position + new Vector3(0, -0.01f, 0.3f);
        // Only y is compared, because it is taken exactly in each frame while x and z may still be
        // easing.
        Assert.Equal(expected.Y, items[2].position.Y, 5);
        Assert.Single(Logged.Entries, e => e.Message.Contains("element 2 of the pile 'goods' was destroyed"));
        // The destroyed object keeps its slot, so the list has four entries. Two removals take
        // items[2] and the destroyed one, leaving the anchor and items[0].
        Run("carry:removeCarryObj('goods') carry:removeCarryObj('goods')");
        Assert.Equal(2, _carry.allCarryObjDic["goods"].carryObjList.Count);
    }

    void Frames(int count)
    {
        for (int i = 0; i < count; i++) Frame();
    }
}

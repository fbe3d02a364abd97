/*
 * Covers small scene components, mostly driven from Lua: layer changes, car markers and
 * start-point flags, mesh sorting, ground depth, turning from a target, shadows and visibility. A
 * test builds real objects, exposes them with Set, calls them through Run and lets frames pass
 * before it looks at the result. The Lua table heard collects callback text and is emptied on
 * reading. The start-point flags are static, so they are reset both before and after a test.
 */
using System.Numerics;
using Client.Tests.Binding;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using GamePlay;
using ScriptApi;

namespace Client.Tests.World.Helpers;

/// <summary>The cars' zones and the small helpers, over real objects, triggers and the world render pass.</summary>
public sealed class WorldHelpersTests : LuaWorldTest
{
    const int ColliderLayer = 10, DevelopLayer = 11;

    /// <summary>
    /// The layers are registered by name because the layer change recognises the subtrees it must
    /// skip as Collider and Develop.
    /// </summary>
    public WorldHelpersTests()
    {
        LayerMask.SetLayerName(ColliderLayer, "Collider");
        LayerMask.SetLayerName(DevelopLayer, "Develop");
        CarStartPointDetect.ResetStatics();
        Run("heard = {}");
    }

    public override void Dispose()
    {
        CarStartPointDetect.ResetStatics();
        base.Dispose();
    }

    /// <summary>
    /// Reading also empties the table, so a later call returns just what was added since.
    /// </summary>
    string Heard() => (string)Run("local s = table.concat(heard, ' ') heard = {} return s")!;

    /// <summary>
    /// Passing false keeps the local pose, so a child starts at its parent's origin.
    /// </summary>
    static GameObject Child(string name, Transform parent, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.SetParent(parent, false);
        return go;
    }

    [Fact]
    public void Changing_the_layer_skips_collider_and_developer_subtrees_and_an_unknown_name_changes_nothing()
    {
        var root = new GameObject("root");
        var plain = Child("plain", root.transform);
        var plainChild = Child("plainChild", plain.transform);
        var collider = Child("collider", root.transform, ColliderLayer);
        var underCollider = Child("underCollider", collider.transform);
        var develop = Child("develop", root.transform, DevelopLayer);
        Set("root", root.transform);

        // An unknown name must leave the whole tree as it was, not move it to some fallback layer.
        Run("ScriptApi.ChangeLayer.change(root, 'NoSuchLayer')");
        Assert.All(new[] { root, plain, plainChild, underCollider }, g => Assert.Equal(0, g.layer));

        Run("local c = ScriptApi.ChangeLayer.New() ScriptApi.ChangeLayer.change(root, 'Water')");
        Assert.All(new[] { root, plain, plainChild }, g => Assert.Equal(4, g.layer));
        // underCollider is on layer 0 itself and still stays there: the walk stops at its parent,
        // so the skip covers the whole subtree.
        Assert.Equal((ColliderLayer, 0, DevelopLayer), (collider.layer, underCollider.layer, develop.layer));
    }

    // Cars

    (CarController car, GameObject marker) Car(Vector3 at)
    {
        var go = new GameObject("car");
        go.transform.position = at;
        go.AddComponent<SphereCollider>()!.radius = 0.5f;
        var car = go.AddComponent<CarController>()!;
        var marker = new GameObject("marker");
        Set("car", car);
        Set("marker", marker);
        Run("car:setTapInfo(marker)");
        // Reading the marker back has to give the very same object, so the binding passes a
        // reference through Lua and not a copy.
        Assert.Same(marker, Run("return car:getTapInfo()"));
        return (car, marker);
    }

    /// <summary>
    /// The zone's sphere of radius 1 and the car's of 0.5 touch up to 1.5 apart, so zones placed 10
    /// apart cannot both hold the car.
    /// </summary>
    static T Zone<T>(Vector3 at) where T : Behaviour
    {
        var go = new GameObject("zone");
        go.transform.position = at;
        var sphere = go.AddComponent<SphereCollider>()!;
        sphere.radius = 1f;
        sphere.isTrigger = true;
        return go.AddComponent<T>()!;
    }

    /// <summary>
    /// Counts both directions, so a marker that is switched on and off again within a frame is
    /// noticed although its final state is unchanged.
    /// </summary>
    sealed class ActivationCounter : Behaviour
    {
        public int changes;
        protected override void OnEnable() => changes++;
        protected override void OnDisable() => changes++;
    }

    [Fact]
    public void A_zone_sets_a_passing_cars_marker_and_leaves_one_already_in_that_state_alone()
    {
        var hide = Zone<CarIconDetect>(new Vector3(0, 0, 0));
        hide.isShow = false;
        // isShow is left at its default, which the last assertion relies on being true.
        var show = Zone<CarIconDetect>(new Vector3(10, 0, 0));
        var (car, marker) = Car(new Vector3(0, 0, 0));
        var counter = marker.AddComponent<ActivationCounter>()!;
        marker.SetActive(false);
        // Adding the counter and hiding the marker have already raised the count, so the baseline
        // is taken after both.
        int before = counter.changes;
        Frames(3);
        Assert.False(marker.activeSelf);
        Assert.Equal(before, counter.changes);

        car.transform.position = new Vector3(10, 0, 0);
        Frames(3);
        Assert.True(marker.activeSelf);
    }

    [Fact]
    public void The_start_point_flags_follow_contact_per_kind_and_the_scripts_can_read_and_set_them()
    {
        var bus = Zone<CarStartPointDetect>(new Vector3(0, 0, 0));
        Set("zone", bus);
        Run("zone.isBus = true");
        Assert.True(bus.isBus);
        var (car, _) = Car(new Vector3(0, 0, 0));
        Frames(3);
        // A bus zone raises its own flag and leaves the car flag down, although the object in
        // contact is a CarController in either case.
        Assert.Equal("false true", (string)Run("return tostring(ScriptApi.CarStartPointDetect.getHasCar()) .. ' ' .. tostring(ScriptApi.CarStartPointDetect.getHasBus())")!);
        car.transform.position = new Vector3(50, 0, 0);
        Frames(3);
        Assert.False(CarStartPointDetect.m_hasBus);
        // Both flags are raised by hand so that the following wiring and runtime reset have
        // something to clear.
        Run("ScriptApi.CarStartPointDetect.setHasCar(true) ScriptApi.CarStartPointDetect.setHasBus(true)");
        Assert.True(CarStartPointDetect.m_hasCar && CarStartPointDetect.m_hasBus);
        AppCore.ClientWiring.Install();
        Engine.Loop.EngineRuntime.Reset(Clock);
        Assert.False(CarStartPointDetect.m_hasCar || CarStartPointDetect.m_hasBus);
    }

    [Fact]
    public void The_mesh_sort_sets_layer_and_order_on_its_first_frame()
    {
        int id = SortingLayer.AddLayer("Front");
        var go = new GameObject("mesh");
        var renderer = go.AddComponent<MeshRenderer>()!;
        var sort = go.AddComponent<MeshRendererSort>()!;
        sort.sortingLayerId = id;
        sort.sortingOrder = 7;
        // An object without a renderer gets the component as well, and the frame must pass over it
        // without failing.
        new GameObject("bare").AddComponent<MeshRendererSort>();
        Frame();
        Assert.Same(renderer, sort.render);
        Assert.Equal(("Front", 7), (renderer.sortingLayerName, renderer.sortingOrder));
    }

    [Fact]
    public void The_ground_point_keeps_its_parents_depth_at_its_own_z_over_minus_ten()
    {
        var parent = new GameObject("house");
        parent.transform.position = new Vector3(2, 5, 3);
        var ground = Child("ground", parent.transform);
        // The child's world z is 3 - 1 = 2, and 2 / -10 = -0.2 becomes the parent's y in place of
        // 5.
        ground.transform.localPosition = new Vector3(0, 0, -1);
        ground.AddComponent<PosYFollowsPosZ>();
        // The child moves with its parent, so a second frame shows that the result settles and
        // does not drift. Changing y leaves the z it is derived from alone.
        Frames(2);
        Assert.Equal(2f, parent.transform.position.X, 5);
        Assert.Equal(3f, parent.transform.position.Z, 5);
        Assert.Equal(-0.2f, parent.transform.position.Y, 5);
    }

    [Theory]
    [InlineData(0f, -1f, 0f)]
    [InlineData(-1f, 0f, 90f)]
    [InlineData(0f, 1f, 180f)]
    [InlineData(1f, 0f, 270f)]
    public void Looking_at_a_target_turns_the_forward_axis_away_from_it_along_the_ground(float tx, float tz, float yaw)
    {
        var looker = new GameObject("looker").AddComponent<LookAtObj>()!;
        var target = new GameObject("target");
        target.transform.position = new Vector3(tx, 3, tz);
        Set("looker", looker);
        Set("target", target);
        // This frame runs before a target is set, which the component has to tolerate.
        Frame();
        Run("looker:setTarget(target)");
        Frame();
        var forward = Vector3.Transform(Vector3.UnitZ, looker.transform.rotation);
        // The target's height of 3 is left out, so the looker turns about the vertical axis
        // without tilting. For a target at x = -1 this is +x, a yaw of 90° from +z.
        var away = Vector3.Normalize(new Vector3(-tx, 0, -tz));
        Assert.True(Vector3.Distance(away, forward) < 1e-4f, "forward " + forward + " for a yaw of " + yaw);
    }

    [Fact]
    public void Shadows_are_soft_when_on_and_none_when_off_whatever_the_light_had()
    {
        var go = new GameObject("sun");
        var light = go.AddComponent<Light>()!;
        // Starting from Hard shows that switching on sets Soft and does not restore what the light
        // had.
        light.shadows = LightShadows.Hard;
        var controller = go.AddComponent<LightController>()!;
        Set("lights", controller);
        Run("lights:EnableShadow(false)");
        Assert.Equal(LightShadows.None, light.shadows);
        Run("lights:EnableShadow(true)");
        Assert.Equal(LightShadows.Soft, light.shadows);
        // There is no Light on this object, so the call must simply do nothing.
        new GameObject("dark").AddComponent<LightController>()!.EnableShadow(true);
    }

    // Visibility

    VisibleObj Seen()
    {
        // Drawing needs a backend even without a window. The camera at z = -10 faces the sprite at
        // the origin, so a drawn frame makes it visible.
        RenderSystem.backend = new HeadlessBackend(64, 64);
        var camera = new GameObject("camera");
        camera.transform.position = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>()!.orthographic = true;
        var go = new GameObject("seen");
        go.AddComponent<SpriteRenderer>();
        var visible = go.AddComponent<VisibleObj>()!;
        Set("seen", visible);
        Run("seen:setObjVisibleCallback(function(s) heard[#heard + 1] = s end)");
        return visible;
    }

    /// <summary>
    /// The draw comes after the frame's updates, so a component can learn of it in the next frame
    /// at the earliest. The delays expected below follow from this order.
    /// </summary>
    void Frame(bool drawn)
    {
        Frame();
        if (drawn) RenderSystem.DrawFrame();
    }

    [Fact]
    public void Visibility_is_reported_a_frame_behind_the_drawing_and_only_on_a_change()
    {
        var visible = Seen();
        Frame(false);
        Frame(false);
        Assert.Equal("", Heard());
        // This frame updates first and draws afterwards, so nothing is heard until the next one,
        // which reports 1. The third drawn frame brings no change and no report.
        Frame(true);
        Assert.Equal("", Heard());
        Frame(true);
        Frame(true);
        Assert.Equal("1", Heard());
        Assert.Equal(1, visible.state);
        // The update still sees the draw of the frame before, so the 0 is due one frame later.
        Frame(false);
        Assert.Equal("", Heard());
        Frame(false);
        Frame(false);
        Assert.Equal("0", Heard());
    }

    [Fact]
    public void While_game_time_stands_still_a_visible_object_reports_not_visible_once()
    {
        Seen();
        Frame(true);
        Frame(true);
        Assert.Equal("1", Heard());
        // Drawing goes on while time stands still, so the 0 comes from the stopped clock. Three
        // frames check that it is sent once.
        Engine.Time.Time.timeScale = 0f;
        Frame(true);
        Frame(true);
        Frame(true);
        Assert.Equal("0", Heard());
        // Visibility has to be reported afresh once time runs, although the object was drawn
        // throughout.
        Engine.Time.Time.timeScale = 1f;
        Frame(true);
        Frame(true);
        Assert.Equal("1", Heard());
    }

    void Frames(int count)
    {
        for (int i = 0; i < count; i++) Frame();
    }
}

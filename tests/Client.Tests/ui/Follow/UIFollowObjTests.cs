/*
 * Drives the follow markers, the camera-to-camera position conversion and two small world-marker
 * animators through real frames. The constructor builds the two camera paths and the UI layer that
 * the components look up, and each test then makes its own marker and world objects, hands them to
 * Lua as globals and calls the component mostly from Lua. Frame and Frames advance the world, so
 * an assertion only sees a change after one of them has run. Lua callbacks write to a shared
 * journal, which shows both how often and in what order they fired.
 */
using System.Numerics;
using Client.Tests.UI;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.UI;
using ScriptApi;

namespace Client.Tests.Ui.Follow;

/// <summary>
/// Markers over a 1080 × 1920 screen: an overlay "UI/Canvas" with its "normal" layer and "UI/UICamera", and a
/// world camera "Camera/MainCamera" looking along +z at orthographic size 6, so one world unit is 160 pixels
/// and the world origin is the canvas centre.
/// </summary>
public sealed class UIFollowObjTests : UiWorldTest
{
    readonly Camera _world;
    readonly RectTransform _uiCanvas;

    /// <summary>
    /// Runs before each test case, because xUnit creates a new instance of the class per case; the
    /// statics of UIFollowObj outlive that instance and are cleared before any object is made.
    /// </summary>
    public UIFollowObjTests()
    {
        UIFollowObj.ResetStatics();
        var ui = new GameObject("UI");
        var uiCam = new GameObject("UICamera", typeof(Camera)).GetComponent<Camera>()!;
        uiCam.transform.SetParent(ui.transform, false);
        // Size 960 shows 1920 world units over 1920 pixels, so in front of this camera one unit is
        // one pixel and the origin is the screen centre. The converted positions expected further
        // down rely on it.
        uiCam.orthographic = true;
        uiCam.orthographicSize = 960;
        uiCam.transform.position = new Vector3(0, 0, -10);
        uiCam.clearFlags = CameraClearFlags.Nothing;
        var canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas)).GetComponent<Canvas>()!;
        canvas.transform.SetParent(ui.transform, false);
        _uiCanvas = (RectTransform)canvas.transform;
        var normal = new GameObject("normal", typeof(RectTransform)).GetComponent<RectTransform>()!;
        normal.SetParent(_uiCanvas, false);
        // Anchors at opposite corners with a zero sizeDelta stretch the layer over the whole
        // canvas; the edge limits are worked out from this size.
        normal.anchorMin = Vector2.Zero;
        normal.anchorMax = Vector2.One;
        normal.sizeDelta = Vector2.Zero;

        var camRoot = new GameObject("Camera");
        _world = new GameObject("MainCamera", typeof(Camera)).GetComponent<Camera>()!;
        _world.transform.SetParent(camRoot.transform, false);
        _world.orthographic = true;
        _world.orthographicSize = 6;
        _world.transform.position = new Vector3(0, 0, -10);
        // Each note call becomes one journal entry with its arguments joined by commas, so
        // note('state', 2) is stored as "state,2". select('#', ...) counts nil arguments too, and
        // the parentheses round select(i, ...) keep just one value per step.
        Run("journal = {}; function note(...) local t = {} for i = 1, select('#', ...) do t[i] = tostring((select(i, ...))) end journal[#journal + 1] = table.concat(t, ',') end");
    }

    /// <summary>
    /// Clears the statics again so that nothing from this test's world is carried into whichever
    /// test runs next.
    /// </summary>
    public override void Dispose()
    {
        UIFollowObj.ResetStatics();
        base.Dispose();
    }

    /// <summary>
    /// Makes a 100 × 100 marker and publishes it to Lua as "marker". The CanvasGroup gets its alpha
    /// before UIFollowObj is added, so the component starts out with a marker already hidden or
    /// shown.
    /// </summary>
    UIFollowObj Marker(float alpha = 1f)
    {
        var rt = Box("Marker", _uiCanvas, 0, 0, 100, 100, typeof(CanvasGroup));
        // With anchors and pivot all in the middle, anchoredPosition is the distance in pixels
        // from the canvas centre, the same origin as the world point (0, 0).
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
        rt.GetComponent<CanvasGroup>()!.alpha = alpha;
        var m = rt.gameObject.AddComponent<UIFollowObj>()!;
        Set("marker", m);
        return m;
    }

    static GameObject WorldObject(string name, float x, float y, float z = 0f)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(x, y, z);
        return go;
    }

    /// <summary>
    /// Compares with a tolerance of 0.05 pixels on each axis, as the positions come out of camera
    /// projections in floats.
    /// </summary>
    static void AssertAt(UIFollowObj m, float x, float y, string because = "")
    {
        var p = m.m_rectObj!.anchoredPosition;
        Assert.True(MathF.Abs(p.X - x) < 0.05f && MathF.Abs(p.Y - y) < 0.05f, $"{because}: expected ({x}, {y}), got {p}");
    }

    [Fact]
    public void A_plain_marker_stands_over_its_object_and_its_offset_follows_the_zoom()
    {
        var m = Marker();
        Set("target", WorldObject("House", 1, 2));
        Run("marker:setTarget(target); marker:setPosAdjust(10, 20)");
        Frame();
        // World (1, 2) at 160 pixels a unit is (160, 320), and the offset (10, 20) is added
        // unscaled.
        AssertAt(m, 170, 340, "at size 6 the offset is as given");
        Assert.Equal(new Vector2(10, 20), (Vector2)Run("return marker.m_posAdjust")!);

        _world.orthographicSize = 12;
        Frame();
        // At size 12 a unit is 80 pixels, giving (80, 160), and the offset is scaled by 6 / 12 to
        // (5, 10).
        AssertAt(m, 85, 170, "zoomed out to 12 both the point and the offset halve");

        // No zoom to read: the offset as it stands, never NaN.
        _world.orthographicSize = 0;
        Frame();
        Assert.True(float.IsFinite(m.m_rectObj!.anchoredPosition.X) && float.IsFinite(m.m_rectObj.anchoredPosition.Y));
        _world.orthographic = false;
        _world.orthographicSize = 6;
        Frame();
        Assert.True(float.IsFinite(m.m_rectObj!.anchoredPosition.X));
    }

    /// <summary>
    /// The factor is 6 divided by the size: 12 gives 0.5 and 3 gives 2. A zero or negative size, a
    /// perspective camera and a null camera all fall back to 1, which leaves the offset unscaled.
    /// </summary>
    [Theory]
    [InlineData(true, 6f, 1f)]
    [InlineData(true, 12f, 0.5f)]
    [InlineData(true, 3f, 2f)]
    [InlineData(true, 0f, 1f)]
    [InlineData(true, -4f, 1f)]
    [InlineData(false, 6f, 1f)]
    public void The_offset_zooms_with_the_orthographic_size_only(bool orthographic, float size, float factor)
    {
        _world.orthographic = orthographic;
        _world.orthographicSize = size;
        Assert.Equal(factor, UIFollowObj.ZoomFactor(_world), 5);
        Assert.Equal(1f, UIFollowObj.ZoomFactor(null));
    }

    [Fact]
    public void An_edge_limited_marker_reports_pinned_then_inside_once_each_and_turns_its_arrow()
    {
        var m = Marker();
        var arrow = new GameObject("Arrow").transform;
        arrow.SetParent(m.transform, false);
        var target = WorldObject("Quest", 5, 0.5f);
        Set("target", target);
        Set("arrow", arrow);
        // Layer 1080 × 1920 plus the marker's 100 × 100: half sizes 590 and 1010; the edge box 100 inside.
        Run("marker:setTarget(target); marker:setLimitPos(0, 0, 0, 0, -100, 100, -100, 100, arrow, function(s) note('state', s) end)");
        Assert.Equal((590f, -590f, 490f, -490f), (m.maxX, m.minX, m.changeMaxX, m.changeMinX));
        Assert.Equal((1010f, -1010f, 910f, -910f), (m.maxY, m.minY, m.changeMaxY, m.changeMinY));

        Frames(3);
        // World (5, 0.5) projects to (800, 80), beyond the limit of 590. Scaling the line from the
        // centre to x = 490 gives y = 80 × 490 / 800 = 49.
        AssertAt(m, 490, 49, "pinned to the right edge on the line from the centre");
        // From the pin to the real position is (310, 31), almost straight right. An arrow that
        // points up at 0 degrees must therefore turn about 84.29 degrees clockwise, which is
        // negative.
        Assert.Equal(-84.29f, NormalisedZ(arrow), 1);
        target.transform.position = new Vector3(1, 0.5f, 0);
        Frames(3);
        AssertAt(m, 160, 80, "inside again");
        // Three frames passed in each place but there is one entry per state, so the callback
        // fires on a change of state and not per frame.
        Assert.Equal("state,2 state,1", Journal());

        Run("marker:removeLimitPos()");
        target.transform.position = new Vector3(5, 0.5f, 0);
        Frame();
        // The same target position that was pinned before now gives the full (800, 80), and the
        // journal stays as it was because the callback went with the limits.
        AssertAt(m, 800, 80, "plain follow again");
        Assert.Equal("state,2 state,1", Journal());
    }

    /// <summary>
    /// Brings an angle reported in 0 to 360 into the signed range, so 275.71 reads as -84.29 and
    /// can be compared with the expected turn.
    /// </summary>
    static float NormalisedZ(Transform t)
    {
        var z = t.localEulerAngles.Z;
        return z > 180f ? z - 360f : z;
    }

    [Fact]
    public void A_marker_fades_by_the_leader_distance_without_restarting_a_running_fade()
    {
        var m = Marker(alpha: 0f);
        var leader = WorldObject("Player", 10, 0);
        Set("target", WorldObject("Shop", 0, 0));
        Set("leader", leader);
        Run("marker:setTarget(target); marker:setLeaderObj(leader); marker:setFadeDistance(3)");
        Frame();
        // The leader is 10 units away, beyond the fade distance of 3, and the marker is already at
        // alpha 0, so there is nothing to fade.
        Assert.Null(m.m_tweenFadeShow);

        leader.transform.position = new Vector3(2, 0, 0);
        Frame();
        var fade = m.m_tweenFadeShow;
        Assert.NotNull(fade);
        Frames(5);
        // The leader is still in range on these frames. Getting the same tween object back shows
        // that the fade is left to run; one restarted each frame would never reach full alpha.
        Assert.Same(fade, m.m_tweenFadeShow);
        Frames(25);
        Assert.Equal(1f, m.m_canvasGroup!.alpha, 3);

        leader.transform.position = new Vector3(8, 0, 0);
        Frames(13);
        // Part-way through the fade out: strictly between the ends, so the alpha is animated and
        // not switched.
        Assert.InRange(m.m_canvasGroup.alpha, 0.05f, 0.95f);
        Frames(20);
        Assert.Equal(0f, m.m_canvasGroup.alpha, 3);
    }

    /// <summary>
    /// Two points at x = 2 and x = 4 are registered with a reach of 3, and their centre at x = 3 is
    /// a third candidate. The nearest candidate to the leader decides where the bubble stands.
    /// </summary>
    [Fact]
    public void A_facility_bubble_jumps_then_glides_to_the_nearest_point_and_fades_out_beyond_reach()
    {
        var m = Marker(alpha: 0f);
        var leader = WorldObject("Player", 20, 0);
        Set("leader", leader);
        Run("""
            local function eff(...) note('eff', ...) end
            marker:setFacilityInfo(leader, 2, 0, 0, 3, 0.5, eff)
            marker:setFacilityInfo(leader, 4, 0, 0, 3, 0.5, eff)
            """);
        Assert.Equal(new Vector3(3, 0, 0), m.facilityInfoPosCenter);
        Frame();
        // At x = 20 the leader is out of reach from the start, and a bubble that was never shown
        // does not report leaving.
        Assert.Equal("", Journal());

        // Both points in reach; the first is nearer. Hidden, the bubble jumps there and fades in.
        leader.transform.position = new Vector3(1.5f, 0, 0);
        Frame();
        // The leader at 1.5 is 0.5 from the first point, 1.5 from the centre and 2.5 from the
        // second, so x = 2 wins, at 320 pixels.
        AssertAt(m, 320, 0, "at the nearer point at once");
        Assert.False(m.m_playMove);
        Frames(30);
        Assert.Equal("eff", Journal());

        // Shown, it glides to the other point in 0.6 s.
        leader.transform.position = new Vector3(4.5f, 0, 0);
        Frames(15);
        Assert.True(m.m_playMove);
        // About half-way between 320 and 640; the range is wide enough not to depend on the exact
        // easing.
        Assert.InRange(m.m_rectObj!.anchoredPosition.X, 440f, 520f);
        Frames(20);
        Assert.False(m.m_playMove);
        AssertAt(m, 640, 0, "arrived at the second point");

        // Near the centre the centre wins.
        leader.transform.position = new Vector3(3.2f, 0, 0);
        Frames(40);
        // From 3.2 the centre is 0.2 away, against 0.8 and 1.2 for the two points.
        AssertAt(m, 480, 0, "the centre of the points");

        // Out of reach: the effect callback hears true at once and the bubble fades over 0.5 s, still tracking.
        leader.transform.position = new Vector3(30, 0, 0);
        Frame();
        Assert.Equal("eff eff,true", Journal());
        Assert.True(m.m_canvasGroup!.alpha > 0f);
        Frames(30);
        Assert.Equal(0f, m.m_canvasGroup.alpha, 3);
        Assert.Equal("eff eff,true", Journal());
    }

    /// <summary>
    /// With no target, or with a destroyed one, the update must leave anchoredPosition alone and
    /// not throw.
    /// </summary>
    [Fact]
    public void Without_its_objects_a_marker_stays_put()
    {
        var m = Marker();
        m.m_rectObj!.anchoredPosition = new Vector2(7, 7);
        Frame();
        AssertAt(m, 7, 7, "no target");
        var t = WorldObject("Gone", 1, 1);
        m.setTarget(t);
        EngineObject.Destroy(t);
        Frame();
        // The position is set again after the frame that follows the destruction, so only what the
        // next frame does is judged.
        m.m_rectObj.anchoredPosition = new Vector2(7, 7);
        Frame();
        AssertAt(m, 7, 7, "a destroyed target");
    }

    [Fact]
    public void Positions_go_from_a_named_camera_to_the_UI_camera()
    {
        var pt = new GameObject("Transformer").AddComponent<PosTransformation>()!;
        Set("pt", pt);
        var ok = Run("""
            local a = pt:findCamera("Camera/MainCamera", "main")
            local b = pt:findCamera("UI/UICamera", "UICamera")
            local again = pt:findCamera("UI/UICamera", "main")
            local r = pt:transformation({"main", "main"}, {Vector3(1, 2, 0), Vector3(-1, 0, 0), Vector3(9, 9, 9)})
            unknown = pt:transformation({"side"}, {Vector3(0, 0, 0)})
            short = pt:transformation({"main", "main"}, {Vector3(0, 0, 0)})
            count = #r
            first, second = r[1], r[2]
            return a and b and not again
            """);
        Assert.Equal(true, ok);
        Assert.Equal(2.0, Convert.ToDouble(Lua.GetGlobal("count")));
        var first = (Vector3)Lua.GetGlobal("first")!;
        var second = (Vector3)Lua.GetGlobal("second")!;
        Assert.True(Vector3.Distance(new Vector3(160, 320, 0), first) < 0.01f, $"first {first}");
        Assert.True(Vector3.Distance(new Vector3(-160, 0, 0), second) < 0.01f, $"second {second}");
        Assert.Null(Lua.GetGlobal("unknown"));
        Assert.Null(Lua.GetGlobal("short"));
        Assert.Contains(Errors, e => e.Contains("already registered"));
        Assert.Contains(Errors, e => e.Contains("\"side\""));
        Assert.Contains(Errors, e => e.Contains("2 camera names but 1 positions"));
    }

    /// <summary>
    /// The y scale is a tenth of the orthographic size, capped at 1.05: 6 gives 0.6, 9 gives 0.9,
    /// and 12 would give 1.2 but stops at the cap. The x and z scales stay at 1.05.
    /// </summary>
    [Theory]
    [InlineData(6f, 0.6f)]
    [InlineData(12f, 1.05f)]
    [InlineData(9f, 0.9f)]
    public void A_world_marker_grows_with_the_zoom_up_to_its_limit(float size, float y)
    {
        var s = new GameObject("Pin").AddComponent<AutoScale>()!;
        s.camera = _world;
        _world.orthographicSize = size;
        Frame();
        Assert.Equal(1.05f, s.transform.localScale.X, 4);
        Assert.Equal(y, s.transform.localScale.Y, 4);
        Assert.Equal(1.05f, s.transform.localScale.Z, 4);
    }

    [Fact]
    public void A_point_marker_spins_about_its_own_y_axis()
    {
        var p = new GameObject("Spin").AddComponent<PointAni>()!;
        p.transform.localRotation = Rotation.Euler(90, 0, 0);
        Set("spin", p);
        Run("spin.m_RotateSpeed = 50");
        Frames(10, 0.1f);
        // Ten frames of 0.1 s at 50 degrees a second turn it by 50 degrees. The turn stands on the
        // right of the product, which applies it about the object's own, already tilted axis.
        var expected = Rotation.Euler(90, 0, 0) * Rotation.Euler(0, 50, 0);
        // A quaternion and its negative are the same rotation, so the absolute value of the dot
        // product is compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, p.transform.localRotation)) > 0.9999f, $"got {p.transform.localEulerAngles}");
    }
}

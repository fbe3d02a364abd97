using System.Numerics;
using Client.Tests.Common;
using Engine.App;
using Engine.Core;
using Engine.Input;
using Engine.Loop;
using Engine.Rendering;
using ScriptApi;
using InputState = Engine.Input.Input;

namespace Client.Tests.World;

/// <summary>
/// The main city's swipe cameras, the pointer pan and the level-map drag, driven by a scripted mouse (touch 0) on a
/// 1000 x 1000 screen: 40 pixels per unit for the swipes, 50 for the map.
/// </summary>
public sealed class SwipeCameraTests : EngineWorldTest
{
    readonly ScriptedInputSource _mouse = new();

    public SwipeCameraTests()
    {
        Screen.ResetForTests();
        Screen.SetMetrics(1000, 1000, 100f);
        InputState.ResetForTests();
        InputState.SetSource(_mouse);
        InputState.SetClock(() => _mouse.time);
        FrameLoop.AddHook(FramePhase.Input, InputState.BeginFrame, -1000, "poll input");
        DragEvent.isDraged = false;
    }

    public override void Dispose()
    {
        DragEvent.isDraged = false;
        InputState.ResetForTests();
        Screen.ResetForTests();
        base.Dispose();
    }

    static Camera NewCamera(Vector3 at)
    {
        var camera = new GameObject("MainCamera", typeof(Camera)).GetComponent<Camera>()!;
        camera.transform.localPosition = at;
        return camera;
    }

    /// <summary>One frame per listed finger height, from a press at the first.</summary>
    void Swipe(float x, params float[] ys)
    {
        _mouse.Press(new Vector2(x, ys[0]));
        Frame();
        foreach (float y in ys.Skip(1))
        {
            _mouse.MoveTo(new Vector2(x, y));
            Frame();
        }
    }

    void Settle()
    {
        _mouse.Idle(15);
        Frames(15); // 0.3 s: the last 0.2 s step has arrived
    }

    void MoveAndSettle(float y)
    {
        _mouse.MoveTo(new Vector2(0, y));
        Frame();
        Settle();
    }

    void Lift()
    {
        _mouse.Release();
        Frame();
    }

    [Fact]
    public void The_city_camera_follows_one_move_behind_the_finger_down_its_slope()
    {
        var camera = NewCamera(new Vector3(3, 10, 10 / 1.7692f));
        var swipe = new GameObject("swipe").AddComponent<MainCityCameraController>()!;
        swipe.mainCamera = camera;

        // The first move only takes the start; 0.1 px from it is within the threshold.
        Swipe(0, 500, 500.5f, 500.6f);
        Settle();
        Assert.False(DragEvent.isDraged);
        Assert.Equal(new Vector3(3, 10, 10 / 1.7692f), camera.transform.localPosition);

        // Up the screen lowers the camera: 40 px a unit, each move taking the adjustment of the one before.
        _mouse.MoveTo(new Vector2(0, 540.5f));
        Frame();
        Assert.True(DragEvent.isDraged);
        _mouse.MoveTo(new Vector2(0, 580.5f));
        Frame();
        Settle();
        var p = camera.transform.localPosition;
        Assert.Equal(9f, p.Y, 3);
        Assert.Equal(9f / 1.7692f, p.Z, 3);
        Assert.Equal(3f, p.X, 4);

        Lift();
        Assert.False(DragEvent.isDraged);
        Assert.Equal(-1f, swipe.prevPos);
    }

    [Theory]
    [InlineData(typeof(MainCityCameraController), 1.315863f, 27f)]
    [InlineData(typeof(MainCityTouch2), 0f, 9f)]
    public void A_swipe_past_a_limit_pins_the_camera_there_and_turning_back_moves_it_at_once(Type kind, float lowest, float highest)
    {
        var camera = NewCamera(new Vector3(0, 4, 7));
        var swipe = (SlopeSwipeCamera)new GameObject("swipe").AddComponent(kind)!;
        swipe.mainCamera = camera;
        bool slope = kind == typeof(MainCityCameraController);

        // Far up the screen: below the lowest height, and pinned there while the finger goes on, each step seen through.
        Swipe(0, 100, 101);
        MoveAndSettle(300);
        foreach (float y in new[] { 500f, 700f, 900f })
        {
            MoveAndSettle(y);
            Assert.Equal(lowest, camera.transform.localPosition.Y, 4);
            Assert.Equal(slope ? lowest / 1.7692f : 7f, camera.transform.localPosition.Z, 4);
        }

        // Back down a little: the camera rises from the limit, one move behind the finger.
        MoveAndSettle(860);
        MoveAndSettle(820);
        Assert.Equal(lowest + 1f, camera.transform.localPosition.Y, 3);
        Lift();

        // Far down the screen: above the highest height, pinned there.
        Swipe(0, 900, 899);
        foreach (float y in new[] { 100f, -300f, -700f, -1100f, -1500f }) MoveAndSettle(y);
        Assert.Equal(highest, camera.transform.localPosition.Y, 4);
        Lift();
    }

    [Fact]
    public void The_pointer_pan_moves_along_x_on_its_slope_and_keeps_z()
    {
        var go = new GameObject("pan");
        go.transform.localPosition = new Vector3(1, 0, 5);
        var pan = go.AddComponent<CameraMoveController>()!;
        Swipe(100, 200, 200); // press, then hold: the press is taken on the first held frame
        _mouse.MoveTo(new Vector2(150, 260));
        Frame();
        float x = 1f - 50f / 25f;
        Assert.Equal(new Vector3(x, x * MathF.Sin(25f * MathF.PI / 180f) + 112.9834f, 5f), go.transform.localPosition);
        Lift();
        Assert.False(pan.m_bPressing);
    }

    [Theory]
    [InlineData(-3f, 3f, 400f, -3f)]   // dragged right far: held at minX
    [InlineData(-3f, 3f, -400f, 3f)]   // dragged left far: held at maxX
    [InlineData(2f, -2f, -75f, -2f)]   // minX above maxX: x 3 is not below 2 but above -2, so maxX
    [InlineData(2f, -2f, 0f, 2f)]      // x 0 is below minX
    public void The_pan_limits_clamp_below_min_first_then_above_max(float minX, float maxX, float dragX, float expected)
    {
        var go = new GameObject("pan");
        var pan = go.AddComponent<CameraMoveController>()!;
        pan.enableLimit = true;
        pan.minX = minX;
        pan.maxX = maxX;
        Swipe(500, 500, 500);
        _mouse.MoveTo(new Vector2(500 + dragX, 500));
        Frame();
        Assert.Equal(expected, go.transform.localPosition.X, 4);
    }

    [Fact]
    public void A_pan_sensitivity_of_zero_holds_still_instead_of_dividing_by_zero()
    {
        var go = new GameObject("pan");
        go.transform.localPosition = new Vector3(4, 0, 2);
        var pan = go.AddComponent<CameraMoveController>()!;
        pan.mouseSensitive = 0f;
        Swipe(500, 500, 500);
        _mouse.MoveTo(new Vector2(700, 500));
        Frame();
        var p = go.transform.localPosition;
        Assert.Equal(4f, p.X);
        Assert.Equal(2f, p.Z);
        Assert.True(float.IsFinite(p.Y));
        Assert.True(Logged.Contains("mouseSensitive is 0"));
    }

    static readonly Vector3 OnRail = new(0, 22, -11.95f + 0.92432636f * ((22 - 19.77f) / 0.38160285f));

    [Fact]
    public void The_map_drag_moves_x_against_the_finger_and_pins_it_at_the_ends()
    {
        var camera = NewCamera(OnRail);
        var drag = new GameObject("map").AddComponent<LevelMapDrag>()!;
        drag.mainCamera = camera;

        Swipe(500, 500, 500); // hold: no move yet
        _mouse.MoveTo(new Vector2(500.1f, 500)); // the drag's start
        Frame();
        _mouse.MoveTo(new Vector2(500.2f, 500)); // within 0.2 px: nothing
        Frame();
        Assert.False(DragEvent.isDraged);
        _mouse.MoveTo(new Vector2(600.1f, 500));
        Frame();
        Assert.True(DragEvent.isDraged);
        _mouse.MoveTo(new Vector2(700.1f, 500));
        Frame();
        Assert.Equal(-2f, camera.transform.localPosition.X, 4); // 100 px right = 2 units left, one move behind
        Assert.Equal(OnRail.Y, camera.transform.localPosition.Y, 4);

        foreach (float x in new[] { 900f, 1000f, 2500f, 2600f })
        {
            _mouse.MoveTo(new Vector2(x, 500));
            Frame();
        }
        Assert.Equal(-26f, camera.transform.localPosition.X);
        Lift();
        Assert.False(DragEvent.isDraged);
        Assert.Equal(new Vector3(-1, -1, -1), drag.prevPos);
    }

    [Fact]
    public void Vertical_map_drags_run_along_the_rail_and_stop_at_its_end_points()
    {
        var camera = NewCamera(OnRail);
        var drag = new GameObject("map").AddComponent<LevelMapDrag>()!;
        drag.mainCamera = camera;
        Swipe(500, 500, 500, 500.5f, 550.5f, 600.5f);
        // 100 px up = 2 units down the rail, one move behind: 1 unit so far.
        var p = camera.transform.localPosition;
        Assert.Equal(OnRail.Y - 0.38160285f, p.Y, 3);
        Assert.Equal(OnRail.Z - 0.92432636f, p.Z, 3);
        foreach (float y in new[] { 700f, 900f, 1000f })
        {
            _mouse.MoveTo(new Vector2(500, y));
            Frame();
        }
        Assert.Equal(new Vector3(0, 19.77f, -11.95f), camera.transform.localPosition);
        Lift();
        Swipe(500, 500, 500, 499.5f, 100, 0);
        foreach (float y in new[] { -600f, -700f })
        {
            _mouse.MoveTo(new Vector2(500, y));
            Frame();
        }
        Assert.Equal(new Vector3(0, 24.13232f, -1.381722f), camera.transform.localPosition);
    }

    [Fact]
    public void A_map_waiting_for_its_camera_takes_no_drag_until_the_camera_arrives()
    {
        var camera = NewCamera(new Vector3(5, 22, 0));
        var drag = new GameObject("map").AddComponent<LevelMapDrag>()!;
        drag.mainCamera = camera;
        drag.touchEnable = false; // no target set: it waits for the origin
        Swipe(500, 500, 500, 500.5f, 600, 700);
        Assert.Equal(new Vector3(5, 22, 0), camera.transform.localPosition);
        Assert.False(drag.touchEnable);
        camera.transform.localPosition = new Vector3(0.1f, 0, 0);
        _mouse.MoveTo(new Vector2(500, 800));
        Frame();
        Assert.True(drag.touchEnable);
        Assert.Equal(Vector3.Zero, drag.prevCameraPosition);
    }

    [Fact]
    public void Level_nodes_get_running_numbers_and_marked_nodes_take_the_next_number()
    {
        var map = new GameObject("map");
        var creator = map.AddComponent<LevelNameCreator>()!;
        creator.StartIndex = 1;
        GameObject Child(string name, Transform parent)
        {
            var go = new GameObject(name);
            go.transform.SetParent(parent, false);
            return go;
        }
        var a = Child("A", map.transform);
        var b = Child("B_1", map.transform);
        var inner = Child("Level", b.transform);
        var c = Child("C", map.transform);
        var d = Child("D", c.transform);
        var hidden = Child("H", map.transform);
        hidden.SetActive(false);
        creator.NameNode();
        Assert.Equal(new[] { "Level", "1", "2_", "Level", "2", "3", "H" }, new[] { map, a, b, inner, c, d, hidden }.Select(g => g.name));
    }

    [Fact]
    public void The_scrubber_plays_towards_the_swiped_point_and_stops_there_never_leaving_zero_to_one()
    {
        var go = new GameObject("city");
        var animator = go.AddComponent<Engine.Animation.Animator>()!;
        var scrub = go.AddComponent<MainCityTouch>()!;
        Assert.Same(animator, scrub.animator);
        animator.Play("Fly", 0, 0.1f);

        // Down the screen by 100 px after the first move: forwards, the target a quarter of the way through.
        Swipe(0, 500, 500, 450, 350);
        Assert.True(DragEvent.isDraged);
        Assert.Equal(1f, animator.speed);
        Assert.False(animator.GetBool("Reverse"));
        Assert.Equal(0.25f, scrub.posAdjust, 4);
        animator.Play("Fly", 0, 0.3f); // the animation has run past the swiped point
        Frame();
        Assert.Equal(0f, animator.speed);

        // Up the screen: backwards, and the target never goes below 0.
        _mouse.MoveTo(new Vector2(0, 900));
        Frame();
        Assert.Equal(-1f, animator.speed);
        Assert.True(animator.GetBool("Reverse"));
        Assert.Equal(0f, scrub.posAdjust);

        animator.Play("Fly", 0, -0.5f);
        Frame();
        Assert.Equal(0f, animator.GetCurrentNormalizedTime());
        animator.Play("Fly", 0, 1.5f);
        Frame();
        Assert.Equal(1f, animator.GetCurrentNormalizedTime());

        Lift();
        Assert.False(DragEvent.isDraged);
        Assert.Equal(0f, animator.speed);
        Assert.Equal(0f, scrub.prevPos);
        Assert.Equal(1f, scrub.posAdjust);
    }

    [Fact]
    public void The_pointer_pan_ignores_a_drag_over_the_ui()
    {
        new GameObject("EventSystem", typeof(Engine.UI.Events.EventSystem), typeof(Engine.UI.Events.StandaloneInputModule));
        var canvas = new GameObject("Canvas", typeof(Engine.UI.RectTransform), typeof(Engine.UI.Canvas), typeof(Engine.UI.Events.GraphicRaycaster));
        var panel = new GameObject("Panel", typeof(Engine.UI.RectTransform), typeof(Engine.UI.Image));
        panel.transform.SetParent(canvas.transform, false);
        var rt = (Engine.UI.RectTransform)panel.transform;
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.sizeDelta = new Vector2(300, 300);
        var go = new GameObject("pan");
        go.transform.localPosition = new Vector3(1, 2, 3);
        go.AddComponent<CameraMoveController>();
        _mouse.MoveTo(new Vector2(900, 900));
        Frames(2); // the canvas draws and the input module starts

        Swipe(100, 100, 100);
        _mouse.MoveTo(new Vector2(200, 100));
        Frame();
        Assert.Equal(new Vector3(1, 2, 3), go.transform.localPosition);

        Lift();
        Swipe(600, 600, 600);
        _mouse.MoveTo(new Vector2(650, 600));
        Frame();
        Assert.Equal(1f - 2f, go.transform.localPosition.X, 4);
    }
}

using System.Numerics;
using Client.Tests.Binding;
using Engine.Core;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using ScriptApi;
using Vantor.Events;

namespace Client.Tests.World.Placement;

/// <summary>
/// A house whose root stands away from the world origin (so local and world coordinates differ), a flat assist
/// grid on top of it, an orthographic camera straight above, and the scripts' cell report kept in "reports".
/// </summary>
public sealed class TargetMoverTests : LuaWorldTest
{
    static readonly Vector3 HouseAt = new(10, 0, 20);
    readonly ScriptedInputSource _pointer = new();
    readonly Transform _house;
    readonly Transform _target;
    readonly TargetMover _mover;

    public TargetMoverTests()
    {
        Input.SetSource(_pointer);
        _house = new GameObject("HouseRoot").transform;
        _house.position = HouseAt;
        Slab("grid", TargetMover.AssistGridTag, 0.5f);
        _target = new GameObject("building").transform;
        _target.SetParent(_house, false);
        _target.localPosition = new Vector3(3, 0, 3);

        var eye = new GameObject("eye");
        eye.transform.position = HouseAt + new Vector3(0, 20, 0);
        eye.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        var cam = eye.AddComponent<Camera>()!;
        cam.orthographic = true;
        cam.orthographicSize = 10f;
        _mover = eye.AddComponent<TargetMover>()!;
        _mover.Start(true);
        // The pointer is process-wide: press far from anywhere the tests point at, whatever came before.
        _mover.setPressMousePos(new Vector3(-100, -100, 0));
        Set("mover", _mover);
        Run("""
            reports = {}
            mover:setPosUpdateCallback(function(v, h, floor, hv, hh)
              reports[#reports + 1] = v .. "," .. h .. "," .. floor .. "," .. hv .. "," .. hh
            end)
            """);
        _mover.setTarget(_target, 0);
    }

    public override void Dispose()
    {
        TargetMover.m_posUpdateCallBack = null;
        TargetMover.m_focusCompleteCallBack = null;
        CameraEvents.ClearAll();
        Input.SetSource(null);
        base.Dispose();
    }

    /// <summary>A wide flat box on the house whose top lies at the local height.</summary>
    Collider Slab(string name, string tag, float top)
    {
        var go = new GameObject(name) { tag = tag };
        go.transform.SetParent(_house, false);
        go.transform.localPosition = new Vector3(0, top - 0.05f, 0);
        var box = go.AddComponent<BoxCollider>()!;
        box.size = new Vector3(40, 0.1f, 40);
        return box;
    }

    /// <summary>The screen point above a local position of the house.</summary>
    Vector3 Above(Vector3 local)
    {
        var screen = _mover.cam!.WorldToScreenPoint(_house.TransformPoint(local));
        return new Vector3(screen.X, screen.Y, 0f);
    }

    void PointAt(Vector3 screen)
    {
        _pointer.MoveTo(new Vector2(screen.X, screen.Y));
        Input.BeginFrame();
    }

    string Reports() => (string)Run("local s = table.concat(reports, ' ') reports = {} return s")!;

    [Theory]
    [InlineData(2.9f, false)]
    [InlineData(3f, true)]
    public void The_pointer_must_move_three_pixels_from_the_press(float pixels, bool moves)
    {
        var press = Above(Vector3.Zero);
        _mover.setPressMousePos(press);
        PointAt(press + new Vector3(pixels, 0, 0));
        var before = _target.localPosition;
        _mover.updateTargetPosition(true);
        Assert.Equal(moves, _target.localPosition != before);
        Assert.Equal(moves, Reports() != "");
    }

    [Theory]
    [InlineData(0.5f, 0f, 1)]
    [InlineData(1.2f, 3.63f, 2)]
    public void A_hit_snaps_half_a_cell_below_its_cell_and_reports_both_cells(float top, float snappedY, int floor)
    {
        if (top != 0.5f) Slab("upper", TargetMover.AssistGridTag, top);
        PointAt(Above(new Vector3(0, top, 0)));
        _mover.updateTargetPosition(true);
        var p = _target.localPosition;
        Assert.Equal(-0.580933f, p.X, 4);
        Assert.Equal(snappedY, p.Y, 4);
        Assert.Equal(-0.492683f, p.Z, 4);
        Assert.Equal("12,16," + floor + ",12,16", Reports());
        Assert.True(Logged.Contains("hit real orignal grid: 12, 16"));
    }

    [Fact]
    public void The_grab_offset_is_taken_at_the_first_move_and_kept_for_the_drag()
    {
        // The finger grabs the building one unit to the right of its pivot (at local (3, 0.5, 3) on the grid).
        _target.localPosition = new Vector3(3, 0.5f, 3);
        PointAt(Above(new Vector3(4, 0.5f, 3)));
        _mover.updateTargetPosition(false);
        Assert.Equal(new Vector3(1, 0, 0), _mover.m_Offset, new Near(1e-3f));
        // Then the finger goes to (0, 0.5, 0): the pivot follows one unit to its left, at (-1, 0.5, 0).
        PointAt(Above(new Vector3(0, 0.5f, 0)));
        _mover.updateTargetPosition(false);
        Reports();
        var pivot = _target.localPosition;
        Assert.Equal((int)((-1 + HouseGrid.OriginH) * 2) * 0.5f - HouseGrid.OriginH - 0.25f, pivot.X, 4);
        Assert.Equal(new Vector3(1, 0, 0), _mover.m_Offset, new Near(1e-3f));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Type_1_takes_the_House_hit_whatever_the_order_and_other_types_only_the_assist_grid(bool houseOnTop)
    {
        // The house floor and a second assist grid at 0.5 and 1.2: the reported floor tells which one was used.
        var grid = GameObject.Find("grid")!;
        grid.tag = "Untagged";
        Slab("floor", TargetMover.HouseTag, houseOnTop ? 1.2f : 0.5f);
        Slab("assist", TargetMover.AssistGridTag, houseOnTop ? 0.5f : 1.2f);
        _mover.setTarget(_target, 1);
        PointAt(Above(Vector3.Zero));
        _mover.updateTargetPosition(true);
        Assert.EndsWith(houseOnTop ? ",2,12,16" : ",1,12,16", Reports());

        // Another type ignores the House: with the assist grid gone nothing moves.
        EngineObject.DestroyImmediate(GameObject.Find("assist"));
        _target.localPosition = new Vector3(3, 0, 3);
        _mover.setTarget(_target, 0);
        _mover.updateTargetPosition(true);
        Assert.Equal(new Vector3(3, 0, 3), _target.localPosition);
        Assert.Equal("", Reports());
    }

    [Fact]
    public void The_mover_drags_every_frame_while_the_touch_is_held_from_the_press_it_took_when_enabled()
    {
        _mover.enabled = false;
        PointAt(Above(new Vector3(5, 0.5f, 5)));
        _mover.enabled = true;
        Assert.Equal(Above(new Vector3(5, 0.5f, 5)), _mover.m_pressMousePosition);
        Assert.False(_mover.taped);
        _pointer.Press(new Vector2(Above(Vector3.Zero).X, Above(Vector3.Zero).Y));
        Input.BeginFrame();
        Frame();
        // The first move takes the grab offset, so the building stays at its own cell (3, 3 local) while the
        // finger's cell is the one under it.
        Assert.Equal("18,22,1,12,16", Reports().Split(' ')[0]);
    }

    [Theory]
    [InlineData(-7.830933f, -5.742683f, 1, 1)]
    [InlineData(-8.4f, 0f, 2, 12)]
    [InlineData(-7.26f, 0f, 2, 12)]
    [InlineData(-8.33f, 0f, 1, 12)]
    public void Grid_positions_count_by_the_distance_to_the_origin(float x, float z, int h, int v)
    {
        Assert.Equal(new Vector3(v, h, 0), TargetMover.caculateGridPos(new Vector3(x, 0, z)));
        // And the same through the binding, as the scripts call it.
        var r = Lua.DoString(FormattableString.Invariant(
            $"local p = ScriptApi.TargetMover.caculateGridPos(Vector3.New({x}, 0, {z})) return p.x, p.y, p.z"), "=t");
        Assert.Equal(new object?[] { (double)v, (double)h, 0.0 }, r);
    }

    [Fact]
    public void A_focus_without_a_camera_listening_says_so_and_a_finished_focus_calls_the_script_each_time()
    {
        Run("focused = 0 mover:focusOnObj(mover.gameObject, function() focused = focused + 1 end)");
        Assert.True(Logged.Contains("camera focus not available"));

        GameObject? asked = null;
        CameraEvents.OnRequestObjectFocus += o => asked = o;
        Run("mover:focusOnObj(mover.gameObject, function() focused = focused + 10 end)");
        Assert.Same(_mover.gameObject, asked);
        TargetMover.NotifyFocusComplete();
        TargetMover.NotifyFocusComplete();
        Assert.Equal(20.0, Run("return focused"));
    }

    sealed class Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}

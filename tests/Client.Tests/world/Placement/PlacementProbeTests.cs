/*
 * Tests three placement components in a running engine world: a trigger probe that tells whether
 * its spot is free, a mover that follows the pointer, and a facility that stores its start cell.
 * The probe test moves boxes in and out of the trigger and advances one physics step at a time,
 * because the answer depends on which contacts the last step reported.
 */
using System.Numerics;
using Client.Tests.Common;
using Engine.Core;
using Engine.Input;
using Engine.Loop;
using Engine.Physics;
using Engine.Rendering;
using ScriptApi;

namespace Client.Tests.World.Placement;

public sealed class PlacementProbeTests : EngineWorldTest
{
    int _steps;

    public PlacementProbeTests() => FrameLoop.AddHook(FramePhase.Physics, () => _steps++);

    /// <summary>
    /// Runs frames until the physics hook has counted a step, since a frame need not contain one.
    /// It gives up after 5 frames (0.1 s) without failing.
    /// </summary>
    void Step()
    {
        int before = _steps;
        for (int i = 0; i < 5 && _steps == before; i++) Frame(0.02f);
    }

    static Collider Box(string name, string tag, Vector3 at)
    {
        var go = new GameObject(name) { tag = tag };
        go.transform.position = at;
        return go.AddComponent<BoxCollider>()!;
    }

    [Fact]
    public void The_probe_is_clear_only_on_the_floor_with_nothing_else_and_its_flags_are_switches()
    {
        var go = new GameObject("probe");
        go.AddComponent<SphereCollider>()!.isTrigger = true;
        var probe = go.AddComponent<InteractPointController>()!;
        Assert.False(probe.isEnable());

        var floor = Box("floor", InteractPointController.FloorTag, new Vector3(0, -0.4f, 0));
        Step();
        Assert.True(probe.isEnable());

        var a = Box("a", "Untagged", new Vector3(0.8f, 0, 0));
        var b = Box("b", "Untagged", new Vector3(-0.8f, 0, 0));
        Step();
        Assert.False(probe.isEnable());

        // One of the two leaves: the switch reads clear until the next step's stay with the other.
        a.transform.position = new Vector3(9, 0, 0);
        Step();
        Assert.True(probe.isEnable());
        // The box at -0.8 is still inside, and its stay in this step turns the switch off again.
        Step();
        Assert.False(probe.isEnable());

        b.transform.position = new Vector3(-9, 0, 0);
        Step();
        Assert.True(probe.isEnable());
        // With no other box near, losing the floor alone is enough to make the spot unusable.
        floor.transform.position = new Vector3(0, -9, 0);
        Step();
        Assert.False(probe.isEnable());
    }

    [Fact]
    public void The_simple_mover_keeps_its_target_half_a_unit_above_what_the_pointer_is_over()
    {
        var pointer = new ScriptedInputSource();
        Input.SetSource(pointer);
        try
        {
            // A box 1 high centred at -0.5 has its top at y = 0, so the target is expected at 0.5.
            Box("ground", "Untagged", new Vector3(0, -0.5f, 0)).GetComponent<BoxCollider>()!.size = new Vector3(40, 1, 40);
            var eye = new GameObject("eye");
            eye.transform.position = new Vector3(0, 10, 0);
            // A quarter turn about X points the camera straight down. With no perspective, the ray
            // through the pixel of (2, 0, 3) meets the ground at that same x and z.
            eye.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
            var cam = eye.AddComponent<Camera>()!;
            cam.orthographic = true;
            var mover = eye.AddComponent<MoveObjByMouse>()!;
            var target = new GameObject("target").transform;
            mover.target = target;
            var screen = cam.WorldToScreenPoint(new Vector3(2, 0, 3));
            pointer.MoveTo(new Vector2(screen.X, screen.Y));
            Input.BeginFrame();
            Frame();
            Assert.Equal(2f, target.position.X, 3);
            Assert.Equal(0.5f, target.position.Y, 3);
            Assert.Equal(3f, target.position.Z, 3);
            Assert.True(Logged.Contains("x2"));
        }
        finally
        {
            // The input source is shared by the whole process, so it is reset even when an assert
            // fails.
            Input.SetSource(null);
        }
    }

    [Fact]
    public void A_facility_keeps_its_start_cell()
    {
        var facility = new GameObject("shop").AddComponent<FacilityController>()!;
        facility.setStartPoint(7, 9);
        Assert.Equal((7, 9), (facility.m_v, facility.m_h));
    }
}

/*
 * Times three things on one camera set-up: a hand-written loop of ray and clamp arithmetic as the
 * baseline, the camera's own stop search, and the whole focus request. The scene is built and one
 * frame run before the start position is read, since the goal and the baseline both derive from
 * it. The three are warmed up and then timed in turn, round by round, and their medians are
 * compared. No frame runs after the set-up, so at the end the camera should still stand exactly at
 * its start.
 */
using System.Numerics;
using Engine.App;
using Engine.Core;
using Engine.Loop;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using Vantor.Cameras;

namespace Bench;

/// <summary>
/// The isometric camera's focus search: a glide towards a far object under edge limits that the view never meets,
/// so both searches run their full 999 steps, each moving the camera and taking its four viewport corners to the
/// ground and through the limits (1,998 placements × 4 rays). Against a plain loop of the same ray-plane tests
/// and clamps on a camera state built by hand. Also the whole focus request (bounds, search, glide set-up).
/// </summary>
public static class CameraFocusBench
{
    /// <summary>
    /// An odd count makes the median a real middle sample, index 20 of 41.
    /// </summary>
    const int Runs = 41;

    public static void Run()
    {
        UiBenchEngine.Start();
        Screen.SetMetrics(828, 1792, 200f);
        var rotation = Rotation.Euler(30f, 0f, 0f);
        var go = new GameObject("Camera");
        // Backs the camera 20 units away from the origin along its own view axis. Pitched by 30
        // degrees, that puts it at height 20 * sin 30 = 10, the height the plain loop writes by
        // hand; change one and the other must follow.
        go.transform.position = Vector3.Transform(new Vector3(0f, 0f, -20f), rotation);
        go.transform.rotation = rotation;
        var camera = go.AddComponent<Camera>()!;
        camera.orthographic = true;
        camera.orthographicSize = 5f;
        var limits = go.AddComponent<CameraBoundaries>()!;
        limits.type = CameraBoundaries.Type.Rectangle;
        limits.mode = CameraBoundaries.Mode.CameraEdges;
        // Every corner stays inside an area this large along the whole 500-unit trip, so no limit
        // ends a search early.
        limits.bounds = new Bounds(Vector3.Zero, new Vector3(10_000f, 0f, 10_000f));
        limits.boxCollider = new GameObject("limits").AddComponent<BoxCollider>()!;
        limits.boxCollider.enabled = false;
        var mode = go.AddComponent<CameraIsometricOrtho>()!;
        mode.setFocusOnEnable(true);
        FrameLoop.RunFrame(1f / 60f);

        var target = Primitives.CreatePrimitive(PrimitiveType.Cube, "target");
        target.transform.position = new Vector3(300f, 0.5f, 400f);
        var start = go.transform.position;
        // Moves only along the ground axes; the goal keeps the camera's height.
        var goal = start + new Vector3(300f, 0f, 400f);

        var bounds = limits.bounds;
        var state = camera.GetState();
        int width = Screen.width, height = Screen.height;
        var corners = new[] { new Vector2(0, 0), new Vector2(width, 0), new Vector2(width, height), new Vector2(0, height) };
        float sink = 0f;
        // Moves along X alone in the first pass and Z alone in the second. The fraction excludes
        // both ends: with 1,000 steps, i runs from 1 to 999, and i = 250 puts X at start + 75.
        void Plain()
        {
            for (int axis = 0; axis < 2; axis++)
            {
                for (int i = 1; i < CameraIsometricOrtho.focusSearchSteps; i++)
                {
                    float k = i / (float)CameraIsometricOrtho.focusSearchSteps;
                    state.Position = axis == 0
                        ? new Vector3(start.X + k * (goal.X - start.X), 10f, start.Z)
                        : new Vector3(start.X, 10f, start.Z + k * (goal.Z - start.Z));
                    var sum = Vector3.Zero;
                    foreach (var corner in corners)
                    {
                        var (origin, direction) = CameraMath.ScreenPointToRay(state, corner, width, height);
                        // Distance along the ray to the plane y = 0: from height 10 with a
                        // downward slope of -0.5 it is 20. The camera's pitch keeps direction.Y
                        // away from zero.
                        var w = origin + direction * (-origin.Y / direction.Y);
                        // The correction that would bring the corner back inside the limits, zero
                        // for a corner already within them.
                        sum += Vector3.Clamp(w, bounds.min, bounds.max) - w;
                    }
                    // Summing into a variable that is printed at the end keeps the arithmetic from
                    // being discarded as unused.
                    sink += sum.X;
                }
            }
        }
        Vector3 stop = default;
        void Search() => stop = mode.FocusStop(start, goal);
        void Whole() => mode.FocusCameraOnGameObject(target);

        for (int i = 0; i < 5; i++) { Plain(); Search(); Whole(); }
        var plain = new List<double>();
        var search = new List<double>();
        var whole = new List<double>();
        // Taking turns within each round spreads any slow drift of the machine over all three
        // figures.
        for (int r = 0; r < Runs; r++)
        {
            plain.Add(BenchClock.Microseconds(Plain));
            search.Add(BenchClock.Microseconds(Search));
            whole.Add(BenchClock.Microseconds(Whole));
        }
        // An exact comparison on purpose: it holds only if the search writes back the saved
        // position, not one recomputed with rounding.
        bool restored = go.transform.position == start;
        UiBenchEngine.Stop();

        double p = BenchClock.Median(plain), s = BenchClock.Median(search), w = BenchClock.Median(whole);
        Console.WriteLine($"camera-focus: median of {Runs} focuses, 1,998 camera placements x 4 viewport rays each");
        Console.WriteLine($"  plain loop of the same ray-plane tests   {p / 1000.0,8:F3} ms/focus");
        Console.WriteLine($"  isometric focus search                   {s / 1000.0,8:F3} ms/focus  (ratio {s / p:F2} x the plain loop)");
        Console.WriteLine($"  whole focus request                      {w / 1000.0,8:F3} ms/focus  (ratio {w / p:F2} x the plain loop)");
        Console.WriteLine($"  target under 1 ms: {(w < 1000.0 ? "met" : "missed")}; camera put back after the search: {restored}; stop {stop}; ({sink:F0})");
    }
}

/*
 * Checks the geometry that the camera modes share: turning a ground point, rotation and distance
 * into a pose and back, and keeping points or view corners inside limits. Most tests take a mode
 * from Isometric() or a CameraBoundaries object and call its methods directly with poses whose
 * results can be worked out by hand. Only the test at pitch 0 runs the full path, from touches and
 * the wheel through several steps to the final pose. Ground points lie at height 0.
 */
using System.Numerics;
using Engine.Core;
using Engine.Mathematics;
using Engine.Physics;
using Vantor.Cameras;

namespace Client.Tests.World.Cameras;

/// <summary>The shared camera geometry: poses from offset, rotation and distance, ground points, limits and the edge clamp.</summary>
public sealed class CameraGeometryTests : CameraWorldTest
{
    /// <summary>
    /// The camera sits 20 * cos 30° = 17.32 behind the centre and 20 * sin 30° = 10 above it. At
    /// yaw 45 the way back splits evenly over x and z, 17.32 * 0.7071 = 12.247 each.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, -17.320508f)]
    [InlineData(45f, -12.247449f, 10f, -12.247449f)]
    public void Pitch_30_at_distance_20_places_the_camera_back_and_up_and_the_pose_round_trips(float yaw, float x, float y, float z)
    {
        var mode = Isometric();
        var rotation = Rotation.Euler(30f, yaw, 0f);
        var position = mode.CalculateNewPosition(Vector3.Zero, rotation, 20f);
        AssertNear(new Vector3(x, y, z), position);
        // The inverse methods must recover the zero centre, the distance of 20 and the zero offset
        // from the pose alone.
        AssertNear(Vector3.Zero, mode.CalculateNewCenter(position, rotation));
        Assert.Equal(20f, mode.CalculateDistanceFromPositionAndRotation(position, rotation), 3);
        AssertNear(Vector3.Zero, mode.CalculateOffsetFromPosition(position, rotation, 20f));
    }

    /// <summary>
    /// At these pitches the view never meets the ground ahead of the camera; 180 is level as well,
    /// facing backwards. A plain ray to the ground would divide by zero or give a point behind the
    /// camera.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-10f)]
    [InlineData(180f)]
    public void A_level_or_upward_view_gives_finite_ground_points_and_distances(float pitch)
    {
        var mode = Isometric();
        var rotation = Rotation.Euler(pitch, 20f, 0f);
        var position = new Vector3(1f, 10f, 2f);
        var center = mode.CalculateNewCenter(position, rotation);
        AssertFinite(center, "the ground point");
        // The limit is measured from (1, 0, 2), the ground point right below the camera.
        Assert.True(Vector3.Distance(center, new Vector3(1f, 0f, 2f)) <= CameraBase.farGroundDistance + 1e-3f);
        float distance = mode.CalculateDistanceFromPositionAndRotation(position, rotation);
        Assert.True(float.IsFinite(distance) && distance <= CameraBase.farGroundDistance, "distance " + distance);
    }

    [Fact]
    public void A_camera_at_pitch_0_keeps_a_finite_pose_through_pans_and_zooms()
    {
        var go = CameraObject(new Vector3(0f, 10f, -10f), Vector3.Zero, true, 5f, typeof(CameraIsometricOrtho));
        var mode = go.GetComponent<CameraIsometricOrtho>()!;
        // Set before the first step, so that the mode starts out with the level view.
        mode.initialRotation = Vector2.Zero;
        Step();
        Fingers.Down(1, new Vector2(300, 900)).Down(2, new Vector2(500, 900));
        Step();
        // The fingers spread from 200 to 310 pixels apart in x while their midpoint moves from
        // (400, 900) to (405, 950), so one gesture both zooms and pans.
        Fingers.Move(1, new Vector2(250, 950)).Move(2, new Vector2(560, 950));
        Step(3);
        Fingers.LiftAll();
        Mouse.Scroll(new Vector2(0, 1));
        Step(2);
        AssertFinite(mode.finalPosition, "finalPosition");
        AssertFinite(mode.finalOffset, "finalOffset");
        AssertFinite(go.transform.position, "the camera");
        Assert.True(float.IsFinite(mode.finalDistance));
    }

    /// <summary>
    /// (6, 8) is 10 from the centre, twice the radius, so it is halved to (3, 4). A point exactly
    /// on the circle counts as inside and is not moved.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, true)]   // on the circle
    [InlineData(3f, 4f, true)]   // on the circle too
    [InlineData(4.9f, 0f, true)]
    [InlineData(6f, 8f, false)]  // outside: pulled back to (3, 4)
    public void A_circle_limit_keeps_points_on_it_inside_and_pulls_others_back_keeping_their_height(float x, float z, bool inside)
    {
        var limits = CircleLimits(radius: 5f);
        var clamped = limits.ClampPointsXZ(new Vector3(x, 7f, z), out bool isIn);
        Assert.Equal(inside, isIn);
        AssertNear(inside ? new Vector3(x, 7f, z) : new Vector3(3f, 7f, 4f), clamped);
    }

    [Fact]
    public void A_rectangle_limit_is_captured_from_its_box_once_and_again_after_the_box_is_switched_back_on()
    {
        var go = new GameObject("Limits");
        var box = go.AddComponent<BoxCollider>()!;
        box.size = new Vector3(10f, 2f, 10f);
        var limits = go.AddComponent<CameraBoundaries>()!;
        limits.type = CameraBoundaries.Type.Rectangle;
        limits.boxCollider = box;

        // The first clamp reads the box, whose size of 10 gives a half width of 5, and switches
        // the collider off. While it is off the stored limits are used, so the new size of 20 has
        // no effect until the box is enabled again. Then the half width is 10, and x = 9 is
        // inside.
        AssertNear(new Vector3(5f, 3f, -2f), limits.ClampPointsXZ(new Vector3(9f, 3f, -2f), out bool inside));
        Assert.False(inside);
        Assert.False(box.enabled);

        box.size = new Vector3(20f, 2f, 20f);
        AssertNear(new Vector3(5f, 3f, -2f), limits.ClampPointsXZ(new Vector3(9f, 3f, -2f)));
        box.enabled = true;
        AssertNear(new Vector3(9f, 3f, -2f), limits.ClampPointsXZ(new Vector3(9f, 3f, -2f), out inside));
        Assert.True(inside);
    }

    [Theory]
    [InlineData(0.9f, 0.1f)]
    [InlineData(1f, 0f)]
    [InlineData(0f, 1f)]
    public void The_edge_clamp_pushes_back_a_share_of_the_overshoot_set_by_the_elasticity_and_always_reports_it(float elasticity, float share)
    {
        var mode = Isometric();
        var limits = mode.gameObject.AddComponent<CameraBoundaries>()!;
        limits.type = CameraBoundaries.Type.Rectangle;
        limits.mode = CameraBoundaries.Mode.CameraEdges;
        limits.edgeElasticity = elasticity;
        limits.bounds = new Bounds(new Vector3(0f, 0f, 10f), new Vector3(40f, 0f, 30f)); // the near edge of the view lies beyond it
        var holder = new GameObject("box").AddComponent<BoxCollider>()!;
        // The bounds above are set by hand. An enabled box would be captured on the next clamp and
        // replace them.
        holder.enabled = false;
        limits.boxCollider = holder;
        mode.camBounds = limits;

        // Adds up how far each of the four view corners on the ground has to move to get inside.
        // The clamp should shift the camera by this sum times (1 - elasticity): at 0.9 a tenth of
        // it, at 0 all of it.
        var sum = Vector3.Zero;
        foreach (var (vx, vy) in new[] { (0f, 0f), (1f, 0f), (1f, 1f), (0f, 1f) })
        {
            var w = mode.ViewportGroundPoint(vx, vy);
            sum += limits.ClampPointsXZ(w) - w;
        }
        // Makes sure that there is an overshoot; with a zero sum the comparison below would hold
        // for any elasticity.
        Assert.True(sum.Length() > 0.001f);
        var position = mode.transform.position;
        var result = mode.ClampCameraCorners(position, out bool applied, true, true);
        // Reported even at elasticity 1, where the camera does not move at all.
        Assert.True(applied);
        AssertNear(position + sum * share, result, 1e-2f);
    }

    [Fact]
    public void Without_edge_limits_the_clamp_never_applies()
    {
        var mode = Isometric();
        var position = new Vector3(100f, 20f, 100f);
        // This mode has no camBounds assigned, so the position must come back exactly as given.
        Assert.Equal(position, mode.ClampCameraCorners(position, out bool applied, true, true));
        Assert.False(applied);
    }

    [Fact]
    public void Bounds_of_an_object_tree_enclose_every_renderer_and_start_at_the_object()
    {
        var root = new GameObject("root");
        root.transform.position = new Vector3(10f, 0f, 10f);
        var child = Box(0f, 0f, new Vector3(2f, 4f, 2f));
        // The box keeps its world place, from (-1, 0, -1) to (1, 4, 1), under a root at (10, 0,
        // 10). The root's own position is part of the bounds, which stretches the maximum to (10,
        // 4, 10).
        child.transform.SetParent(root.transform, true);
        var b = Vantor.Designer.GameObjectExtensions.GetBoundsRecursive(root);
        AssertNear(new Vector3(-1f, 0f, -1f), b.min);
        AssertNear(new Vector3(10f, 4f, 10f), b.max);
        // With no renderer in the tree the result is the default, empty bounds.
        Assert.Equal(default, Vantor.Designer.GameObjectExtensions.GetBoundsRecursive(new GameObject("empty")));
    }

    [Fact]
    public void The_clamped_distance_keeps_its_limits_and_a_single_limit_always_wins()
    {
        var limits = new Vector2(3f, 30f);
        // The distances are 1, raised to the minimum of 3; 40, cut to 30; and 10 times the factor
        // 2, which lies within the limits. With a single number as the limit, that number is the
        // result, 7 in place of 40.
        Assert.Equal(3f, CameraBase.CalculateClampedDistance(Vector3.Zero, new Vector3(1f, 0f, 0f), limits));
        Assert.Equal(30f, CameraBase.CalculateClampedDistance(Vector3.Zero, new Vector3(40f, 0f, 0f), limits));
        Assert.Equal(20f, CameraBase.CalculateClampedDistance(Vector3.Zero, new Vector3(10f, 0f, 0f), limits, 2f));
        Assert.Equal(7f, CameraBase.CalculateClampedDistance(Vector3.Zero, new Vector3(40f, 0f, 0f), 7f));
        // Halfway through, the ease has covered 1 - (1 - 0.5)^3 = 0.875 of the way.
        Assert.Equal(0.875f, CameraBase.EaseOutCubic(0f, 1f, 0.5f), 5);
    }

    /// <summary>
    /// The object stays at the origin, so a test point's distance from the circle's centre is
    /// simply its length in x and z.
    /// </summary>
    static CameraBoundaries CircleLimits(float radius)
    {
        var go = new GameObject("Limits");
        var sphere = go.AddComponent<SphereCollider>()!;
        sphere.radius = radius;
        var limits = go.AddComponent<CameraBoundaries>()!;
        limits.type = CameraBoundaries.Type.Circle;
        limits.sphereCollider = sphere;
        return limits;
    }
}

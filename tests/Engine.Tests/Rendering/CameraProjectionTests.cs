/*
 * Exercises the Camera component's matrices and its conversions between world, screen and
 * viewport. Orbit places a camera that looks at the origin, so positions, depths and pixels follow
 * from trigonometry, and Near compares vectors by distance. Conversions are checked forwards,
 * backwards and as rays, first with the matrices derived from the transform and then with hand-set
 * ones. The 1600 x 900 screen set in the constructor fixes the aspect ratio that the expected
 * numbers depend on.
 */
using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Tests.UI;

namespace Engine.Tests.Rendering;

/// <summary>Camera matrices and conversions on a 1600 x 900 screen, checked against figures worked out by hand.</summary>
public class CameraProjectionTests : UITest
{
    public CameraProjectionTests() => SetScreen(1600, 900);

    /// <summary>A camera pitched down by <paramref name="pitch"/> looking at the origin from <paramref name="distance"/>.</summary>
    static Camera Orbit(float pitch, float yaw, float distance = 20f, bool ortho = false)
    {
        var go = new GameObject("camera");
        var rotation = Rotation.Euler(pitch, yaw, 0);
        go.transform.rotation = rotation;
        // Stepping back along the forward axis keeps the origin at the view centre. For pitch 30
        // and yaw 0, forward is (0, -0.5, 0.866), so a distance of 20 gives (0, 10, -17.3205).
        go.transform.position = -Vector3.Transform(Vector3.UnitZ, rotation) * distance;
        var camera = go.AddComponent<Camera>()!;
        camera.orthographic = ortho;
        return camera;
    }

    static void Near(Vector3 expected, Vector3 actual, float tolerance, string what = "")
    {
        // A NaN distance fails the comparison, so a broken matrix cannot pass unnoticed.
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"{what} expected {expected}, got {actual}");
    }

    [Theory]
    [InlineData(0f, -0f, 10f, -17.3205f)]
    [InlineData(45f, -12.2474f, 10f, -12.2474f)]
    [InlineData(90f, -17.3205f, 10f, 0f)]
    public void Pitch_30_at_distance_20_sits_where_the_trigonometry_says(float yaw, float x, float y, float z)
    {
        var camera = Orbit(30, yaw);
        Near(new Vector3(x, y, z), camera.transform.position, 1e-3f);
        // The view matrix takes the camera to the origin and its target 20 units straight ahead.
        Near(Vector3.Zero, Vector3.Transform(camera.transform.position, camera.worldToCameraMatrix), 1e-3f);
        // Vectors are transformed as rows with +Z pointing forward in view space, so the target
        // has a positive depth.
        Near(new Vector3(0, 0, 20), Vector3.Transform(Vector3.Zero, camera.worldToCameraMatrix), 1e-3f);
        Near(camera.transform.position, camera.cameraToWorldMatrix.Translation, 1e-3f);
    }

    /// <summary>
    /// The second row works out as 5 x 0.974279 / 20 = 0.24357 of the half width, and 800 + 0.24357
    /// x 800 = 994.856. In the third, moving 5 along +Z adds 5 x cos 30 to the depth, giving
    /// 24.3301, and 5 x sin 30 = 2.5 upwards, which lands at y 530.088.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 800f, 450f, 20f)]
    [InlineData(0f, 5f, 0f, 0f, 994.856f, 450f, 20f)]
    [InlineData(0f, 0f, 0f, 5f, 800f, 530.088f, 24.3301f)]
    [InlineData(0f, -3f, 0f, -4f, 658.594f, 355.730f, 16.5359f)]
    [InlineData(0f, 2f, 1f, 3f, 870.542f, 533.452f, 22.0981f)]
    [InlineData(45f, 0f, 0f, 0f, 800f, 450f, 20f)]
    [InlineData(45f, 5f, 0f, 0f, 919.491f, 509.745f, 23.0619f)]
    [InlineData(45f, 0f, 0f, 5f, 680.509f, 509.745f, 23.0619f)]
    [InlineData(45f, -3f, 0f, -4f, 835.074f, 327.240f, 15.7134f)]
    [InlineData(45f, 2f, 1f, 3f, 775.572f, 540.987f, 22.5619f)]
    public void World_points_land_on_the_screen_at_pitch_30_distance_20(float yaw, float wx, float wy, float wz, float sx, float sy, float depth)
    {
        var camera = Orbit(30, yaw);
        var world = new Vector3(wx, wy, wz);
        var screen = camera.WorldToScreenPoint(world);
        Near(new Vector3(sx, sy, depth), screen, 0.02f, "screen");
        Near(new Vector3(sx / 1600f, sy / 900f, depth), camera.WorldToViewportPoint(world), 1e-4f, "viewport");
        // The projected z must be the view depth for this inverse to work, because x and y alone
        // only choose a ray.
        Near(world, camera.ScreenToWorldPoint(screen), 2e-3f, "back to the world");
        Near(world, camera.ViewportToWorldPoint(camera.WorldToViewportPoint(world)), 2e-3f, "viewport back to the world");
        // The ray through the pixel passes through the point.
        var ray = camera.ScreenPointToRay(screen);
        // The length of this cross product is the perpendicular distance from the point to the
        // ray, provided the direction has unit length.
        var miss = Vector3.Cross(world - ray.origin, ray.direction).Length();
        Assert.True(miss < 2e-3f, $"the ray misses by {miss}");
        // The z is 0 here but was the real depth for the screen ray, so equal directions also show
        // that z does not steer the ray.
        var vray = camera.ViewportPointToRay(new Vector3(sx / 1600f, sy / 900f, 0));
        Near(ray.direction, vray.direction, 1e-5f, "viewport ray");
    }

    [Fact]
    public void The_perspective_matrix_has_the_known_entries()
    {
        var camera = Orbit(30, 0);
        var p = camera.projectionMatrix;
        // M22 is 1 / tan 30, which is a 60 degree vertical view, and M11 is that times 900 / 1600.
        // M33 and M43 fit near 0.3 and far 1000 with clip depth running from -1 to 1: 1000.3 /
        // 999.7 = 1.0006 and -600 / 999.7 = -0.60018.
        Assert.Equal(0.974279f, p.M11, 5);
        Assert.Equal(1.732051f, p.M22, 5);
        Assert.Equal(1.000600f, p.M33, 5);
        // With M34 at 1 and M44 at 0, clip w equals the view depth, which is what makes the later
        // divide shrink distant things.
        Assert.Equal(1f, p.M34);
        Assert.Equal(-0.600180f, p.M43, 5);
        Assert.Equal(0f, p.M44);
        Assert.False(camera.usesCustomProjection);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(5f)]
    [InlineData(12f)]
    public void Orthographic_size_is_half_the_view_height(float size)
    {
        // Pitch 90 at distance 10 puts the camera at (0, 10, 0), so points on the ground plane
        // have depth 10.
        var camera = Orbit(90, 0, 10, ortho: true);
        camera.orthographicSize = size;
        var p = camera.projectionMatrix;
        Assert.Equal(1f / size, p.M22, 5);
        Assert.Equal(900f / 1600f / size, p.M11, 5);
        // Clip w stays 1, so there is no perspective divide and size does not change with depth.
        Assert.Equal((0f, 1f), (p.M34, p.M44));
        // Looking straight down: +X goes right, +Z (world forward) goes up the screen, the top edge is size away.
        Near(new Vector3(800, 900, 10), camera.WorldToScreenPoint(new Vector3(0, 0, size)), 0.02f, "top edge");
        // One unit is 0.5625 / size of the half width, and 800 times that is 450 / size, or 90
        // pixels at size 5.
        Near(new Vector3(800 + 450f / size, 450, 10), camera.WorldToScreenPoint(new Vector3(1, 0, 0)), 0.02f, "one unit right");
        // Every ray points the same way; depth is measured from the camera.
        Near(Vector3.Transform(Vector3.UnitZ, camera.transform.rotation), camera.ScreenPointToRay(new Vector2(3, 890)).direction, 1e-5f);
        Near(new Vector3(0, 0, 0), camera.ScreenToWorldPoint(new Vector3(800, 450, 10)), 1e-3f);
    }

    public static TheoryData<string, bool, float> RoundTripCameras => new()
    {
        { "perspective pitch 30", false, 30f },
        { "perspective pitch 0", false, 0f },
        { "orthographic pitch 30", true, 30f },
        { "orthographic straight down", true, 90f },
    };

    [Theory]
    [MemberData(nameof(RoundTripCameras))]
    public void Screen_to_world_to_screen_comes_back(string what, bool ortho, float pitch)
    {
        var camera = Orbit(pitch, 45, 20, ortho);
        // The samples mix the centre with pixels close to the screen edges, at depths from 1 to
        // 300, where rounding errors differ most.
        foreach (var screen in new[] { new Vector3(0, 0, 1), new Vector3(800, 450, 20), new Vector3(1599, 5, 7.5f), new Vector3(37, 880, 300) })
        {
            var world = camera.ScreenToWorldPoint(screen);
            // The tolerance grows with depth, from about 0.02 at depth 1 to 0.08 at depth 300, as
            // float error in the world position grows with distance.
            Near(screen, camera.WorldToScreenPoint(world), screen.Z * 2e-4f + 0.02f, $"{what} at {screen}");
            var viewport = camera.ScreenToViewportPoint(screen);
            Near(screen, camera.ViewportToScreenPoint(viewport), 1e-3f, $"{what} viewport at {screen}");
        }
    }

    [Fact]
    public void A_custom_projection_is_used_until_reset()
    {
        var camera = Orbit(30, 0);
        var defaultScreen = camera.WorldToScreenPoint(new Vector3(2, 1, 3));
        // An off-centre frustum: the same perspective shifted a quarter of the view to the right.
        var custom = camera.projectionMatrix;
        // M31 feeds view depth into clip x, and the divide by w, which is that same depth, turns
        // it into a constant shift of -0.5. That is half of the 800 pixel half width, so points
        // move 400 pixels left at any depth.
        custom.M31 = -0.5f;
        camera.projectionMatrix = custom;
        Assert.True(camera.usesCustomProjection);
        Assert.Equal(custom, camera.projectionMatrix);
        var shifted = camera.WorldToScreenPoint(new Vector3(2, 1, 3));
        Near(defaultScreen - new Vector3(0.25f * 1600f, 0, 0), shifted, 0.05f, "shifted");
        // Rays and back-conversions follow the hand-set matrix too.
        var ray = camera.ScreenPointToRay(shifted);
        Assert.True(Vector3.Cross(new Vector3(2, 1, 3) - ray.origin, ray.direction).Length() < 2e-3f);
        Near(new Vector3(2, 1, 3), camera.ScreenToWorldPoint(shifted), 2e-3f, "back");

        // Resetting has to drop both the flag and the matrix, so the first projection is measured
        // again instead of trusting usesCustomProjection alone.
        camera.ResetProjectionMatrix();
        Assert.False(camera.usesCustomProjection);
        Near(defaultScreen, camera.WorldToScreenPoint(new Vector3(2, 1, 3)), 1e-3f, "reset");
    }

    [Fact]
    public void A_custom_world_to_camera_matrix_overrides_the_transform()
    {
        var camera = Orbit(30, 0);
        var other = Orbit(30, 45);
        // The camera's own transform stays at yaw 0, so a conversion that still read it would
        // disagree with the other camera.
        camera.worldToCameraMatrix = other.worldToCameraMatrix;
        foreach (var world in new[] { new Vector3(5, 0, 0), new Vector3(-3, 0, -4) })
            Near(other.WorldToScreenPoint(world), camera.WorldToScreenPoint(world), 0.01f, $"{world}");
        Near(other.transform.position, camera.cameraToWorldMatrix.Translation, 1e-3f);
        Near(other.ScreenPointToRay(new Vector2(100, 700)).direction, camera.ScreenPointToRay(new Vector2(100, 700)).direction, 1e-4f);
        Near(other.ScreenToWorldPoint(new Vector3(100, 700, 12)), camera.ScreenToWorldPoint(new Vector3(100, 700, 12)), 2e-3f);
        camera.ResetWorldToCameraMatrix();
        // These are the yaw 0 figures from the table above, which shows that the transform drives
        // the view again.
        Near(new Vector3(994.856f, 450f, 20f), camera.WorldToScreenPoint(new Vector3(5, 0, 0)), 0.02f);
    }

    /// <summary>
    /// Two entries hold non-finite numbers and two are finite but singular: the zero matrix, and
    /// one whose third row is zero and so loses depth.
    /// </summary>
    public static TheoryData<string, Matrix4x4> Unusable => new()
    {
        { "zero", new Matrix4x4() },
        { "NaN", new Matrix4x4(float.NaN, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1) },
        { "infinite", new Matrix4x4(float.PositiveInfinity, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1) },
        { "flattened", new Matrix4x4(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1) },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void Matrices_that_would_poison_the_conversions_are_refused(string what, Matrix4x4 bad)
    {
        var camera = Orbit(30, 0);
        var log = new CaptureSink();
        // The sink is registered with the static Log, so it is removed in a finally block to keep
        // it from collecting entries after this test.
        Log.AddSink(log);
        try
        {
            camera.projectionMatrix = bad;
            camera.worldToCameraMatrix = bad;
        }
        finally { Log.RemoveSink(log); }
        Assert.False(camera.usesCustomProjection, what);
        // Neither setter throws. Both refuse the matrix with one warning, hence the count of 2.
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("not finite and invertible")));
        // The result depends on the projection and the view together, so the known figure proves
        // that both earlier matrices are still in use.
        var screen = camera.WorldToScreenPoint(new Vector3(5, 0, 0));
        Near(new Vector3(994.856f, 450f, 20f), screen, 0.02f, what);
    }
}

/*
 * Checks that the camera projection helpers agree with each other, working on plain CameraState
 * values. A point built from a camera's own axes is projected to the screen, and the ray cast back
 * through that pixel must hit it. The other tests pin the viewport centre, the sign of right and
 * up, the vertical field of view and the result for a default camera.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class CameraMathTests
{
    public static TheoryData<string, CameraState> Cameras => new()
    {
        { "perspective at the origin", CameraState.Perspective(Vector3.Zero, Quaternion.Identity) },
        { "perspective turned and tilted", CameraState.Perspective(new Vector3(3, 2, -4), Rotation.Euler(20, 130, 10), 45f) },
        { "perspective in a side viewport", CameraState.Perspective(new Vector3(1, 0, 0), Rotation.Euler(0, -30, 0)) with { Viewport = new Rect(0.25f, 0.1f, 0.5f, 0.8f) } },
        { "orthographic", CameraState.Ortho(new Vector3(0, 5, -5), Rotation.Euler(45, 0, 0), 3f) },
    };

    [Theory]
    [MemberData(nameof(Cameras))]
    public void Screen_points_and_rays_agree(string what, CameraState camera)
    {
        // Building the point from the camera's axes makes its expected depth exactly 7 whatever
        // the rotation, and keeps it off centre so swapped or flipped axes would show.
        var point = camera.Position + camera.Forward * 7f + camera.Right * 0.8f - camera.Up * 0.5f;
        Assert.True(CameraMath.WorldToScreenPoint(camera, point, 640, 480, out var screen), what);
        // Z is the distance along the forward axis, not the straight-line distance, which would be
        // about 7.06 here.
        Assert.Equal(7f, screen.Z, 3);
        var (origin, direction) = CameraMath.ScreenPointToRay(camera, new Vector2(screen.X, screen.Y), 640, 480);
        // The point lies on the ray.
        var along = Vector3.Dot(point - origin, direction);
        Assert.True(along > 0, what);
        Assert.True(Vector3.Distance(origin + direction * along, point) < 1e-3f, $"{what}: ray misses by {Vector3.Distance(origin + direction * along, point)}");
    }

    [Fact]
    public void The_forward_axis_projects_to_the_viewport_centre_and_right_is_right()
    {
        // The right half of a 200 pixel wide target starts at 100 and is 100 wide, so its centre
        // is 150.
        var cam = CameraState.Perspective(Vector3.Zero, Quaternion.Identity) with { Viewport = new Rect(0.5f, 0, 0.5f, 1) };
        Assert.True(CameraMath.WorldToScreenPoint(cam, new Vector3(0, 0, 10), 200, 100, out var centre));
        Assert.Equal(150f, centre.X, 3);
        Assert.Equal(50f, centre.Y, 3);
        Assert.True(CameraMath.WorldToScreenPoint(cam, new Vector3(1, 1, 10), 200, 100, out var upRight));
        Assert.True(upRight.X > 150f && upRight.Y > 50f);
        Assert.False(CameraMath.WorldToScreenPoint(cam, new Vector3(0, 0, -1), 200, 100, out _));
    }

    [Fact]
    public void Field_of_view_is_vertical()
    {
        // A point at the top edge of a 90 degree view is as far up as it is forward.
        var cam = CameraState.Perspective(Vector3.Zero, Quaternion.Identity, 90f);
        // At 90 degrees the half angle has a tangent of 1, so 5 up at 5 forward reaches the top
        // row, 100. The 3:1 target would expose a horizontal reading.
        Assert.True(CameraMath.WorldToScreenPoint(cam, new Vector3(0, 5, 5), 300, 100, out var top));
        Assert.Equal(100f, top.Y, 2);
    }

    [Fact]
    public void An_uninitialised_camera_still_makes_usable_matrices()
    {
        CameraState cam = default;
        // The default viewport has no size, yet the pixel rectangle has to come out as the whole
        // 10 x 10 target.
        var vp = CameraMath.ViewProjection(cam, new PixelRect(0, 0, 10, 10));
        Assert.False(float.IsNaN(vp.M11) || float.IsNaN(vp.M43));
        Assert.Equal(new PixelRect(0, 0, 10, 10), CameraMath.ViewportPixels(cam, 10, 10));
    }
}

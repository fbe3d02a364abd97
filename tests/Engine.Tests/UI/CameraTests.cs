/*
 * Checks how a camera converts between world, screen and viewport space, which camera counts as
 * the main one, and what its pixel rectangle is measured from. The tests build their cameras with
 * MakeCamera, and the expected pixel values rest on a screen of 1080 by 1920 that is already in
 * place when a test starts.
 */
using System.Numerics;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.Tests.UI;

public class CameraTests : UITest
{
    static Camera MakeCamera(bool ortho, Vector3 position, string tag = "Untagged")
    {
        var go = new GameObject("cam") { tag = tag };
        go.transform.position = position;
        var cam = go.AddComponent<Camera>()!;
        cam.orthographic = ortho;
        return cam;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void World_screen_and_viewport_conversions_round_trip(bool ortho)
    {
        var cam = MakeCamera(ortho, new Vector3(1, 2, -10));
        foreach (var world in new[] { new Vector3(1, 2, 0), new Vector3(3, -1, 5), new Vector3(-2, 4, 20) })
        {
            var screen = cam.WorldToScreenPoint(world);
            // Screen Z is the depth in front of the camera, which stands at Z = -10, so a point at
            // world Z 5 gives 15.
            Near(world.Z + 10, screen.Z, 1e-3f);
            Near(world, cam.ScreenToWorldPoint(screen), 1e-2f);
            var viewport = cam.WorldToViewportPoint(world);
            Near(world, cam.ViewportToWorldPoint(viewport), 1e-2f);
            var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
            // The cross product of two unit vectors is as long as the sine of the angle between
            // them, so it is near 0 when the ray points at the world point.
            var along = Vector3.Cross(Vector3.Normalize(world - ray.origin), ray.direction).Length();
            Assert.True(along < 1e-3f, $"ray misses {world} by {along}");
        }
        Near(new Vector3(540, 960, 10), cam.WorldToScreenPoint(new Vector3(1, 2, 0)), 1e-2f);
        Assert.Equal(new Rect(0, 0, 1080, 1920), cam.pixelRect);
    }

    [Fact]
    public void Main_camera_is_the_first_enabled_one_tagged_for_it()
    {
        Assert.Null(Camera.main);
        var a = MakeCamera(false, Vector3.Zero);
        var b = MakeCamera(false, Vector3.Zero, "MainCamera");
        Assert.Same(b, Camera.main);
        Assert.Equal(2, Camera.allCamerasCount);
        b.enabled = false;
        Assert.Null(Camera.main);
        Assert.Equal(new[] { a }, Camera.allCameras);
    }

    [Fact]
    public void Viewport_rect_and_target_texture_set_the_pixel_rect()
    {
        var cam = MakeCamera(true, Vector3.Zero);
        cam.rect = new Rect(0.5f, 0, 0.5f, 0.5f);
        Assert.Equal(new Rect(540, 0, 540, 960), cam.pixelRect);
        cam.targetTexture = new RenderTexture(200, 100);
        // The same fractions now apply to the 200 by 100 target instead of the screen: 0.5 * 200 =
        // 100 and 0.5 * 100 = 50.
        Assert.Equal(new Rect(100, 0, 100, 50), cam.pixelRect);
        Assert.Same(cam.targetTexture, cam.GetState().Target);
    }
}

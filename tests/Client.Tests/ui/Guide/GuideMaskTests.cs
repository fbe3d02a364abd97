/*
 * Builds an overlay image with a Mask, a hole and a target, and reads back the circle that the
 * mask writes into its material's _Origin: the centre in x and y, the radius in z. The same checks
 * run on an overlay canvas and on one seen through a camera, where the expected numbers must be
 * identical relative to the canvas rectangle.
 */
using System.Numerics;
using Client.Tests.UI;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Client.Tests.Ui.Guide;

/// <summary>The circular hole placed over a target, on overlay and camera canvases.</summary>
public sealed class GuideMaskTests : UiWorldTest
{
    (Mask mask, RectTransform target, RectTransform hole) NewMask(Canvas canvas)
    {
        var overlay = Box("Overlay", canvas.transform, 0, 0, 1080, 1920, typeof(RawImage));
        var hole = Box("Hole", canvas.transform, 0, 0, 50, 50);
        var target = Box("Target", canvas.transform, 200, 300, 100, 100);
        // Kept inactive while the component is added and its fields are filled, so that its
        // start-up code runs only on activation, with image, hole and target in place.
        overlay.gameObject.SetActive(false);
        var mask = overlay.gameObject.AddComponent<Mask>()!;
        mask._rawImage = overlay.GetComponent<RawImage>();
        mask._rectTrans = hole;
        mask._target = target;
        overlay.gameObject.SetActive(true);
        return (mask, target, hole);
    }

    Canvas CameraCanvas()
    {
        var camGo = new GameObject("UICamera", typeof(Camera));
        var cam = camGo.GetComponent<Camera>()!;
        cam.orthographic = true;
        // Size 960 makes one world unit one pixel, so this canvas has the same scale as the
        // overlay one.
        cam.orthographicSize = 960;
        camGo.transform.position = new Vector3(0, 0, -100);
        var canvas = new GameObject("CamCanvas", typeof(RectTransform), typeof(Canvas)).GetComponent<Canvas>()!;
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = cam;
        canvas.planeDistance = 100;
        return canvas;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_hole_surrounds_the_target_and_moves_on_resize_only(bool throughCamera)
    {
        var canvas = throughCamera ? CameraCanvas() : Canvas;
        Frame();
        var (mask, target, hole) = NewMask(canvas);
        Frame();

        var m = mask._materia!;
        Assert.Same(m, mask._rawImage!.material);
        Assert.Equal(ShaderProgram.HoleShaderName, m.shaderName);
        Assert.Equal(Vector2.Zero, hole.sizeDelta);
        Assert.Equal(0f, m.GetFloat("_MaskType"));
        var origin = m.GetVector("_Origin");
        // The circle passes through the target's corners: half the diagonal of 100 × 100 is √(50²
        // + 50²) = 70.71.
        Assert.Equal(70.71f, origin.Z, 1);
        Assert.Equal(70.71f, mask.size, 1);
        // The target's middle, (250, 350) from the canvas's bottom-left, around the canvas's centre.
        var rect = ((RectTransform)canvas.transform).rect;
        Assert.Equal(250f + rect.xMin, origin.X, 1);
        Assert.Equal(350f + rect.yMin, origin.Y, 1);

        target.anchoredPosition = new Vector2(600, 900);
        Frame();
        // Moving the target alone leaves the circle where it was; the size change below triggers
        // the update, which then picks up the new position as well.
        Assert.Equal(origin, m.GetVector("_Origin"));

        target.sizeDelta = new Vector2(200, 200);
        Frame();
        var moved = m.GetVector("_Origin");
        Assert.Equal(141.42f, moved.Z, 1);
        // The target grows from its bottom-left corner, so its middle is 600 + 200 / 2 = 700
        // across and 900 + 100 = 1000 up.
        Assert.Equal(700f + rect.xMin, moved.X, 1);
        Assert.Equal(1000f + rect.yMin, moved.Y, 1);
    }
}

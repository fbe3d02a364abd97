/*
 * Checks how screen points reach UI rects: the conversions in RectTransformUtility, the filters
 * that Graphic.Raycast applies through masks, clips and canvas groups, and the lists
 * GraphicRegistry keeps per canvas. The overlay tests build a canvas without a scaler and pass
 * points through Screen, which moves the origin to the centre of the canvas. They give null as the
 * camera, while the world-space part of the rotated-rect test passes a real one.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class RaycastSupportTests : UITest
{
    // Canvas at scale 1 over 1080 x 1920: canvas point (x, y) is screen point (540 + x, 960 + y).
    static Vector2 Screen(float x, float y) => new(540 + x, 960 + y);

    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(49, 24, true)]
    [InlineData(51, 0, false)]
    [InlineData(0, -26, false)]
    public void Overlay_rects_contain_screen_points(float x, float y, bool inside)
    {
        // The rect spans -50 to 50 by -25 to 25, so 49, 24 lies just inside, while 51 and -26 lie
        // just outside.
        var canvas = MakeCanvas(scaler: false);
        var rt = MakeRect("r", canvas.transform);
        rt.sizeDelta = new Vector2(100, 50);
        Assert.Equal(inside, RectTransformUtility.RectangleContainsScreenPoint(rt, Screen(x, y), null));
        // The conversion succeeds for points outside the rect too: it finds the point on the
        // rect's plane and does not test the bounds.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, Screen(x, y), null, out var local));
        Assert.Equal(new Vector2(x, y), local);
    }

    [Fact]
    public void Points_map_through_a_rotated_scaled_rect_and_a_camera()
    {
        var canvas = MakeCanvas(scaler: false);
        var rt = MakeRect("r", canvas.transform);
        rt.sizeDelta = new Vector2(100, 50);
        rt.localRotation = Engine.Mathematics.Rotation.Euler(0, 0, 90);
        rt.localScale = new Vector3(2, 2, 1);
        // Undoing the placement turns (-20, 60) back by 90 degrees to (60, 20), then halves it for
        // the scale of 2, giving (30, 10).
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, Screen(-20, 60), null, out var local));
        Near(new Vector2(30, 10), local);

        var camGo = new GameObject("cam");
        var cam = camGo.AddComponent<Camera>()!;
        camGo.transform.position = new Vector3(0, 0, -10);
        // A rect without a canvas, 4 x 2 around the world origin and 10 units in front of the
        // camera. It ends at x = 2, so the point at 2.5 below must miss.
        var world = MakeRect("world", null);
        world.sizeDelta = new Vector2(4, 2);
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(world, new Vector2(centre.X, centre.Y), cam));
        var edge = cam.WorldToScreenPoint(new Vector3(2.5f, 0, 0));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(world, new Vector2(edge.X, edge.Y), cam));
        Near(new Vector2(centre.X, centre.Y), RectTransformUtility.WorldToScreenPoint(cam, Vector3.Zero));

        // Looking away from the rect's plane: the ray misses it.
        camGo.transform.rotation = Engine.Mathematics.Rotation.Euler(0, 180, 0);
        Assert.False(RectTransformUtility.ScreenPointToWorldPointInRectangle(world, new Vector2(centre.X, centre.Y), cam, out _));
    }

    [Fact]
    public void Masks_and_rect_clips_refuse_ray_casts_outside_them()
    {
        var canvas = MakeCanvas(scaler: false);
        var clip = Make<RectMask2D>("clip", canvas.transform);
        clip.rectTransform.sizeDelta = new Vector2(100, 100);
        var item = Make<Image>("item", clip.transform);
        item.rectTransform.sizeDelta = new Vector2(300, 50);
        Assert.True(item.Raycast(Screen(40, 0), null));
        // The item reaches 150 units to each side, but the clip only 50. The point at 120 is on
        // the item and refused by the clip alone, which disabling the clip proves.
        Assert.False(item.Raycast(Screen(120, 0), null));
        clip.enabled = false;
        Assert.True(item.Raycast(Screen(120, 0), null));

        var maskImage = Make<Image>("mask", canvas.transform);
        maskImage.rectTransform.sizeDelta = new Vector2(60, 60);
        maskImage.gameObject.AddComponent<Mask>();
        var child = Make<Image>("child", maskImage.transform);
        // The mask image is 60 wide, so its edge lies at 30: 29 passes and 31 does not.
        Assert.True(child.Raycast(Screen(29, 0), null));
        Assert.False(child.Raycast(Screen(31, 0), null));
    }

    [Fact]
    public void Canvas_groups_that_do_not_block_stop_ray_casts_unless_a_lower_group_ignores_them()
    {
        var canvas = MakeCanvas(scaler: false);
        var outer = MakeRect("outer", canvas.transform, typeof(CanvasGroup)).GetComponent<CanvasGroup>()!;
        var inner = MakeRect("inner", outer.transform, typeof(CanvasGroup)).GetComponent<CanvasGroup>()!;
        var img = Make<Image>("img", inner.transform);
        outer.blocksRaycasts = false;
        Assert.False(img.Raycast(Screen(0, 0), null));
        // The check climbs from the image through its groups and stops at inner, which still
        // blocks, so the setting on outer no longer matters.
        inner.ignoreParentGroups = true;
        Assert.True(img.Raycast(Screen(0, 0), null));
        img.enabled = false;
        // A disabled graphic refuses the ray whatever its groups allow.
        Assert.False(img.Raycast(Screen(0, 0), null));
    }

    [Fact]
    public void Registry_lists_raycast_targets_per_nearest_canvas()
    {
        var canvas = MakeCanvas(scaler: false);
        var nested = MakeRect("nested", canvas.transform, typeof(Canvas)).GetComponent<Canvas>()!;
        var a = Make<Image>("a", canvas.transform);
        var b = Make<Image>("b", nested.transform);
        var c = Make<Image>("c", canvas.transform);
        c.raycastTarget = false;
        Assert.Equal(new Graphic[] { a }, GraphicRegistry.GetRaycastableGraphicsForCanvas(canvas));
        Assert.Equal(new Graphic[] { b }, GraphicRegistry.GetRaycastableGraphicsForCanvas(nested));
        // Counts a and c: turning raycastTarget off removes c from the raycast list but not from
        // the full list. The image b belongs to the nested canvas, the nearest one above it.
        Assert.Equal(2, GraphicRegistry.GetGraphicsForCanvas(canvas).Count);

        // Disabling a canvas hands its graphics to the next enabled one above, so b moves to the
        // outer list without being touched itself.
        nested.enabled = false;
        Assert.Contains(b, GraphicRegistry.GetRaycastableGraphicsForCanvas(canvas));
        b.transform.SetParent(null, false);
        Assert.DoesNotContain(b, GraphicRegistry.GetRaycastableGraphicsForCanvas(canvas));
        Assert.Null(b.canvas);
        Assert.Null(canvas.eventCamera);
    }
}

/*
 * Tests which graphics a ray cast finds under a screen point, and in what order, front first. Most
 * of it is one theory: Build adds a named scene to box A, CastAt updates the canvases and casts,
 * and the names of the hits are compared as one string. The separate tests cover graphics not yet
 * drawn or already destroyed, unusable points, a ray caster that throws, reuse of the result list,
 * allocations, and canvases seen through a camera. A cast finds only what a canvas update has
 * drawn, so each scene needs an update between building and casting.
 */
using System.Numerics;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.UI;
using Engine.UI.Events;

namespace Engine.Tests.UI.Events;

public class RaycastTests : UIEventTest
{
    // Every scene starts with "A", a 100 x 100 image at the canvas's bottom-left corner, behind the rest.
    [Theory]
    [InlineData("plain", 50, 50, "A")]
    [InlineData("outside everything", 150, 150, "")]
    [InlineData("later sibling in front", 50, 50, "B A")]
    [InlineData("child in front of parent", 50, 50, "C P A")]
    [InlineData("raycast target off", 50, 50, "A")]
    [InlineData("inactive object", 50, 50, "A")]
    [InlineData("disabled graphic", 50, 50, "A")]
    [InlineData("alpha zero still hit", 50, 50, "B A")]
    [InlineData("padding shrinks the hit area", 5, 5, "A")]
    [InlineData("padding shrinks the hit area", 50, 50, "B A")]
    [InlineData("canvas group not blocking", 50, 50, "A")]
    [InlineData("group ignoring parent groups", 50, 50, "B A")]
    [InlineData("group above a nested canvas with override sorting", 50, 50, "A")]
    [InlineData("rect mask", 20, 20, "C A")]
    [InlineData("rect mask", 50, 50, "A")]
    [InlineData("mask with graphic", 20, 20, "C M A")]
    [InlineData("mask with graphic", 50, 50, "A")]
    [InlineData("nested masks", 50, 50, "C A")]
    [InlineData("nested masks", 20, 20, "A")]
    [InlineData("nested masks", 90, 90, "A")]
    [InlineData("sorting between canvases", 50, 50, "O A U")]
    [InlineData("sorting layer before order", 50, 50, "F A")]
    [InlineData("nested canvas with override sorting", 50, 50, "NB O A")]
    [InlineData("nested canvas without override", 50, 50, "S NB A")]
    [InlineData("disabled mask clips nothing", 50, 50, "C A")]
    public void Ray_casts_find_what_is_drawn_under_the_point_front_first(string scene, float x, float y, string expected)
    {
        // The sorting layers are static state shared with other tests. A failed assertion throws,
        // so only the finally block is sure to put the default layer list back.
        try
        {
            // Made before the scene, so whatever Build adds to the same canvas is a later sibling
            // and lies in front of A.
            Box("A", Canvas, 0, 0, 100, 100);
            Build(scene);
            Assert.Equal(expected, Names(CastAt(new Vector2(x, y))));
        }
        finally
        {
            SortingLayer.Configure(new[] { SortingLayer.DefaultName });
        }
    }

    /// <summary>
    /// Adds the named scene's objects next to A. An unknown name throws, so a mistyped InlineData
    /// row fails instead of quietly testing A alone.
    /// </summary>
    void Build(string scene)
    {
        switch (scene)
        {
            case "plain":
            case "outside everything":
                break;
            case "later sibling in front":
                Box("B", Canvas, 0, 0, 100, 100);
                break;
            case "child in front of parent":
                // The inner call runs first and makes P, then C becomes its child. Drawing goes A,
                // P, C, so the hits read "C P A".
                Box("C", Box("P", Canvas, 0, 0, 100, 100), 0, 0, 100, 100);
                break;
            case "raycast target off":
                // In this scene and the next two, B covers A completely and would come first if it
                // could be hit, so a result of only "A" is due to the one setting changed.
                Box("B", Canvas, 0, 0, 100, 100).GetComponent<Image>()!.raycastTarget = false;
                break;
            case "inactive object":
                Box("B", Canvas, 0, 0, 100, 100).gameObject.SetActive(false);
                break;
            case "disabled graphic":
                Box("B", Canvas, 0, 0, 100, 100).GetComponent<Image>()!.enabled = false;
                break;
            case "alpha zero still hit":
            {
                var b = Box("B", Canvas, 0, 0, 100, 100, typeof(CanvasGroup));
                // Both the colour and the group are made fully transparent, to show that neither
                // kind of alpha takes part in hit testing.
                b.GetComponent<Image>()!.color = new Color(1, 1, 1, 0);
                b.GetComponent<CanvasGroup>()!.alpha = 0;
                break;
            }
            case "padding shrinks the hit area":
                // Ten units off each side leave 10 to 90 of B, so (5, 5) misses it and (50, 50)
                // still hits.
                Box("B", Canvas, 0, 0, 100, 100).GetComponent<Image>()!.raycastPadding = new Vector4(10, 10, 10, 10);
                break;
            case "canvas group not blocking":
            {
                var g = Group("G", Canvas);
                // The setting is on the group, not on B, so it has to reach B through its parent.
                g.GetComponent<CanvasGroup>()!.blocksRaycasts = false;
                Box("B", g, 0, 0, 100, 100);
                break;
            }
            case "group ignoring parent groups":
            {
                var g = Group("G", Canvas);
                g.GetComponent<CanvasGroup>()!.blocksRaycasts = false;
                var h = Group("H", g);
                // H cuts B off from G's setting, so B can be hit although G further up does not
                // block.
                h.GetComponent<CanvasGroup>()!.ignoreParentGroups = true;
                Box("B", h, 0, 0, 100, 100);
                break;
            }
            case "group above a nested canvas with override sorting":
            {
                var g = Group("G", Canvas);
                g.GetComponent<CanvasGroup>()!.blocksRaycasts = false;
                var nested = Plain("N", g, 0, 0, 100, 100, typeof(Canvas)).GetComponent<Canvas>()!;
                // Override sorting frees N from its parent's draw order but not from group G, so
                // NB must still be missed.
                nested.overrideSorting = true;
                Box("NB", nested, 0, 0, 100, 100);
                break;
            }
            case "rect mask":
                // The mask spans 0 to 40, so C is hit at (20, 20) and clipped away at (50, 50). M
                // has no graphic and never shows up in the result itself.
                Box("C", Plain("M", Canvas, 0, 0, 40, 40, typeof(RectMask2D)), 0, 0, 100, 100);
                break;
            case "mask with graphic":
                // Box gives M an Image, so inside the mask M is a hit of its own between C and A.
                Box("C", Box("M", Canvas, 0, 0, 40, 40, typeof(Mask)), 0, 0, 100, 100);
                break;
            case "nested masks":
            {
                // Outer spans 0 to 80 and Inner 30 to 130, which leaves 30 to 80 visible. The
                // point at 50 is inside both, 20 misses Inner and 90 misses Outer.
                var outer = Plain("Outer", Canvas, 0, 0, 80, 80, typeof(RectMask2D));
                var inner = Plain("Inner", outer, 30, 30, 100, 100, typeof(RectMask2D));
                // The offset of -30 cancels Inner's position, so C covers 0 to 100 on the canvas
                // and only the masks can hide it at the tested points.
                Box("C", inner, -30, -30, 100, 100);
                break;
            }
            case "disabled mask clips nothing":
            {
                var m = Plain("M", Canvas, 0, 0, 40, 40, typeof(RectMask2D));
                // At (50, 50) the point is outside M's 40 units, so C is hit only because the mask
                // is off.
                m.GetComponent<RectMask2D>()!.enabled = false;
                Box("C", m, 0, 0, 100, 100);
                break;
            }
            case "sorting between canvases":
                // The shared canvas has order 0, so orders 1, 0 and -1 give "O A U" whatever the
                // order of creation.
                Box("O", MakeOverlayCanvas("Over", 1), 0, 0, 100, 100);
                Box("U", MakeOverlayCanvas("Under", -1), 0, 0, 100, 100);
                break;
            case "sorting layer before order":
            {
                // "Front" comes after the default layer and so draws over it. The order of -5
                // would put F behind A if the layer did not count first.
                SortingLayer.Configure(new[] { SortingLayer.DefaultName, "Front" });
                var front = MakeOverlayCanvas("Front", -5);
                front.sortingLayerName = "Front";
                Box("F", front, 0, 0, 100, 100);
                break;
            }
            case "nested canvas with override sorting":
            {
                var nested = Plain("N", Canvas, 0, 0, 100, 100, typeof(Canvas)).GetComponent<Canvas>()!;
                nested.overrideSorting = true;
                // Order 5 beats the 1 of the separate canvas below, which beats the 0 of the
                // shared one, hence "NB O A".
                nested.sortingOrder = 5;
                Box("NB", nested, 0, 0, 100, 100);
                Box("O", MakeOverlayCanvas("Over", 1), 0, 0, 100, 100);
                break;
            }
            case "nested canvas without override":
            {
                var nested = Plain("N", Canvas, 0, 0, 100, 100, typeof(Canvas)).GetComponent<Canvas>()!;
                nested.sortingOrder = 50; // ignored: it draws with its parent
                Box("NB", nested, 0, 0, 100, 100);
                // A later sibling of N, so it covers NB. If the order of 50 counted, NB would come
                // first instead.
                Box("S", Canvas, 0, 0, 100, 100);
                break;
            }
            default:
                throw new ArgumentException("no scene " + scene);
        }
    }

    /// <summary>
    /// Places a rectangle like Box does but adds no Image, so the object shapes or groups its
    /// children without being a hit itself.
    /// </summary>
    static RectTransform Plain(string name, Component parent, float x, float y, float w, float h, params System.Type[] types) =>
        Place(MakeRect(name, parent.transform, types), Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));

    /// <summary>
    /// Anchors from corner to corner with no extra size make the group fill its parent, so boxes
    /// inside it keep the same canvas coordinates.
    /// </summary>
    static RectTransform Group(string name, Component parent) =>
        Place(MakeRect(name, parent.transform, typeof(CanvasGroup)), Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Vector2.Zero);

    [Fact]
    public void A_graphic_not_drawn_yet_is_not_hit_and_a_destroyed_one_goes_away()
    {
        Box("A", Canvas, 0, 0, 100, 100);
        var results = new List<RaycastResult>();
        // Calls RaycastAll directly because CastAt would force the canvas update whose absence is
        // being tested.
        Events.RaycastAll(new PointerEventData(Events) { position = new Vector2(50, 50) }, results);
        Assert.Empty(results); // the canvas update has not drawn it

        var b = Box("B", Canvas, 0, 0, 100, 100);
        Assert.Equal("B A", Names(CastAt(new Vector2(50, 50))));
        EngineObject.DestroyImmediate(b.gameObject);
        Assert.Equal("A", Names(CastAt(new Vector2(50, 50))));
    }

    [Fact]
    public void Bad_points_and_a_throwing_ray_caster_hit_nothing_and_crash_nothing()
    {
        Box("A", Canvas, 0, 0, 100, 100);
        Assert.Empty(CastAt(new Vector2(float.NaN, 50)));
        Assert.Empty(CastAt(new Vector2(50, float.PositiveInfinity)));

        // The error must be logged under the ray caster's type name, and the hit on A from the
        // other ray caster must survive.
        new GameObject("broken", typeof(RectTransform), typeof(ThrowingRaycaster));
        Assert.Equal("A", Names(CastAt(new Vector2(50, 50))));
        Assert.True(LoggedError("ray cast of ThrowingRaycaster"));
    }

    [Fact]
    public void Results_list_is_cleared_and_reused()
    {
        Box("A", Canvas, 0, 0, 100, 100);
        Canvas.ForceUpdateCanvases();
        // Starts with two stale entries, so a single result proves the list is emptied before the
        // hits are added.
        var results = new List<RaycastResult> { default, default };
        var data = new PointerEventData(Events) { position = new Vector2(50, 50) };
        Events.RaycastAll(data, results);
        Assert.Single(results);
        Assert.Same(Canvas.GetComponent<GraphicRaycaster>(), results[0].module);
        Assert.Equal(new Vector2(50, 50), results[0].screenPosition);
        Assert.True(results[0].isValid);
    }

    sealed class ThrowingRaycaster : BaseRaycaster
    {
        public override Camera? eventCamera => null;
        public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_cast_allocates_nothing_once_the_result_list_has_grown()
    {
        // Lays out 20 columns and 10 rows, 50 units apart, with cells of 60 that overlap their
        // neighbours by 10. The point (55, 55) lies in columns 0 and 1 and in rows 0 and 1, which
        // makes four hits.
        for (int i = 0; i < 200; i++) Box("B" + i, Plain("M" + i, Canvas, i % 20 * 50, i / 20 * 50, 60, 60, typeof(RectMask2D)), 0, 0, 60, 60);
        Canvas.ForceUpdateCanvases();
        var results = new List<RaycastResult>();
        var data = new PointerEventData(Events) { position = new Vector2(55, 55) };
        // This first cast lets the list grow, so the loop below measures only repeated casts.
        Events.RaycastAll(data, results);
        Assert.Equal(4, results.Count); // four overlapping cells, sorted

        // Counts this thread only, so tests running on other threads cannot disturb the number.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            // X runs from 55 to 61 and leaves column 0 at its edge of 60, so the number of hits
            // changes during the loop as well.
            data.position = new Vector2(55 + i % 7, 55);
            Events.RaycastAll(data, results);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Camera_canvases_are_hit_through_their_camera_and_overlays_come_first()
    {
        var camObject = new GameObject("Camera", typeof(Camera));
        var cam = camObject.GetComponent<Camera>()!;
        camObject.transform.position = new Vector3(0, 0, -10);
        // The helper makes an overlay canvas, which the next lines turn into a camera canvas. Its
        // order of 100 would put it in front of A if order alone decided.
        var world = MakeOverlayCanvas("Seen", 100);
        world.renderMode = RenderMode.ScreenSpaceCamera;
        world.worldCamera = cam;
        world.planeDistance = 5;
        var back = Place(MakeRect("Back", world.transform, typeof(Image)), Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        Box("A", Canvas, 0, 0, 100, 100);

        var hits = CastAt(new Vector2(50, 50));
        Assert.Equal("A Back", Names(hits)); // the overlay draws over the camera canvas whatever its order
        Assert.True(hits[1].distance > 5f, "an oblique ray meets the plane past the plane distance");
        Assert.Same(cam, hits[1].module!.eventCamera);
        // Lies far outside A, and the ray runs straight ahead, so the distance to the plane can be
        // checked exactly.
        var centre = CastAt(new Vector2(540, 960));
        Assert.Equal("Back", Names(centre));
        Near(5f - cam.nearClipPlane, centre[0].distance, 0.01f); // measured from the near plane, where the ray starts

        // The pivot is in the middle, so half a turn leaves Back over the same point and the miss
        // is due to its facing alone.
        back.localRotation = Quaternion.CreateFromYawPitchRoll(MathF.PI, 0, 0); // turned to face away
        Assert.Equal("", Names(CastAt(new Vector2(540, 960))));
    }
}

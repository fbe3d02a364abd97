/*
 * Checks the geometry of RectTransform: how anchors, pivot, anchored position and size delta
 * combine into a rect, a local position and world corners, and how these follow changes to a
 * parent, the screen or the hierarchy. Tests build rects with MakeRect and Place from UITest, then
 * compare with Near where rounding may occur. Many parents have no canvas and sit at the world
 * origin with a centred pivot, so world and parent-local coordinates are equal there.
 * DimensionCounter and AsVector2 at the end are small helpers for these tests.
 */
using System.Numerics;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class RectTransformTests : UITest
{
    // Parent: 400 x 200 with its pivot in the middle, so its rect runs from (-200, -100) to (200, 100).
    public static TheoryData<string, float[], float[]> Placements => new()
    {
        // name, {anchorMin.x, y, anchorMax.x, y, pivot.x, y, pos.x, y, size.x, y}, {rect x, y, w, h, localPos x, y}
        { "centred point anchor", new float[] { .5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 100, 50 }, new float[] { -50, -25, 100, 50, 0, 0 } },
        { "bottom-left corner, pivot at its corner", new float[] { 0, 0, 0, 0, 0, 0, 10, 20, 100, 50 }, new float[] { 0, 0, 100, 50, -190, -80 } },
        { "top-right corner, pivot top-right", new float[] { 1, 1, 1, 1, 1, 1, -5, -5, 60, 30 }, new float[] { -60, -30, 60, 30, 195, 95 } },
        { "stretched both ways", new float[] { 0, 0, 1, 1, .5f, .5f, 0, 0, 0, 0 }, new float[] { -200, -100, 400, 200, 0, 0 } },
        { "stretched with insets", new float[] { 0, 0, 1, 1, .5f, .5f, 0, 0, -20, -40 }, new float[] { -190, -80, 380, 160, 0, 0 } },
        { "stretched, off-centre pivot keeps the box", new float[] { 0, 0, 1, 1, 0, 1, -200, 100, 0, 0 }, new float[] { 0, -200, 400, 200, -400, 200 } },
        { "horizontal stretch on the top edge", new float[] { 0, 1, 1, 1, .5f, 1, 0, 0, 0, 80 }, new float[] { -200, -80, 400, 80, 0, 100 } },
        { "vertical stretch at the left", new float[] { 0, 0, 0, 1, 0, .5f, 0, 0, 50, -10 }, new float[] { 0, -95, 50, 190, -200, 0 } },
        { "half-width anchors", new float[] { .25f, 0, .75f, 1, .5f, .5f, 0, 0, 0, 0 }, new float[] { -100, -100, 200, 200, 0, 0 } },
    };

    /// <summary>
    /// Size is the anchor span plus the size delta, and the local position is the point at the
    /// pivot's fraction between the anchors plus the anchored position. For the stretched
    /// off-centre case, pivot (0, 1) picks (-200, 100), and adding (-200, 100) gives (-400, 200).
    /// The rect starts at minus pivot times size, here (0, -200).
    /// </summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void Rect_and_local_position_follow_anchors_pivot_and_size(string name, float[] input, float[] expected)
    {
        // The name only labels the case in the test results.
        _ = name;
        var parent = MakeRect("parent", null);
        parent.sizeDelta = new Vector2(400, 200);
        var child = MakeRect("child", parent);
        Place(child, new(input[0], input[1]), new(input[2], input[3]), new(input[4], input[5]), new(input[6], input[7]), new(input[8], input[9]));

        var r = child.rect;
        Near(new Vector2(expected[0], expected[1]), r.position);
        Near(new Vector2(expected[2], expected[3]), r.size);
        Near(new Vector2(expected[4], expected[5]), new Vector2(child.localPosition.X, child.localPosition.Y));
        var corners = WorldCorners(child);
        // The parent is at the origin, unrotated and unscaled, so a world corner is the local
        // position plus a rect edge. The order runs bottom left, top left, top right, bottom
        // right.
        var lp = new Vector3(expected[4], expected[5], 0);
        Near(lp + new Vector3(r.xMin, r.yMin, 0), corners[0]);
        Near(lp + new Vector3(r.xMin, r.yMax, 0), corners[1]);
        Near(lp + new Vector3(r.xMax, r.yMax, 0), corners[2]);
        Near(lp + new Vector3(r.xMax, r.yMin, 0), corners[3]);
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1080, 2400)]
    public void Width_matching_scaler_makes_the_canvas_828_wide_in_screen_pixels(int width, int height)
    {
        SetScreen(width, height);
        var canvas = MakeCanvas();
        // The canvas is 828 units wide on both screens and only its height varies: 1920 pixels
        // give 1472 units and 2400 give 1840.
        float scale = width / 828f;
        var root = canvas.rectTransform;
        Near(scale, canvas.scaleFactor, 1e-5f);
        Near(new Vector2(828, height / scale), root.rect.size, 1e-2f);
        var corners = WorldCorners(root);
        // The root's lower left corner lies at the world origin, so world coordinates under this
        // canvas are screen pixels.
        Near(new Vector3(0, 0, 0), corners[0], 1e-2f);
        Near(new Vector3(width, height, 0), corners[2], 1e-2f);

        // A full-width bar 100 units tall along the top edge, and a stretched panel inset by 20 units.
        var bar = Place(MakeRect("bar", root), new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 100));
        var barCorners = WorldCorners(bar);
        Near(new Vector3(0, height - 100 * scale, 0), barCorners[0], 1e-2f);
        Near(new Vector3(width, height, 0), barCorners[2], 1e-2f);

        // With stretched anchors the size delta is added to the parent's size, so -40 around a
        // centred pivot takes 20 from each side.
        var panel = Place(MakeRect("panel", root), Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-40, -40));
        var panelCorners = WorldCorners(panel);
        Near(new Vector3(20 * scale, 20 * scale, 0), panelCorners[0], 1e-2f);
        Near(new Vector3(width - 20 * scale, height - 20 * scale, 0), panelCorners[2], 1e-2f);

        // A nested canvas keeps the root's scale and lays out inside the panel.
        var nested = MakeRect("nested", panel, typeof(Canvas)).GetComponent<Canvas>()!;
        Assert.False(nested.isRootCanvas);
        Assert.Same(canvas, nested.rootCanvas);
        Near(scale, nested.scaleFactor, 1e-5f);
        // Unlike the root, a nested canvas is placed by its own anchors. It starts 10 units inside
        // the panel, itself inset by 20, and is 50 wide, so it runs from 30 to 80 units.
        var nestedRect = Place(nested.rectTransform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 10), new(50, 50));
        Near(new Vector3(30 * scale, 30 * scale, 0), WorldCorners(nestedRect)[0], 1e-2f);
        Near(new Vector3(80 * scale, 80 * scale, 0), WorldCorners(nestedRect)[2], 1e-2f);
    }

    [Fact]
    public void Screen_size_change_refits_the_canvas_in_the_next_update()
    {
        var canvas = MakeCanvas();
        var child = Place(MakeRect("full", canvas.transform), Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // Only the screen changes here. The update has to refit the root, and the stretched child
        // then follows without being set again.
        SetScreen(1080, 2400);
        Canvas.ForceUpdateCanvases();
        Near(new Vector2(828, 2400 / (1080 / 828f)), child.rect.size, 1e-2f);
        Near(new Vector3(1080, 2400, 0), WorldCorners(child)[2], 1e-2f);
    }

    [Fact]
    public void Changing_the_pivot_keeps_the_anchored_position_and_moves_the_rect()
    {
        var parent = MakeRect("parent", null);
        parent.sizeDelta = new Vector2(400, 200);
        var child = Place(MakeRect("child", parent), new(.5f, .5f), new(.5f, .5f), new(.5f, .5f), new(30, 40), new(100, 50));
        // The box moves instead of the pivot point: its lower left corner goes from (-20, 15) to
        // (30, 40), since the rect now starts at 0, 0 and not at -50, -25.
        child.pivot = new Vector2(0, 0);
        Assert.Equal(new Vector2(30, 40), child.anchoredPosition);
        Near(new Vector2(30, 40), new Vector2(child.localPosition.X, child.localPosition.Y));
        Near(new Vector2(30, 40), WorldCorners(child)[0].AsVector2());
        Assert.Equal(new Rect(0, 0, 100, 50), child.rect);
    }

    [Fact]
    public void Reads_are_never_stale_after_the_parent_resizes()
    {
        var root = MakeRect("root", null);
        root.sizeDelta = new Vector2(200, 200);
        var content = Place(MakeRect("content", root), Vector2.Zero, Vector2.One, new(.5f, .5f), Vector2.Zero, Vector2.Zero);
        var leaf = Place(MakeRect("leaf", content), new(1, 1), new(1, 1), new(1, 1), Vector2.Zero, new(10, 10));

        // No update runs between this write and the reads, so they must work out the new layout on
        // demand, through two levels. The leaf is pinned to the content's top right corner, which
        // is now (150, 250).
        root.sizeDelta = new Vector2(300, 500);
        Assert.Equal(500, content.rect.height);
        Near(new Vector2(150, 250), new Vector2(leaf.localPosition.X, leaf.localPosition.Y));
        Near(new Vector3(150, 250, 0), leaf.position);

        // Takes a final size, not a delta: 800 less the 500 supplied by the stretched anchors
        // leaves a size delta of 300. Growing about the centre puts the top edge at 400.
        content.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, 800);
        Assert.Equal(800, content.rect.height);
        Assert.Equal(new Vector2(0, 300), content.sizeDelta);
        Near(new Vector3(150, 400, 0), leaf.position);
    }

    [Fact]
    public void Moving_under_another_parent_applies_the_new_parent_rect()
    {
        var small = MakeRect("small", null);
        small.sizeDelta = new Vector2(100, 100);
        var big = MakeRect("big", null);
        big.sizeDelta = new Vector2(1000, 1000);
        var child = Place(MakeRect("child", small), Vector2.Zero, Vector2.One, new(.5f, .5f), Vector2.Zero, Vector2.Zero);
        Assert.Equal(100, child.rect.width);
        // Passing false keeps the anchor values, so the stretched child takes the new parent's
        // size. Preserving the world placement would have to alter them.
        child.SetParent(big, false);
        Assert.Equal(1000, child.rect.width);
        Assert.Equal(Vector2.Zero, child.anchoredPosition);
    }

    [Fact]
    public void Offsets_and_edge_insets_agree_with_size_and_position()
    {
        var parent = MakeRect("parent", null);
        parent.sizeDelta = new Vector2(400, 200);
        var child = Place(MakeRect("child", parent), Vector2.Zero, Vector2.One, new(.5f, .5f), Vector2.Zero, Vector2.Zero);
        // Offsets are measured from the anchor corners to the rect's corners, so inward is
        // positive for the minimum and negative for the maximum. The box becomes -190 to 170 by
        // -80 to 60.
        child.offsetMin = new Vector2(10, 20);
        child.offsetMax = new Vector2(-30, -40);
        Assert.Equal(Rect.MinMaxRect(-200 + 10, -100 + 20, 200 - 30, 100 - 40).size, child.rect.size);
        Near(new Vector2(-190, -80), WorldCorners(child)[0].AsVector2());
        Near(new Vector2(170, 60), WorldCorners(child)[2].AsVector2());

        // Changes the horizontal axis alone: the right edge goes to 200 - 15 = 185 and the left to
        // 135, while -80 to 60 stays in y.
        child.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Right, 15, 50);
        Near(new Vector2(200 - 15 - 50, -80), WorldCorners(child)[0].AsVector2());
        Near(new Vector2(200 - 15, 60), WorldCorners(child)[2].AsVector2());
        // The second call sets y to -95 up to -65 and must keep the x range from the first.
        child.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Bottom, 5, 30);
        Near(new Vector2(135, -95), WorldCorners(child)[0].AsVector2());
        Near(new Vector2(185, -65), WorldCorners(child)[2].AsVector2());
    }

    [Fact]
    public void Setting_local_position_moves_the_anchored_position()
    {
        var parent = MakeRect("parent", null);
        parent.sizeDelta = new Vector2(400, 200);
        var child = Place(MakeRect("child", parent), new(1, 1), new(1, 1), new(.5f, .5f), Vector2.Zero, new(10, 10));
        // The anchor is the parent's top right corner, (200, 100), so local (150, 50) is stored as
        // (-50, -50). The z value passes through unchanged.
        child.localPosition = new Vector3(150, 50, 3);
        Assert.Equal(new Vector2(-50, -50), child.anchoredPosition);
        Assert.Equal(3, child.anchoredPosition3D.Z);
        // The stored offset is what survives a resize: the corner moves to x = 300, and the child
        // to 250.
        parent.sizeDelta = new Vector2(600, 200);
        Near(new Vector2(250, 50), new Vector2(child.localPosition.X, child.localPosition.Y));
    }

    [Fact]
    public void Dimension_changes_reach_toolkit_behaviours_once_per_change()
    {
        var parent = MakeRect("parent", null);
        var child = Place(MakeRect("child", parent, typeof(DimensionCounter)), Vector2.Zero, Vector2.One, new(.5f, .5f), Vector2.Zero, Vector2.Zero);
        var counter = child.GetComponent<DimensionCounter>()!;
        // Clears any calls made while the child was created and placed, so that only the changes
        // below are counted.
        counter.count = 0;
        parent.sizeDelta = new Vector2(10, 10);
        Assert.Equal(1, counter.count);
        // Writing the same size again, or moving the parent without resizing it, leaves the
        // child's dimensions as they were and must not notify it.
        parent.sizeDelta = new Vector2(10, 10);
        parent.anchoredPosition = new Vector2(5, 5);
        Assert.Equal(1, counter.count);
    }

    [Fact]
    public void Bad_values_are_ignored_and_short_corner_arrays_are_refused()
    {
        var rt = MakeRect("r", null);
        // One bad component rejects the whole vector: the valid 5 is not taken either, and the
        // starting size of 100 x 100 stays.
        rt.sizeDelta = new Vector2(float.NaN, 5);
        rt.anchorMin = new Vector2(float.PositiveInfinity, 0);
        Assert.Equal(new Vector2(100, 100), rt.sizeDelta);
        Assert.Equal(new Vector2(.5f, .5f), rt.anchorMin);
        // A negative size is finite and therefore accepted, giving a rect of negative width.
        rt.sizeDelta = new Vector2(-50, 20);
        Assert.Equal(-50, rt.rect.width);
        // An array with fewer than four places is reported through the log and does not throw.
        rt.GetWorldCorners(new Vector3[2]);
        Assert.True(LoggedError("at least 4"));
    }

    [Fact]
    public void Instantiated_copies_lay_out_against_their_new_parent()
    {
        var a = MakeRect("a", null);
        a.sizeDelta = new Vector2(100, 100);
        var b = MakeRect("b", null);
        b.sizeDelta = new Vector2(300, 300);
        var item = Place(MakeRect("item", a), new(1, 1), new(1, 1), new(1, 1), Vector2.Zero, new(10, 10));
        var copy = (RectTransform)EngineObject.Instantiate(item.gameObject, b, false).transform;
        // The item hangs on its parent's top right corner, so its copy sits at half of 300 under
        // b, while the source stays at half of 100 under a.
        Near(new Vector3(150, 150, 0), copy.position);
        Near(new Vector3(50, 50, 0), item.position);
    }
}

public class DimensionCounter : UIBehaviour
{
    /// <summary>
    /// Goes up on every callback, including those during setup, so a test sets it to 0 before the
    /// step it measures.
    /// </summary>
    public int count;
    protected override void OnRectTransformDimensionsChange() => count++;
}

internal static class VectorExtensions
{
    /// <summary>
    /// Drops z, for comparisons that concern only the plane of the rect.
    /// </summary>
    public static Vector2 AsVector2(this Vector3 v) => new(v.X, v.Y);
}

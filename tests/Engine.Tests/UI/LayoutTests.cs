/*
 * Checks the sizes and positions that layout groups, the grid, the content size fitter and
 * LayoutUtility produce for small trees of rects. A group test builds its tree with Group plus
 * Child or MakeRectStatic, runs layout, then compares rects in the y-down space that FromTopLeft
 * computes. Layout runs either at once, through LayoutRebuilder.ForceRebuildLayoutImmediate, or
 * through the inherited Frame, which the tests use when a change should be picked up without an
 * explicit rebuild. The expected numbers are exact sums of padding, spacing and child sizes, so a
 * changed default in a group shows up here.
 */
using System.Numerics;
using Engine.Core;
using Engine.Mathematics;
using Engine.Text;
using Engine.UI;

namespace Engine.Tests.UI;

public class LayoutTests : UITest
{
    /// <summary>
    /// The canvas has no scaler, so group sizes and expected values are in the same plain units. T
    /// is added to the rect itself, which lets callers fetch the group with GetComponent on the
    /// result.
    /// </summary>
    RectTransform Group<T>(Vector2 size) where T : Component
    {
        var canvas = MakeCanvas(scaler: false);
        var rt = MakeRect("group", canvas.transform, typeof(T));
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>
    /// A size left at -1 counts as not given: in the horizontal test b has no preferred height and
    /// comes out 0 tall. Children are laid out in the order they are created here.
    /// </summary>
    static RectTransform Child(RectTransform parent, string name, float prefW = -1, float prefH = -1, float flexW = -1, float flexH = -1, float minW = -1, float minH = -1)
    {
        var rt = MakeRectStatic(name, parent);
        var le = rt.gameObject.AddComponent<LayoutElement>()!;
        le.preferredWidth = prefW; le.preferredHeight = prefH;
        le.flexibleWidth = flexW; le.flexibleHeight = flexH;
        le.minWidth = minW; le.minHeight = minH;
        return rt;
    }

    /// <summary>
    /// Static so that Child can use it, and free of any LayoutElement, which the grid cells and the
    /// nested row do not need. Passing false to SetParent keeps the local values instead of
    /// preserving the world placement.
    /// </summary>
    static RectTransform MakeRectStatic(string name, Transform parent)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        return (RectTransform)go.transform;
    }

    // Corners in the group's local space, relative to its top-left corner (y down), for readable expectations.
    static Rect FromTopLeft(RectTransform group, RectTransform child)
    {
        // Corner 1 is the top left and corner 3 the bottom right. For a 300 x 500 group with a
        // centred pivot, xMin is -150 and yMax is 250, so a local corner at (-140, 245) becomes
        // (10, 5). Subtracting from yMax turns the y axis over.
        var corners = WorldCorners(child);
        var g = group.rect;
        var min = group.InverseTransformPoint(corners[1]);
        var max = group.InverseTransformPoint(corners[3]);
        return Rect.MinMaxRect(min.X - g.xMin, g.yMax - min.Y, max.X - g.xMin, g.yMax - max.Y);
    }

    [Fact]
    public void Vertical_group_stacks_preferred_heights_with_padding_and_spacing()
    {
        var group = Group<VerticalLayoutGroup>(new(300, 500));
        var v = group.GetComponent<VerticalLayoutGroup>()!;
        v.padding = new RectOffset(10, 20, 5, 5);
        v.spacing = 4;
        // Otherwise the rows would share the spare height and not keep their preferred 50, 30 and
        // 20.
        v.childForceExpandHeight = false;
        var a = Child(group, "a", prefH: 50);
        var b = Child(group, "b", prefH: 30);
        var c = Child(group, "c", prefH: 20);
        LayoutRebuilder.ForceRebuildLayoutImmediate(group);
        // Width is 300 less 10 left and 20 right, giving 10 to 280. Each top is the previous
        // bottom plus 4: 5 to 55, 59 to 89, 93 to 113.
        Assert.Equal(Rect.MinMaxRect(10, 5, 280, 55), FromTopLeft(group, a));
        Assert.Equal(Rect.MinMaxRect(10, 59, 280, 89), FromTopLeft(group, b));
        Assert.Equal(Rect.MinMaxRect(10, 93, 280, 113), FromTopLeft(group, c));
        Assert.Equal(5 + 50 + 4 + 30 + 4 + 20 + 5, v.preferredHeight);

        v.childAlignment = TextAnchor.LowerCenter;
        LayoutRebuilder.ForceRebuildLayoutImmediate(group);
        // The content needs 118 of 500 units, so aligning it low shifts it by 382 and the last row
        // ends at 113 + 382 = 495, just above the bottom padding.
        Assert.Equal(500 - 5, FromTopLeft(group, c).yMax, 3);
    }

    [Fact]
    public void Horizontal_group_shares_spare_width_by_flexible_size()
    {
        var group = Group<HorizontalLayoutGroup>(new(400, 100));
        var h = group.GetComponent<HorizontalLayoutGroup>()!;
        h.childForceExpandWidth = false;
        h.childForceExpandHeight = false;
        var a = Child(group, "a", prefW: 100, prefH: 40);
        var b = Child(group, "b", prefW: 50, flexW: 1);
        var c = Child(group, "c", prefW: 50, flexW: 3);
        LayoutRebuilder.ForceRebuildLayoutImmediate(group);
        // 200 spare: b gets 50, c 150.
        Assert.Equal(Rect.MinMaxRect(0, 0, 100, 40), FromTopLeft(group, a));
        Assert.Equal(Rect.MinMaxRect(100, 0, 200, 0), FromTopLeft(group, b));
        Assert.Equal(Rect.MinMaxRect(200, 0, 400, 0), FromTopLeft(group, c));

        // Less room than preferred: sizes go from min toward preferred.
        group.sizeDelta = new Vector2(100, 100);
        // With b ignored and c inactive, only a and m take part. They want 200 units where 100
        // exist and their minimums are 0, so each gets half of its preferred 100.
        var m = Child(group, "m", prefW: 100, minW: 0);
        b.GetComponent<LayoutElement>()!.ignoreLayout = true;
        c.gameObject.SetActive(false);
        LayoutRebuilder.ForceRebuildLayoutImmediate(group);
        Assert.Equal(50, FromTopLeft(group, a).width, 3);
        Assert.Equal(50, FromTopLeft(group, m).width, 3);
    }

    [Fact]
    public void Force_expand_and_uncontrolled_children()
    {
        var group = Group<HorizontalLayoutGroup>(new(300, 100));
        var h = group.GetComponent<HorizontalLayoutGroup>()!;
        var a = Child(group, "a", prefW: 50);
        var b = Child(group, "b", prefW: 50);
        LayoutRebuilder.ForceRebuildLayoutImmediate(group);
        // Force expand is on by default: the 200 spare units split evenly although neither child
        // is flexible, and both fill the full height.
        Assert.Equal(Rect.MinMaxRect(0, 0, 150, 100), FromTopLeft(group, a));
        Assert.Equal(Rect.MinMaxRect(150, 0, 300, 100), FromTopLeft(group, b));

        // Without control the group reads each child's own size, set below, and no longer the
        // preferred width of 50.
        h.childControlWidth = false;
        h.childControlHeight = false;
        h.childAlignment = TextAnchor.MiddleCenter;
        a.sizeDelta = new Vector2(20, 10);
        b.sizeDelta = new Vector2(40, 30);
        LayoutRebuilder.ForceRebuildLayoutImmediate(group);
        // Each keeps its size and sits in the middle of its cell: the 240 spare units split 120 / 120,
        // so the cells are 140 and 160 wide.
        Assert.Equal(Rect.MinMaxRect(60, 45, 80, 55), FromTopLeft(group, a));
        Assert.Equal(Rect.MinMaxRect(200, 35, 240, 65), FromTopLeft(group, b));
    }

    /// <summary>
    /// The numbers are x, y pairs for the top left of cells 0, 1 and 2. LowerLeft starts at y 40,
    /// not 70, because the corner reorders cells within the 70-unit block, which itself stays at
    /// the top of the 100-unit group.
    /// </summary>
    [Theory]
    [InlineData(GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, new float[] { 0, 0, 60, 0, 0, 40 })]
    [InlineData(GridLayoutGroup.Corner.UpperRight, GridLayoutGroup.Axis.Horizontal, new float[] { 60, 0, 0, 0, 60, 40 })]
    [InlineData(GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Vertical, new float[] { 0, 0, 0, 40, 60, 0 })]
    [InlineData(GridLayoutGroup.Corner.LowerLeft, GridLayoutGroup.Axis.Horizontal, new float[] { 0, 40, 60, 40, 0, 0 })]
    public void Grid_fills_cells_from_the_start_corner_along_the_start_axis(GridLayoutGroup.Corner corner, GridLayoutGroup.Axis axis, float[] expected)
    {
        var group = Group<GridLayoutGroup>(new(110, 100));
        var grid = group.GetComponent<GridLayoutGroup>()!;
        grid.cellSize = new Vector2(50, 30);
        grid.spacing = new Vector2(10, 10);
        // Two columns hold three cells in two rows. On the vertical axis cells 0 and 1 therefore
        // fill the first column and cell 2 opens the second.
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 2;
        grid.startCorner = corner;
        grid.startAxis = axis;
        var cells = Enumerable.Range(0, 3).Select(i => MakeRectStatic("c" + i, group)).ToArray();
        LayoutRebuilder.ForceRebuildLayoutImmediate(group);
        for (int i = 0; i < 3; i++)
        {
            var r = FromTopLeft(group, cells[i]);
            Assert.Equal(new Vector2(expected[i * 2], expected[i * 2 + 1]), new Vector2(r.xMin, r.yMin));
            Assert.Equal(new Vector2(50, 30), r.size);
        }
        Assert.Equal(30 + 10 + 30, grid.preferredHeight);
    }

    [Fact]
    public void Content_size_fitter_sizes_a_vertical_list_to_its_children_in_the_layout_phase()
    {
        var group = Group<VerticalLayoutGroup>(new(200, 10));
        group.pivot = new Vector2(0.5f, 1f);
        var v = group.GetComponent<VerticalLayoutGroup>()!;
        v.childForceExpandHeight = false;
        v.spacing = 10;
        var fitter = group.gameObject.AddComponent<ContentSizeFitter>()!;
        // The group starts only 10 units tall, so the fitter has to grow it to 130, the preferred
        // height of four rows and three gaps.
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < 4; i++) Child(group, "row" + i, prefH: 25);
        Frame();
        Assert.Equal(4 * 25 + 3 * 10, group.rect.height);

        // Adding a row must trigger a new layout by itself, as nothing asks for a rebuild. The row
        // starts after four rows and four gaps: 4 * (25 + 10) = 140.
        var last = Child(group, "row4", prefH: 25);
        Frame();
        Assert.Equal(5 * 25 + 4 * 10, group.rect.height);
        Assert.Equal(Rect.MinMaxRect(0, 140, 200, 165), FromTopLeft(group, last));

        fitter.verticalFit = ContentSizeFitter.FitMode.MinSize;
        Frame();
        // The rows give no minimum height, so only the four gaps remain.
        Assert.Equal(4 * 10, group.rect.height);
    }

    [Fact]
    public void Layout_utility_takes_the_highest_priority_then_the_largest_value()
    {
        var rt = MakeRect("r", null, typeof(LayoutElement));
        var first = rt.GetComponent<LayoutElement>()!;
        first.preferredWidth = 80;
        Assert.Equal(80, LayoutUtility.GetPreferredWidth(rt));
        // A preferred size is never reported below the minimum, so 120 wins over 80.
        first.minWidth = 120;
        Assert.Equal(120, LayoutUtility.GetPreferredWidth(rt));
        Assert.Equal(0, LayoutUtility.GetFlexibleWidth(rt));
        first.enabled = false;
        // A disabled element no longer counts, which leaves the default of 0.
        Assert.Equal(0, LayoutUtility.GetPreferredWidth(rt));
    }

    [Fact]
    public void Nested_groups_lay_out_inner_content_first()
    {
        var outer = Group<VerticalLayoutGroup>(new(300, 600));
        var ov = outer.GetComponent<VerticalLayoutGroup>()!;
        ov.childForceExpandHeight = false;
        var row = MakeRectStatic("row", outer);
        var rowGroup = row.gameObject.AddComponent<HorizontalLayoutGroup>()!;
        rowGroup.padding = new RectOffset(0, 0, 10, 10);
        // A force-expanding row would be flexible itself and take the column's spare height.
        rowGroup.childForceExpandHeight = false;
        Child(row, "icon", prefW: 40, prefH: 40);
        Child(row, "label", prefW: 100, prefH: 60);
        var footer = Child(outer, "footer", prefH: 30);
        Frame();
        // The row's height is its tallest child plus padding: 10 + 60 + 10. The column can place
        // the footer at 80 only if the row's inner sizes were computed first.
        Assert.Equal(80, row.rect.height);
        Assert.Equal(Rect.MinMaxRect(0, 80, 300, 110), FromTopLeft(outer, footer));
    }
}

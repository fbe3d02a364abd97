/*
 * Checks the geometry of the grid and row layouts against hand-computed positions, names and
 * windows. Each test makes a list with the base class, sets its layout fields, calls InitPool and
 * runs a frame, because the first build waits for one. The Lua callback then supplies the bound
 * indices and the card objects. Scrolling is simulated by writing the content's position and
 * running another frame.
 */
using System.Numerics;
using Engine.UI;

namespace Client.Tests.UI;

/// <summary>The row and grid layouts: where cards stand, what they are called, and the window as the content moves.</summary>
public sealed class ScrollPoolLayoutTests : ScrollPoolTest
{
    ScrollPoolGrid Grid(int count, ScrollPoolGrid.Axis axis, float viewW = 300, float viewH = 1000)
    {
        var grid = Make<ScrollPoolGrid>(viewW, viewH, 100, 100);
        grid.startAxis = axis;
        grid.InitPool(count);
        Frame();
        return grid;
    }

    /// <summary>
    /// Three 100-wide cards fit in 300, and ten items need four rows. Index 7 has six cards before
    /// it: 6 / 3 = 2 full rows and none left over, so row 3, column 1, at y -200.
    /// </summary>
    [Theory]
    [InlineData(1, "obj[1][1]", 0, 0)]
    [InlineData(3, "obj[1][3]", 200, 0)]
    [InlineData(7, "obj[3][1]", 0, -200)]
    [InlineData(10, "obj[4][1]", 0, -300)]
    public void A_grid_of_ten_in_three_columns_fills_rows_left_to_right(int index, string name, float x, float y)
    {
        var grid = Grid(10, ScrollPoolGrid.Axis.Horizontal);

        Assert.Equal(3, grid.column);
        Assert.Equal(4, grid.row);
        var card = (RectTransform)CardOf(index).transform;
        Assert.Equal(name, card.name);
        Assert.Equal(new Vector2(x, y), card.anchoredPosition);
        Assert.Equal(400f, Content.sizeDelta.Y);
    }

    [Fact]
    public void A_vertical_grid_fills_columns_top_to_bottom_and_scrolls_sideways()
    {
        // 1000 high with 100 cards: ten per column; 300 wide: three columns plus one.
        var grid = Grid(95, ScrollPoolGrid.Axis.Vertical, viewW: 300, viewH: 1000);
        Assert.Equal(10, grid.row);
        Assert.Equal(10, grid.column);
        Assert.Equal(40, grid.GetMaxPoolSize());
        // Twelve cards come before index 13: one full column of ten and two more, so column 2, row
        // 3. On this axis the name gives the column first.
        var card = (RectTransform)CardOf(13).transform;
        Assert.Equal("obj[2][3]", card.name);
        Assert.Equal(new Vector2(100, -200), card.anchoredPosition);
        Assert.Equal(1000f, Content.sizeDelta.X);

        ClearBound();
        Content.anchoredPosition = new Vector2(-250, 0);
        Frame();
        // Two whole columns passed: the window starts at 21, and 41..60 came in, in order.
        Assert.Equal(21, grid.GetCurView()[0]);
        Assert.Equal(Range(41, 60), Bound());
    }

    [Fact]
    public void A_grid_viewport_narrower_than_a_card_keeps_one_column_and_says_so()
    {
        // No whole card fits in 50, so the count is held at one column and the ten cards need ten
        // rows.
        var grid = Grid(10, ScrollPoolGrid.Axis.Horizontal, viewW: 50);

        Assert.Equal(1, grid.column);
        Assert.Equal(10, grid.row);
        Assert.Contains(Logged.Entries, e => e.Level == Engine.Logging.LogLevel.Warning && e.Message.Contains("smaller than one card"));
        Assert.Equal("obj[7][1]", CardOf(7).name);
    }

    [Fact]
    public void A_grid_of_another_axis_shows_no_cards()
    {
        var grid = Make<ScrollPoolGrid>(300, 1000, 100, 100);
        // A value outside the two axes used here must still end the build and call the finish
        // callback, with neutral answers from the position and index queries.
        grid.startAxis = (ScrollPoolGrid.Axis)3;
        grid.InitPool(10);
        Frame();

        Assert.Empty(Bound());
        Assert.Equal(Vector2.Zero, grid.GetTargetPos(5));
        Assert.Equal(1, grid.GetStartIndex());
        Assert.Equal(1, Finished());
    }

    [Fact]
    public void A_row_places_cards_left_to_right_and_recycles_as_the_content_moves_left()
    {
        var row = Make<ScrollPoolHorizontal>(1000, 200, 100, 200);
        row.spacing = 20;
        row.SetPadding(10, 10, 5, 0);
        row.InitPool(100);
        Frame();

        // Step 120 in 1000: eight whole steps, 40 left over is more than the spacing: ten cards.
        Assert.Equal(Range(1, 10), Bound());
        // First card, left padding, 99 steps of 120 and right padding come to 12000.
        Assert.Equal(100 + 10 + 120 * 99 + 10, Content.sizeDelta.X);
        var fourth = (RectTransform)CardOf(4).transform;
        Assert.Equal("obj[4]", fourth.name);
        // x is the left padding plus three steps, 10 + 360; y is the top padding, the third
        // argument of SetPadding, taken downwards.
        Assert.Equal(new Vector2(370, -5), fourth.anchoredPosition);

        ClearBound();
        // An offset of 590 is exactly the right edge of card 5 (10 + 480 + 100), so five cards
        // have passed and the window starts at 6.
        Content.anchoredPosition = new Vector2(-(10 + 100 + 120 * 4), 0);
        Frame();
        Assert.Equal(6, row.GetStartIndex());
        Assert.Equal(Range(11, 15), Bound());

        row.SetListAtIndex(100);
        // Card 100 cannot reach the left edge, so the jump stops at the end of the travel, 12000 -
        // 1000. No frame is needed for it.
        Assert.Equal(-(Content.rect.width - 1000), Content.anchoredPosition.X);
    }
}

/*
 * Works out the geometry of a pooled scroll list whose cards sit several to a line, the lines
 * following one another along the scroll axis. GetMaxPoolSize must run first: it measures how many
 * cards fit across the view and stores that in column or row, depending on startAxis. InitListSize
 * then derives the other field from the card count and sizes the content. GetStartIndex,
 * InitCardPosAndName and GetTargetPos convert between scroll positions and 1-based card indices
 * through the stored count, so it must be measured again when the view, card size, padding or
 * spacing changes.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

/// <summary>
/// Rows or columns of several cards. <see cref="Axis.Horizontal"/> fills rows left to right and scrolls
/// vertically; <see cref="Axis.Vertical"/> fills columns top to bottom and scrolls horizontally. <see cref="spacing"/>
/// is the gap between columns (x) and between rows (y). Any other axis value shows no cards.
/// </summary>
public class ScrollPoolGrid : ScrollPool
{
    public enum Axis { Horizontal = 1, Vertical = 2 }

    public Vector2 spacing;
    public Axis startAxis = Axis.Horizontal;

    /// <summary>Cards per row (horizontal) or the number of columns of the data (vertical); computed.</summary>
    public int column;

    /// <summary>Cards per column (vertical) or the number of rows of the data (horizontal); computed.</summary>
    public int row;

    /// <summary>
    /// A size change spreads out from the pivot, so pinning the pivot to the top or left edge lets
    /// InitListSize lengthen the content towards its end while the first line stays put.
    /// </summary>
    public override void SetListPivot()
    {
        var content = ContentRect;
        if (content is null) return;
        if (startAxis == Axis.Horizontal) content.pivot = new Vector2(content.pivot.X, 1f);
        else if (startAxis == Axis.Vertical) content.pivot = new Vector2(0f, content.pivot.Y);
    }

    public override int GetMaxPoolSize()
    {
        var view = ViewRect;
        if (view is null) return 0;
        float sx = realSize.X, sy = realSize.Y, gx = spacing.X, gy = spacing.Y;
        var r = view.rect;
        switch (startAxis)
        {
            case Axis.Horizontal:
                // The first card needs no gap, so it is taken off before the division and added
                // back as 1. Width 320, side paddings 10, card 90 and gap 10 give floor(210 / 100)
                // + 1 = 3. A card wider than the space gives zero or less, hence AtLeastOne.
                column = AtLeastOne((int)MathF.Floor((r.width - padding.left - padding.right - sx) / SafeStep(sx + gx, "column")) + 1, "cards per row");
                // The paddings are not taken off the view height here, because along the scroll
                // axis they move with the content.
                return column * LinesInView(r.height, SafeStep(sy + gy, "row"), gy);
            case Axis.Vertical:
                row = AtLeastOne((int)MathF.Floor((r.height - padding.top - padding.bottom - sy) / SafeStep(sy + gy, "row")) + 1, "cards per column");
                return row * LinesInView(r.width, SafeStep(sx + gx, "column"), gx);
            default:
                return 0;
        }
    }

    public override void InitListSize(int count)
    {
        var content = ContentRect;
        if (content is null) return;
        float sx = realSize.X, sy = realSize.Y;
        switch (startAxis)
        {
            case Axis.Horizontal:
                row = CeilDiv(count, Math.Max(1, column));
                // There is one gap fewer than rows: 3 rows of 90 with gap and paddings of 10 need
                // 270 + 10 + 20 + 10 = 310. An empty list gets 0, without the paddings.
                float height = row <= 0 ? 0f : sy * row + padding.top + spacing.Y * (row - 1) + padding.bottom;
                content.sizeDelta = new Vector2(content.sizeDelta.X, height);
                break;
            case Axis.Vertical:
                column = CeilDiv(count, Math.Max(1, row));
                float width = column <= 0 ? 0f : sx * column + padding.left + spacing.X * (column - 1) + padding.right;
                content.sizeDelta = new Vector2(width, content.sizeDelta.Y);
                break;
        }
    }

    public override int GetStartIndex()
    {
        var content = ContentRect;
        if (content is null) return 1;
        float sx = realSize.X, sy = realSize.Y;
        var p = content.anchoredPosition;
        switch (startAxis)
        {
            case Axis.Horizontal:
            {
                float y = Math.Max(p.Y, 0f);
                if (y < sy + padding.top) return 1;
                // From here the first row has scrolled out. With 3 per row, card height 90, gap
                // and top padding 10, y = 250 gives 3 * (floor(150 / 100) + 1) + 1 = 7, the first
                // card of row 3. The result is not capped by the card count.
                return Math.Max(1, column) * ((int)MathF.Floor((y - padding.top - sy) / SafeStep(sy + spacing.Y, "row")) + 1) + 1;
            }
            case Axis.Vertical:
            {
                // Scrolling towards later columns moves the content to negative x; a positive x is
                // overscroll past the start and counts as 0.
                float x = Math.Abs(Math.Min(p.X, 0f));
                if (x < sx + padding.left) return 1;
                return Math.Max(1, row) * ((int)MathF.Floor((x - padding.left - sx) / SafeStep(sx + spacing.X, "column")) + 1) + 1;
            }
            default:
                return 1;
        }
    }

    public override void InitCardPosAndName(int index, GameObject card)
    {
        if (card is null) return;
        int r, c;
        switch (startAxis)
        {
            case Axis.Horizontal:
            {
                int perRow = Math.Max(1, column);
                r = CeilDiv(index, perRow);
                // With 3 per row, index 5 falls in row 2 and leaves column 5 - 3 * 1 = 2.
                c = index - perRow * (r - 1);
                card.name = CardName(r, c);
                break;
            }
            case Axis.Vertical:
            {
                int perColumn = Math.Max(1, row);
                c = CeilDiv(index, perColumn);
                r = index - perColumn * (c - 1);
                card.name = CardName(c, r);
                break;
            }
            default:
                r = c = 1;
                break;
        }
        if (card.transform is RectTransform rt)
            rt.anchoredPosition = new Vector2((spacing.X + realSize.X) * (c - 1) + padding.left, -((spacing.Y + realSize.Y) * (r - 1) + padding.top));
    }

    public override Vector2 GetTargetPos(int index)
    {
        var content = ContentRect;
        var view = ViewRect;
        if (content is null || view is null) return Vector2.Zero;
        var p = content.anchoredPosition;
        var cr = content.rect;
        var vr = view.rect;
        switch (startAxis)
        {
            case Axis.Horizontal:
            {
                if (index < 2 || cr.height <= vr.height) return new Vector2(p.X, 0f);
                float o = locationOffset + (CeilDiv(index, Math.Max(1, column)) - 1) * (spacing.Y + realSize.Y) + padding.top;
                // The clamp keeps the view inside the content, so a card in the last rows may end
                // up below the top edge.
                return new Vector2(p.X, o < 0f ? 0f : Math.Min(o, cr.height - vr.height));
            }
            case Axis.Vertical:
            {
                float t = 0f;
                if (index >= 2 && cr.width > vr.width)
                {
                    float o = locationOffset + (CeilDiv(index, Math.Max(1, row)) - 1) * (spacing.X + realSize.X) + padding.left;
                    t = o < 0f ? 0f : Math.Min(o, cr.width - vr.width);
                }
                return new Vector2(-t, p.Y);
            }
            default:
                return Vector2.Zero;
        }
    }
}

/*
 * Places cards in a single row and converts between horizontal scroll offsets and 1-based card
 * indices. Positions are computed afresh from card size, spacing and padding, but GetTargetPos
 * also reads the content width, so InitListSize has to run before it.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

/// <summary>One row of cards, scrolled horizontally; <see cref="spacing"/> is the gap between cards.</summary>
public class ScrollPoolHorizontal : ScrollPool
{
    public float spacing;

    public override void SetListPivot()
    {
        var content = ContentRect;
        if (content is not null) content.pivot = new Vector2(0f, content.pivot.Y);
    }

    public override int GetMaxPoolSize()
    {
        var view = ViewRect;
        if (view is null) return 0;
        return LinesInView(view.rect.width, SafeStep(realSize.X + spacing, "horizontal"), spacing);
    }

    public override void InitListSize(int count)
    {
        var content = ContentRect;
        if (content is null) return;
        float sx = realSize.X;
        // The first card stands alone and each later one adds a card plus a gap, so no gap trails
        // the last.
        float width = count <= 0 ? 0f : sx + padding.left + (sx + spacing) * (count - 1) + padding.right;
        content.sizeDelta = new Vector2(width, content.sizeDelta.Y);
    }

    public override int GetStartIndex()
    {
        var content = ContentRect;
        if (content is null) return 1;
        float sx = realSize.X;
        float x = Math.Abs(Math.Min(content.anchoredPosition.X, 0f));
        if (x < sx + padding.left) return 1;
        // The 2 counts the first card, already scrolled out, and turns the result into a 1-based
        // index. Card 100, gap 10 and left padding 5 at x = 230 give floor(125 / 110) + 2 = 3.
        return (int)MathF.Floor((x - padding.left - sx) / SafeStep(sx + spacing, "horizontal")) + 2;
    }

    public override void InitCardPosAndName(int index, GameObject card)
    {
        if (card is null) return;
        card.name = CardName(index);
        if (card.transform is RectTransform rt)
            rt.anchoredPosition = new Vector2((realSize.X + spacing) * (index - 1) + padding.left, -padding.top);
    }

    public override Vector2 GetTargetPos(int index)
    {
        var content = ContentRect;
        var view = ViewRect;
        if (content is null || view is null) return Vector2.Zero;
        float y = content.anchoredPosition.Y;
        float cw = content.rect.width, w = view.rect.width;
        float t = 0f;
        if (index >= 2 && cw > w)
        {
            float o = locationOffset + (realSize.X + spacing) * (index - 1) + padding.left;
            t = o < 0f ? 0f : Math.Min(o, cw - w);
        }
        // The offset is computed as a positive distance and negated, since the content moves left
        // to show later cards.
        return new Vector2(-t, y);
    }
}

/*
 * Places cards in a single column and converts between vertical scroll offsets and 1-based card
 * indices. InitListSize sets the content height that GetTargetPos later uses as its limit, so it
 * has to run first.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

/// <summary>One column of cards, scrolled vertically; <see cref="spacing"/> is the gap between cards.</summary>
public class ScrollPoolVertical : ScrollPool
{
    public float spacing;

    public override void SetListPivot()
    {
        var content = ContentRect;
        if (content is not null) content.pivot = new Vector2(content.pivot.X, 1f);
    }

    public override int GetMaxPoolSize()
    {
        var view = ViewRect;
        if (view is null) return 0;
        return LinesInView(view.rect.height, SafeStep(realSize.Y + spacing, "vertical"), spacing);
    }

    public override void InitListSize(int count)
    {
        var content = ContentRect;
        if (content is null) return;
        float sy = realSize.Y;
        float height = count <= 0 ? 0f : sy + padding.top + (sy + spacing) * (count - 1) + padding.bottom;
        content.sizeDelta = new Vector2(content.sizeDelta.X, height);
    }

    public override int GetStartIndex()
    {
        var content = ContentRect;
        if (content is null) return 1;
        float sy = realSize.Y;
        float y = Math.Max(content.anchoredPosition.Y, 0f);
        // Card 1 stays the start until its bottom edge passes the top of the view: with card 80
        // and top padding 10, y = 89 still gives 1 and y = 90 gives 2.
        if (y < sy + padding.top) return 1;
        return (int)MathF.Floor((y - padding.top - sy) / SafeStep(sy + spacing, "vertical")) + 2;
    }

    public override void InitCardPosAndName(int index, GameObject card)
    {
        if (card is null) return;
        card.name = CardName(index);
        // Cards run downwards from the content's top, hence the negated y.
        if (card.transform is RectTransform rt)
            rt.anchoredPosition = new Vector2(padding.left, -((realSize.Y + spacing) * (index - 1) + padding.top));
    }

    public override Vector2 GetTargetPos(int index)
    {
        var content = ContentRect;
        var view = ViewRect;
        if (content is null || view is null) return Vector2.Zero;
        float x = content.anchoredPosition.X;
        float ch = content.rect.height, h = view.rect.height;
        if (index < 2 || ch <= h) return new Vector2(x, 0f);
        float o = locationOffset + (realSize.Y + spacing) * (index - 1) + padding.top;
        // With card 80, gap 20 and top padding 10, card 3 wants 210; a content of 400 in a view of
        // 250 limits that to 150. A negative locationOffset cannot pull the result below 0.
        return new Vector2(x, o < 0f ? 0f : Math.Min(o, ch - h));
    }
}

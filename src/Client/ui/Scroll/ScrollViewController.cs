using Engine.Core;
using Engine.Logging;
using Engine.UI;

/// <summary>Keeps its scroll view at its right end: every frame the horizontal position is set to 1.</summary>
public class ScrollViewController : Behaviour
{
    public ScrollRect? scrollRect;

    protected override void Start()
    {
        scrollRect = GetComponent<ScrollRect>();
        if (scrollRect == null) Log.Warning("ScrollViewController on '" + name + "': there is no scroll view on the object; it does nothing");
    }

    protected override void Update()
    {
        if (scrollRect != null) scrollRect.horizontalNormalizedPosition = 1f;
    }
}

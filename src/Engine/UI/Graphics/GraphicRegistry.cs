namespace Engine.UI;

/// <summary>
/// The live graphics of each canvas (the nearest canvas above them), and those of them that take ray casts.
/// Ray casters read these lists instead of walking the hierarchy.
/// </summary>
public static class GraphicRegistry
{
    static readonly Dictionary<Canvas, List<Graphic>> s_all = new();
    static readonly Dictionary<Canvas, List<Graphic>> s_raycastable = new();
    static readonly List<Graphic> s_empty = new();

    /// <summary>Every live graphic whose nearest canvas is <paramref name="c"/> (do not modify).</summary>
    public static IList<Graphic> GetGraphicsForCanvas(Canvas? c) =>
        c is not null && s_all.TryGetValue(c, out var list) ? list : s_empty;

    /// <summary>The graphics of <paramref name="c"/> with raycastTarget set (do not modify).</summary>
    public static IList<Graphic> GetRaycastableGraphicsForCanvas(Canvas? c) =>
        c is not null && s_raycastable.TryGetValue(c, out var list) ? list : s_empty;

    /// <summary>The same lists without an interface, for loops that must not allocate.</summary>
    public static List<Graphic> GetRaycastableGraphicsList(Canvas? c) =>
        c is not null && s_raycastable.TryGetValue(c, out var list) ? list : s_empty;

    internal static void Refresh(Graphic g)
    {
        Unregister(g);
        if (!g.isActiveAndEnabled) return;
        var c = g.canvas;
        if (c is null) return;
        Add(s_all, c, g);
        if (g.raycastTarget) Add(s_raycastable, c, g);
        g._registeredCanvas = c;
    }

    internal static void Unregister(Graphic g)
    {
        var c = g._registeredCanvas;
        if (c is null) return;
        Remove(s_all, c, g);
        Remove(s_raycastable, c, g);
        g._registeredCanvas = null;
    }

    internal static void Reset()
    {
        s_all.Clear();
        s_raycastable.Clear();
    }

    static void Add(Dictionary<Canvas, List<Graphic>> map, Canvas c, Graphic g)
    {
        if (!map.TryGetValue(c, out var list)) map[c] = list = new List<Graphic>();
        list.Add(g);
    }

    static void Remove(Dictionary<Canvas, List<Graphic>> map, Canvas c, Graphic g)
    {
        if (!map.TryGetValue(c, out var list)) return;
        list.Remove(g);
        if (list.Count == 0) map.Remove(c);
    }
}

using Engine.Core;
using Engine.Logging;

namespace Engine.UI;

/// <summary>
/// Queues layout roots and rebuilds them in the canvas update, before graphics rebuild. Marking an element
/// queues the outermost layout group above it (or the element itself when it controls its own layout). A
/// rebuild computes widths children first, sets widths from the top down (self-sizing controllers before groups),
/// then does the same for heights, so heights can depend on the widths just set (wrapped text).
/// </summary>
public static class LayoutRebuilder
{
    static readonly List<RectTransform> s_queue = new();
    static readonly HashSet<RectTransform> s_queued = new();
    static readonly HashSet<RectTransform> s_doneThisPass = new();
    static readonly Stack<List<Component>> s_scratch = new();
    static readonly Comparison<RectTransform> s_byDepth = (a, b) => Depth(a).CompareTo(Depth(b));
    static bool s_rebuilding;

    /// <summary>Queues the layout around <paramref name="rect"/> for the next canvas update.</summary>
    public static void MarkLayoutForRebuild(RectTransform? rect)
    {
        if (rect is null || !EngineObject.IsAlive(rect) || rect._gameObject._destroying) return;
        var root = rect;
        while (root._parent is RectTransform parent && HasGroup(parent)) root = parent;
        if (ReferenceEquals(root, rect) && !HasController(root)) return;
        if (s_rebuilding && s_doneThisPass.Contains(root)) return;
        if (s_queued.Add(root))
        {
            s_queue.Add(root);
            CanvasUpdateRegistry.EnsureHooked();
        }
    }

    /// <summary>Computes and applies the layout of <paramref name="layoutRoot"/> and everything below it now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform? layoutRoot)
    {
        if (layoutRoot is null || !EngineObject.IsAlive(layoutRoot)) return;
        Rebuild(layoutRoot);
    }

    internal static int pendingCount => s_queue.Count;

    internal static void PerformRebuilds()
    {
        if (s_queue.Count == 0) return;
        s_rebuilding = true;
        try
        {
            s_queue.Sort(s_byDepth);
            // Roots queued while rebuilding (outside what was rebuilt) join this pass.
            for (int i = 0; i < s_queue.Count && i < 10000; i++)
            {
                var root = s_queue[i];
                if (!EngineObject.IsAlive(root) || !root._gameObject._activeInHierarchy) continue;
                if (!s_doneThisPass.Add(root)) continue;
                Rebuild(root);
            }
        }
        finally
        {
            s_queue.Clear();
            s_queued.Clear();
            s_doneThisPass.Clear();
            s_rebuilding = false;
        }
    }

    static void Rebuild(RectTransform root)
    {
        try
        {
            Calculate(root, horizontal: true);
            Control(root, horizontal: true);
            Calculate(root, horizontal: false);
            Control(root, horizontal: false);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"layout rebuild of '{root.name}'");
        }
    }

    // Children before parents: a group's sizes come from its children's.
    static void Calculate(RectTransform rect, bool horizontal)
    {
        if (!rect._gameObject._activeInHierarchy) return;
        var elements = Rent();
        foreach (var c in rect._gameObject._components)
            if (c is ILayoutElement && c is not Behaviour { _live: false }) elements.Add(c);
        if (elements.Count > 0 || HasGroup(rect))
        {
            var children = rect._children;
            for (int i = 0; i < children.Count; i++)
                if (children[i] is RectTransform child) Calculate(child, horizontal);
            foreach (var c in elements)
            {
                var e = (ILayoutElement)c;
                try
                {
                    if (horizontal) e.CalculateLayoutInputHorizontal();
                    else e.CalculateLayoutInputVertical();
                }
                catch (Exception ex) { Log.Exception(ex, $"layout input of {c.GetType().Name} on '{rect.name}'"); }
            }
        }
        Return(elements);
    }

    // Parents before children: a group sizes its children, then they lay out their own.
    static void Control(RectTransform rect, bool horizontal)
    {
        if (!rect._gameObject._activeInHierarchy) return;
        var controllers = Rent();
        foreach (var c in rect._gameObject._components)
            if (c is ILayoutController && c is not Behaviour { _live: false }) controllers.Add(c);
        if (controllers.Count > 0)
        {
            foreach (var c in controllers)
                if (c is ILayoutSelfController) Apply((ILayoutController)c, horizontal, rect);
            foreach (var c in controllers)
                if (c is not ILayoutSelfController) Apply((ILayoutController)c, horizontal, rect);
            var children = rect._children;
            for (int i = 0; i < children.Count; i++)
                if (children[i] is RectTransform child) Control(child, horizontal);
        }
        Return(controllers);
    }

    static void Apply(ILayoutController c, bool horizontal, RectTransform rect)
    {
        try
        {
            if (horizontal) c.SetLayoutHorizontal();
            else c.SetLayoutVertical();
        }
        catch (Exception ex) { Log.Exception(ex, $"layout of {c.GetType().Name} on '{rect.name}'"); }
    }

    static bool HasGroup(RectTransform rect)
    {
        var list = rect._gameObject._components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is ILayoutGroup && list[i] is Behaviour { _live: true }) return true;
        return false;
    }

    static bool HasController(RectTransform rect)
    {
        var list = rect._gameObject._components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is ILayoutController && list[i] is Behaviour { _live: true }) return true;
        return false;
    }

    static int Depth(RectTransform t)
    {
        int d = 0;
        for (var p = t._parent; p is not null; p = p._parent) d++;
        return d;
    }

    static List<Component> Rent() => s_scratch.Count > 0 ? s_scratch.Pop() : new List<Component>(4);

    static void Return(List<Component> list)
    {
        list.Clear();
        s_scratch.Push(list);
    }

    internal static void Reset()
    {
        s_queue.Clear();
        s_queued.Clear();
        s_doneThisPass.Clear();
        s_rebuilding = false;
    }
}

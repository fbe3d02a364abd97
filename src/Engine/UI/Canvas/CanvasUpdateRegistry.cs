using Engine.Core;
using Engine.Logging;
using Engine.Loop;

namespace Engine.UI;

/// <summary>
/// The canvas update that runs in the frame's layout phase (or at <see cref="Canvas.ForceUpdateCanvases"/>):
/// <list type="number">
/// <item>willRenderCanvases, cross-fades, scalers and root canvases fitting the screen;</item>
/// <item>layout rebuilds, outermost first, widths then heights;</item>
/// <item>graphic rebuilds (mesh and material) of the graphics marked dirty;</item>
/// <item>batching of each canvas that draws on its own, reusing the cached batches when nothing changed.</item>
/// </list>
/// The draw phase then hands the batches to the render back end (a render pass, see <see cref="UIRenderer"/>).
/// </summary>
public static class CanvasUpdateRegistry
{
    static readonly List<Canvas> s_canvases = new();
    static readonly List<CanvasScaler> s_scalers = new();
    static readonly List<Canvas> s_sortUnits = new();
    static List<Graphic> s_graphicQueue = new();
    static List<Graphic> s_graphicWork = new();
    static int s_registrationCounter;
    static bool s_structureDirty = true;
    static bool s_sortDirty = true;
    static bool s_hooked;
    static bool s_updating;

    /// <summary>Moves whenever a rect transform moves or resizes: every batch then re-checks its matrices.</summary>
    internal static int changeStamp;

    internal static void Touch() => changeStamp++;

    /// <summary>Canvases that draw on their own (roots and override-sorting nested ones), in drawing order.</summary>
    public static IReadOnlyList<Canvas> sortedCanvases => s_sortUnits;

    /// <summary>Every live canvas.</summary>
    public static IReadOnlyList<Canvas> canvases => s_canvases;

    public static bool IsRebuildingGraphics() => s_updating;

    /// <summary>Graphics waiting for their rebuild.</summary>
    public static int pendingGraphicRebuilds => s_graphicQueue.Count;

    // ---- registration --------------------------------------------------------------------------

    internal static void EnsureHooked()
    {
        if (s_hooked) return;
        s_hooked = true;
        FrameLoop.AddHook(FramePhase.Layout, PerformUpdate, 0, "canvas update");
        UIRenderer.AddPass();
    }

    internal static void AddCanvas(Canvas c)
    {
        EnsureHooked();
        if (s_canvases.Contains(c)) return;
        c._registrationOrder = ++s_registrationCounter;
        s_canvases.Add(c);
        StructureChanged();
        SortingChanged();
    }

    internal static void RemoveCanvas(Canvas c)
    {
        s_canvases.Remove(c);
        c._batch?.Clear();
        StructureChanged();
        SortingChanged();
    }

    internal static void AddScaler(CanvasScaler s)
    {
        EnsureHooked();
        if (!s_scalers.Contains(s)) s_scalers.Add(s);
    }

    internal static void RemoveScaler(CanvasScaler s) => s_scalers.Remove(s);

    internal static void RegisterGraphicForRebuild(Graphic g)
    {
        EnsureHooked();
        if (g._queued) return;
        g._queued = true;
        s_graphicQueue.Add(g);
    }

    internal static void UnregisterGraphicForRebuild(Graphic g)
    {
        if (!g._queued) return;
        g._queued = false;
        s_graphicQueue.Remove(g);
    }

    /// <summary>Graphics, masks or canvases came, went or moved in a hierarchy: batches collect again.</summary>
    internal static void StructureChanged() => s_structureDirty = true;

    internal static void SortingChanged()
    {
        s_sortDirty = true;
        s_structureDirty = true;
    }

    // ---- the update ----------------------------------------------------------------------------

    /// <summary>One canvas update; safe to call at any time on the main thread (re-entry is ignored).</summary>
    public static void PerformUpdate()
    {
        if (s_updating) return;
        s_updating = true;
        try
        {
            Canvas.RaiseWillRender();
            ColorTweens.Advance();
            for (int i = 0; i < s_scalers.Count; i++) s_scalers[i].Apply();
            for (int i = 0; i < s_canvases.Count; i++) s_canvases[i].UpdateRootRect();

            LayoutRebuilder.PerformRebuilds();
            RebuildGraphics();

            if (s_sortDirty) SortUnits();
            bool structure = s_structureDirty;
            s_structureDirty = false;
            for (int i = 0; i < s_sortUnits.Count; i++)
            {
                var c = s_sortUnits[i];
                c._batch ??= new CanvasBatch(c);
                c._batch.renderOrder = i;
                c._batch.Update(structure);
            }
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "canvas update");
        }
        finally
        {
            s_updating = false;
        }
    }

    static void RebuildGraphics()
    {
        // A rebuild may dirty other graphics (a layout reacting to a size); those wait for the next round.
        for (int round = 0; round < 4 && s_graphicQueue.Count > 0; round++)
        {
            (s_graphicQueue, s_graphicWork) = (s_graphicWork, s_graphicQueue);
            for (int i = 0; i < s_graphicWork.Count; i++)
            {
                var g = s_graphicWork[i];
                g._queued = false;
                if (!g || !g.IsActive()) continue;
                try
                {
                    g.Rebuild(CanvasUpdate.PreRender);
                    g.GraphicUpdateComplete();
                }
                catch (Exception ex) { Log.Exception(ex, $"rebuild of {g.GetType().Name} on '{g.name}'"); }
            }
            s_graphicWork.Clear();
        }
    }

    static readonly Comparison<Canvas> s_byDrawOrder = CompareDrawOrder;

    static void SortUnits()
    {
        s_sortDirty = false;
        s_sortUnits.Clear();
        for (int i = 0; i < s_canvases.Count; i++)
        {
            var c = s_canvases[i];
            if (c.isSortUnit) s_sortUnits.Add(c);
            else c._batch?.Clear();
        }
        s_sortUnits.Sort(s_byDrawOrder);
    }

    // Camera-mode and world canvases draw through cameras before the overlay; within a group: layer, order, arrival.
    static int CompareDrawOrder(Canvas a, Canvas b)
    {
        int ga = a.renderMode == RenderMode.ScreenSpaceOverlay ? 1 : 0, gb = b.renderMode == RenderMode.ScreenSpaceOverlay ? 1 : 0;
        if (ga != gb) return ga.CompareTo(gb);
        int la = a.cachedSortingLayerValue, lb = b.cachedSortingLayerValue;
        if (la != lb) return la.CompareTo(lb);
        if (a.sortingOrder != b.sortingOrder) return a.sortingOrder.CompareTo(b.sortingOrder);
        // A nested canvas draws above the canvas it sits in when the keys tie.
        int da = Depth(a), db = Depth(b);
        if (da != db) return da.CompareTo(db);
        return a._registrationOrder.CompareTo(b._registrationOrder);
    }

    static int Depth(Canvas c)
    {
        int d = 0;
        for (var p = c.ParentCanvas(); p is not null; p = p.ParentCanvas()) d++;
        return d;
    }

    /// <summary>Forgets every canvas and pending rebuild (part of the engine reset).</summary>
    internal static void Reset()
    {
        s_canvases.Clear();
        s_scalers.Clear();
        s_sortUnits.Clear();
        s_graphicQueue.Clear();
        s_graphicWork.Clear();
        s_structureDirty = true;
        s_sortDirty = true;
        s_hooked = false;
        s_updating = false;
        GraphicRegistry.Reset();
        ColorTweens.Reset();
        LayoutRebuilder.Reset();
        UIRenderer.Reset();
    }
}

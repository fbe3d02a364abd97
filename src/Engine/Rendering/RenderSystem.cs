using Engine.Logging;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// Owns the frame's drawing: the back end in use and the passes that draw into it, in order
/// (cameras first, overlay canvases last). The frame loop's draw phase calls <see cref="DrawFrame"/>.
/// </summary>
public static class RenderSystem
{
    private readonly record struct Pass(int Order, string Name, Action<IRenderBackend> Draw);

    private static readonly List<Pass> s_passes = new();
    private static Pass[] s_snapshot = Array.Empty<Pass>();
    private static bool s_dirty;

    /// <summary>The back end frames are drawn with; null draws nothing (a bare engine in tests).</summary>
    public static IRenderBackend? backend { get; set; }

    /// <summary>Colour the screen is cleared to before the passes run.</summary>
    public static Color clearColor { get; set; } = Color.black;

    /// <summary>Frames drawn since start.</summary>
    public static int framesDrawn { get; private set; }

    /// <summary>Adds a pass; lower orders draw first. Returns a handle that removes it.</summary>
    public static IDisposable AddPass(int order, string name, Action<IRenderBackend> draw)
    {
        ArgumentNullException.ThrowIfNull(draw);
        var pass = new Pass(order, name, draw);
        var at = s_passes.FindLastIndex(p => p.Order <= order) + 1;
        s_passes.Insert(at, pass);
        s_dirty = true;
        return new Handle(pass);
    }

    public static void DrawFrame()
    {
        var b = backend;
        if (b == null) return;
        if (s_dirty)
        {
            s_snapshot = s_passes.ToArray();
            s_dirty = false;
        }
        b.BeginFrame(clearColor);
        foreach (var pass in s_snapshot)
        {
            try { pass.Draw(b); }
            catch (Exception e) { Log.Exception(e, $"render pass '{pass.Name}'"); }
        }
        b.EndFrame();
        framesDrawn++;
    }

    /// <summary>Drops every pass and the back end.</summary>
    public static void Reset()
    {
        s_passes.Clear();
        s_snapshot = Array.Empty<Pass>();
        s_dirty = false;
        framesDrawn = 0;
    }

    private sealed class Handle(Pass pass) : IDisposable
    {
        private bool _done;
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            s_passes.Remove(pass);
            s_dirty = true;
        }
    }
}

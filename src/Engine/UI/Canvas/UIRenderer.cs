using System.Numerics;
using Engine.Logging;
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Hands the canvases' batches to a render back end. Camera-mode and world-space canvases draw through their
/// camera (without clearing), then overlay canvases in screen pixels, each in canvas order; clip rects become
/// scissor rects. This is a <see cref="RenderSystem"/> pass (order <see cref="passOrder"/>, after the cameras),
/// added once the first canvas or graphic appears; hosts with a draw order of their own may call
/// <see cref="DrawAll"/> themselves instead.
/// </summary>
public static class UIRenderer
{
    /// <summary>The canvases' place among the render passes: after world cameras (order 0).</summary>
    public const int passOrder = 1000;

    static IDisposable? s_pass;

    /// <summary>Draw calls issued in the last <see cref="DrawAll"/>.</summary>
    public static int lastDrawCalls { get; private set; }

    internal static void AddPass() => s_pass ??= RenderSystem.AddPass(passOrder, "canvases", DrawAll);

    /// <summary>Draws every canvas: camera and world canvases through their cameras, then the overlay.</summary>
    public static void DrawAll(IRenderBackend target)
    {
        if (target is null) return;
        lastDrawCalls = 0;
        var units = CanvasUpdateRegistry.sortedCanvases;
        for (int i = 0; i < units.Count; i++)
        {
            var c = units[i];
            if (c.renderMode == RenderMode.ScreenSpaceOverlay) continue;
            var cam = DrawCamera(c);
            if (cam is null) DrawCanvasInScreenSpace(target, c);
            else DrawCanvasThroughCamera(target, c, cam);
        }
        bool screenSpace = false;
        for (int i = 0; i < units.Count; i++)
        {
            var c = units[i];
            if (c.renderMode != RenderMode.ScreenSpaceOverlay) continue;
            if (!screenSpace) { target.SetScreenSpace(); screenSpace = true; }
            DrawBatch(target, c, null);
        }
        target.SetScissor(null);
    }

    /// <summary>Draws one camera's canvases only (for hosts that interleave canvases with their own camera passes).</summary>
    public static void DrawCameraCanvases(IRenderBackend target, Camera camera)
    {
        if (target is null || !camera) return;
        var units = CanvasUpdateRegistry.sortedCanvases;
        for (int i = 0; i < units.Count; i++)
        {
            var c = units[i];
            if (c.renderMode != RenderMode.ScreenSpaceOverlay && ReferenceEquals(DrawCamera(c), camera))
                DrawCanvasThroughCamera(target, c, camera);
        }
        target.SetScissor(null);
    }

    static Camera? DrawCamera(Canvas c)
    {
        var root = c.rootCanvas;
        if (root.worldCamera is { } cam && cam.isActiveAndEnabled) return cam;
        if (root.renderMode == RenderMode.WorldSpace) return Camera.main;
        return null;
    }

    static void DrawCanvasInScreenSpace(IRenderBackend target, Canvas c)
    {
        target.SetScreenSpace();
        DrawBatch(target, c, null);
    }

    static void DrawCanvasThroughCamera(IRenderBackend target, Canvas c, Camera cam)
    {
        var state = cam.GetState();
        state.ClearFlags = CameraClearFlags.Nothing;
        target.SetCamera(state);
        DrawBatch(target, c, cam);
    }

    static void DrawBatch(IRenderBackend target, Canvas c, Camera? cam)
    {
        var batch = c._batch;
        if (batch is null || batch.drawCount == 0) return;
        for (int i = 0; i < batch.drawCount; i++)
        {
            ref readonly var d = ref batch.GetDraw(i);
            if (d.IndexCount == 0) continue;
            var clip = batch.GetClipRect(d.Clip);
            if (clip is { } canvasRect)
            {
                var pixels = ToPixels(canvasRect, batch.canvasToWorld, cam);
                if (!(pixels.width > 0f && pixels.height > 0f)) continue;
                target.SetScissor(pixels);
            }
            else
            {
                target.SetScissor(null);
            }
            try
            {
                DrawPaged(target, batch.DrawVertices(d), batch.DrawIndices(d), d.Texture, d.Material);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"drawing canvas '{c.name}'");
            }
        }
    }

    static int[] s_pageIndices = new int[96];

    /// <summary>
    /// Draws one range. Text whose glyphs spilled onto later pages of its glyph atlas names only the first page as
    /// its texture; its triangles go out in one draw per page used, each with that page's texture (uv0.z).
    /// </summary>
    internal static void DrawPaged(IRenderBackend target, ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, Texture2D? texture, Material? material)
    {
        if (texture?.atlasPages is not { Count: > 1 } pages || !UsesLaterPages(vertices))
        {
            target.DrawMesh(vertices, indices, texture, material);
            lastDrawCalls++;
            return;
        }
        if (s_pageIndices.Length < indices.Length) s_pageIndices = new int[System.Numerics.BitOperations.RoundUpToPowerOf2((uint)indices.Length)];
        for (int page = 0; page < pages.Count; page++)
        {
            int count = 0;
            for (int t = 0; t + 2 < indices.Length; t += 3)
            {
                int i0 = indices[t];
                if ((uint)i0 >= (uint)vertices.Length || PageOf(vertices[i0], pages.Count) != page) continue;
                s_pageIndices[count++] = i0;
                s_pageIndices[count++] = indices[t + 1];
                s_pageIndices[count++] = indices[t + 2];
            }
            if (count == 0) continue;
            target.DrawMesh(vertices, s_pageIndices.AsSpan(0, count), pages[page], material);
            lastDrawCalls++;
        }
    }

    static bool UsesLaterPages(ReadOnlySpan<UIVertex> vertices)
    {
        foreach (ref readonly var v in vertices)
            if (v.uv0.Z >= 0.5f) return true;
        return false;
    }

    // A page out of range (an atlas cleared since the mesh was made) draws with the first page until the rebuild.
    static int PageOf(in UIVertex v, int pageCount)
    {
        int page = (int)MathF.Round(v.uv0.Z);
        return page > 0 && page < pageCount ? page : 0;
    }

    /// <summary>A clip rect in canvas space as a pixel rect on the target (a bounding box when seen at an angle).</summary>
    internal static Rect ToPixels(Rect canvasRect, in Matrix4x4 canvasToWorld, Camera? cam)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        corners[0] = new Vector3(canvasRect.xMin, canvasRect.yMin, 0);
        corners[1] = new Vector3(canvasRect.xMin, canvasRect.yMax, 0);
        corners[2] = new Vector3(canvasRect.xMax, canvasRect.yMax, 0);
        corners[3] = new Vector3(canvasRect.xMax, canvasRect.yMin, 0);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var w = Vector3.Transform(corners[i], canvasToWorld);
            var s = cam is null ? w : cam.WorldToScreenPoint(w);
            if (!float.IsFinite(s.X) || !float.IsFinite(s.Y)) return default;
            x0 = MathF.Min(x0, s.X); y0 = MathF.Min(y0, s.Y);
            x1 = MathF.Max(x1, s.X); y1 = MathF.Max(y1, s.Y);
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    internal static void Reset()
    {
        s_pass?.Dispose();
        s_pass = null;
        lastDrawCalls = 0;
    }
}
